namespace Engine.App;

/// <summary>The platform identity the client runs as. Runs and tests choose it; it is not read off the OS.</summary>
public enum RuntimePlatform
{
    Android,
    IPhonePlayer,
    WindowsPlayer,
    WindowsEditor,
    OSXPlayer,
    OSXEditor,
    LinuxPlayer,
}
