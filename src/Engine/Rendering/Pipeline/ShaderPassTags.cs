namespace Engine.Rendering.Pipeline;

/// <summary>The pipeline's built-in pass tags, named by role.</summary>
public static class ShaderPassTags
{
    /// <summary>Passes with no tag: drawn unlit by the opaque and transparent stages.</summary>
    public static readonly ShaderTagId DefaultUnlit = new("DefaultUnlit");

    /// <summary>The lit forward pass the opaque and transparent stages draw.</summary>
    public static readonly ShaderTagId Forward = new("Forward");

    /// <summary>A forward pass that no other path replaces.</summary>
    public static readonly ShaderTagId ForwardOnly = new("ForwardOnly");

    /// <summary>Forward passes written for an older lighting path; the stages draw them too.</summary>
    public static readonly ShaderTagId LegacyForward = new("LegacyForward");

    /// <summary>Depth only, for the depth pre-pass.</summary>
    public static readonly ShaderTagId DepthOnly = new("DepthOnly");

    /// <summary>View-space normals with depth, for the depth-normals pre-pass.</summary>
    public static readonly ShaderTagId DepthNormals = new("DepthNormals");

    /// <summary>Whether a shader pass's tag string matches a tag id.</summary>
    internal static bool Matches(string passTag, ShaderTagId tag) =>
        passTag.Length == 0 ? tag.Name == DefaultUnlit.Name : passTag == tag.Name;
}
