using ResourcePackages.Services;

namespace ResourcePackages;

/// <summary>How a package initialises: the play mode's record with the services the shell plugs in.</summary>
public abstract class InitializeParameters
{
    public abstract PlayMode PlayMode { get; }

    /// <summary>Loads scrambled bundles. Without it a scrambled bundle fails its load with an error.</summary>
    public IDecryptionServices? DecryptionServices { get; set; }

    /// <summary>Cache files keep the file extension of their manifest file name (raw files that tools open by type).</summary>
    public bool KeepFileExtension { get; set; }
}
