namespace Engine.CodeRuntime;

/// <summary>How supplementary metadata relates to the ahead-of-time compiled module it stands for.</summary>
public enum MetadataMode
{
    /// <summary>The image is the same module the ahead-of-time code was built from.</summary>
    Consistent = 0,

    /// <summary>The image may hold more than the ahead-of-time module kept (the stripped parts included).</summary>
    SuperSet = 1,
}
