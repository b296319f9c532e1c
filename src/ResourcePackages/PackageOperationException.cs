namespace ResourcePackages;

/// <summary>
/// Why a package operation or load failed: the package, the version concerned, the address it failed at (a URL or
/// a file path) and the cause. Its message is the operation's error text, cause included.
/// </summary>
public sealed class PackageOperationException : Exception
{
    public PackageOperationException(string message, string packageName, string? packageVersion = null, string? address = null,
        Exception? innerException = null)
        : base(message, innerException)
    {
        PackageName = packageName;
        PackageVersion = packageVersion;
        Address = address;
    }

    public string PackageName { get; }

    /// <summary>The version the operation was about; null when none was concerned or none was known yet.</summary>
    public string? PackageVersion { get; }

    /// <summary>The URL or file path the failure happened at; null when it was not at one place.</summary>
    public string? Address { get; }
}
