namespace ResourcePackages.Bundles;

/// <summary>Bytes that are not a whole, intact bundle: bad header, truncation, or a CRC that does not match.</summary>
public sealed class BundleFormatException : Exception
{
    public BundleFormatException(string bundle, string message) : base($"Bundle \"{bundle}\": {message}") => Bundle = bundle;

    public string Bundle { get; }
}
