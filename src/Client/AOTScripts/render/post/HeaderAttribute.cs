namespace Client.AOTScripts.render.post;

/// <summary>A section heading the volume editor shows above a parameter.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public sealed class HeaderAttribute(string header) : Attribute
{
    public string header { get; } = header;
}
