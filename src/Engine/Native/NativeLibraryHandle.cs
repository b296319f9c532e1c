using System.Runtime.InteropServices;

namespace Engine.Native;

/// <summary>A loaded native library. Entry points are looked up by their exact name, with no decoration added.</summary>
public sealed class NativeLibraryHandle
{
    internal NativeLibraryHandle(string name, string path, IntPtr handle)
    {
        Name = name;
        Path = path;
        Handle = handle;
    }

    /// <summary>The name it was loaded by.</summary>
    public string Name { get; }

    /// <summary>The file it was loaded from.</summary>
    public string Path { get; }

    public IntPtr Handle { get; }

    /// <summary>The address of <paramref name="entry"/>; <see cref="EntryPointNotFoundException"/> naming both when absent.</summary>
    public IntPtr GetExport(string entry)
    {
        if (TryGetExport(entry, out IntPtr address))
            return address;
        throw new EntryPointNotFoundException($"Entry point \"{entry}\" not found in native library \"{Name}\" ({Path}).");
    }

    public bool TryGetExport(string entry, out IntPtr address)
    {
        ArgumentException.ThrowIfNullOrEmpty(entry);
        return NativeLibrary.TryGetExport(Handle, entry, out address) && address != IntPtr.Zero;
    }

    public override string ToString() => $"{Name} ({Path})";
}
