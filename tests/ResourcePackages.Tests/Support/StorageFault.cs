using System.Diagnostics;

namespace ResourcePackages.Tests.Support;

public enum StorageFaultKind
{
    /// <summary>The folder cannot be written: its mode for a plain user, a read-only bind mount for root (who ignores modes).</summary>
    ReadOnly,

    /// <summary>The folder is a 256 KiB tmpfs (root only), filled up to a few KiB by <see cref="StorageFault.Fill"/>.</summary>
    Full,
}

/// <summary>A folder that a download cannot write to, undone on dispose.</summary>
public sealed class StorageFault : IDisposable
{
    private static readonly Lazy<string?> s_mountRefusal = new(ProbeMount);
    private readonly string _folder;
    private readonly bool _mounted;
    private readonly UnixFileMode? _mode;

    private StorageFault(string folder, bool mounted, UnixFileMode? mode)
    {
        _folder = folder;
        _mounted = mounted;
        _mode = mode;
    }

    /// <summary>Why the fault cannot be made on this machine, or null when it can.</summary>
    public static string? WhyNot(StorageFaultKind kind)
    {
        if (!OperatingSystem.IsLinux())
            return "storage faults are made with Linux mounts and modes";
        if (kind == StorageFaultKind.ReadOnly && !IsRoot)
            return null;
        if (!IsRoot)
            return "mounting a tmpfs needs root";
        return s_mountRefusal.Value;
    }

    private static bool IsRoot => geteuid() == 0;

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern uint geteuid();

    /// <summary>Makes an existing folder read-only.</summary>
    public static StorageFault ReadOnly(string folder)
    {
        if (!OperatingSystem.IsLinux())
            throw new PlatformNotSupportedException(WhyNot(StorageFaultKind.ReadOnly));
        if (!IsRoot)
        {
            var mode = File.GetUnixFileMode(folder);
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute);
            return new StorageFault(folder, mounted: false, mode);
        }
        Mount("--bind", folder, folder);
        var fault = new StorageFault(folder, mounted: true, mode: null);
        try
        {
            Mount("-o", "remount,bind,ro", folder);
        }
        catch
        {
            fault.Dispose();
            throw;
        }
        return fault;
    }

    /// <summary>Mounts a 256 KiB tmpfs over an empty (or new) folder.</summary>
    public static StorageFault Small(string folder)
    {
        Directory.CreateDirectory(folder);
        Mount("-t", "tmpfs", "-o", "size=256k", "tmpfs", folder);
        return new StorageFault(folder, mounted: true, mode: null);
    }

    /// <summary>Fills the folder's file system until about <paramref name="leaveFree"/> bytes are left.</summary>
    public void Fill(long leaveFree)
    {
        long free = new DriveInfo(_folder).AvailableFreeSpace;
        if (free > leaveFree)
            File.WriteAllBytes(Path.Combine(_folder, "filler.bin"), new byte[free - leaveFree]);
    }

    public void Dispose()
    {
        if (_mode is { } mode && OperatingSystem.IsLinux())
            File.SetUnixFileMode(_folder, mode);
        if (_mounted && !TryRun("umount", _folder))
            TryRun("umount", "-l", _folder);
    }

    private static string? ProbeMount()
    {
        string probe = Path.Combine(Path.GetTempPath(), "rp-mount-probe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(probe);
        try
        {
            if (!TryRun("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", probe))
                return "mount is not permitted here";
            TryRun("umount", probe);
            return null;
        }
        finally
        {
            try
            {
                Directory.Delete(probe);
            }
            catch (IOException)
            {
            }
        }
    }

    private static void Mount(params string[] arguments)
    {
        if (!TryRun("mount", arguments))
            throw new InvalidOperationException($"mount {string.Join(' ', arguments)} failed");
    }

    private static bool TryRun(string file, params string[] arguments)
    {
        var start = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        try
        {
            using var process = Process.Start(start)!;
            process.StandardOutput.ReadToEnd();
            process.StandardError.ReadToEnd();
            process.WaitForExit();
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
