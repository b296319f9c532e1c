namespace Engine.Scenes;

/// <summary>Loads the assets a template refers to by address ({"$asset": "..."}).</summary>
public interface IAssetResolver
{
    /// <summary>The asset at <paramref name="address"/> as <paramref name="type"/>, or null when there is none.</summary>
    object? LoadAsset(string address, Type type);
}
