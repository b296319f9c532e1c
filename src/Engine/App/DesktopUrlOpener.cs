using System.Diagnostics;
using Engine.Core;

namespace Engine.App;

/// <summary>Opens a URL with the desktop's opener. The URL is one argument of an argument list, never a shell string.</summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    public void Open(Uri url)
    {
        string opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var start = new ProcessStartInfo(opener) { UseShellExecute = false };
        start.ArgumentList.Add(url.AbsoluteUri);
        try
        {
            using var process = Process.Start(start);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Error($"Could not open {url.AbsoluteUri} with {opener}: {ex.Message}");
        }
    }
}
