using Engine.Assets;
using Engine.Scenes;

namespace ResourcePackages.Tests.Support;

/// <summary>A component whose template field names a text asset in another bundle.</summary>
public sealed class TextHolder : Component
{
    public TextAsset? text;
}
