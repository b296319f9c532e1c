namespace Client.AOTScripts.render.post;

/// <summary>Where a post effect is listed in the volume editor's add-component menu.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class VolumeComponentMenuAttribute(string menu) : Attribute
{
    public string menu { get; } = menu;
}
