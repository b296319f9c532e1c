namespace Engine.CodeRuntime;

/// <summary>Why supplementary metadata was refused; <see cref="Ok"/> when it was taken.</summary>
public enum LoadImageErrorCode
{
    Ok = 0,

    /// <summary>No bytes, not a PE image, or no readable .NET metadata in it.</summary>
    BadImageFormat = 1,

    /// <summary>Valid metadata of a module without an assembly manifest.</summary>
    NotAssembly = 2,

    /// <summary>The mode is none of <see cref="MetadataMode"/>.</summary>
    UnknownMode = 3,

    /// <summary>Metadata for an assembly of that name was taken before.</summary>
    AlreadyLoaded = 4,
}
