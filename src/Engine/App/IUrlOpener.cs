namespace Engine.App;

/// <summary>Hands a checked URL to whatever shows it (the desktop's opener, or a recorder in tests).</summary>
public interface IUrlOpener
{
    void Open(Uri url);
}
