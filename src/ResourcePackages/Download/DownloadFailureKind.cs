namespace ResourcePackages.Download;

/// <summary>Why one transfer failed.</summary>
public enum DownloadFailureKind
{
    /// <summary>The server answered with a status other than 200.</summary>
    HttpStatus,

    /// <summary>The transfer fell silent for its share of the idle time-out, or the whole download received nothing for all of it.</summary>
    Timeout,

    /// <summary>The connection failed or was reset.</summary>
    Network,

    /// <summary>The body ended before the manifest's size.</summary>
    Truncated,

    /// <summary>The server announced or sent another size than the manifest's.</summary>
    SizeMismatch,

    CrcMismatch,

    HashMismatch,

    /// <summary>The file could not be written or renamed into place (storage full or not writable): never retried.</summary>
    Disk,

    Cancelled,

    /// <summary>The remote service gave no absolute http or https address.</summary>
    BadAddress,
}
