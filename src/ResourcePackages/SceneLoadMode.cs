namespace ResourcePackages;

public enum SceneLoadMode
{
    /// <summary>Closes the open scenes first.</summary>
    Single,

    /// <summary>Opens the scene next to the open ones.</summary>
    Additive,
}
