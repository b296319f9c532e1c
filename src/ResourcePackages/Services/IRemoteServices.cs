namespace ResourcePackages.Services;

/// <summary>Where the package's files are fetched from: the main address of a file, and the fallback tried on failure.</summary>
public interface IRemoteServices
{
    string GetRemoteMainURL(string fileName);

    string GetRemoteFallbackURL(string fileName);
}
