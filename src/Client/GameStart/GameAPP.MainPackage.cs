using Engine.Scenes;

namespace Client.GameStart;

public partial class GameAPP
{
    /// <summary>Loads the main object template from the main package; null when it did not load.</summary>
    private Task<ObjectTemplate?> LoadMainObject() => Task.FromResult<ObjectTemplate?>(null);
}
