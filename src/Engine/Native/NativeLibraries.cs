using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace Engine.Native;

/// <summary>
/// Loads native libraries by name from one folder only (the application folder unless told otherwise), never
/// through the system's search path, where a user or a download could plant a library of the same name.
/// Loaded libraries stay loaded for the life of the process.
/// </summary>
public static class NativeLibraries
{
    private static readonly ConcurrentDictionary<string, NativeLibraryHandle> s_loaded = new(StringComparer.Ordinal);
    private static readonly object s_loadGate = new();

    /// <summary>The folder libraries load from by default: the folder of the application's assemblies.</summary>
    public static string ApplicationFolder => AppContext.BaseDirectory;

    /// <summary>
    /// Loads the library <paramref name="name"/> ("PCTovelSDK" is libPCTovelSDK.so on Linux, PCTovelSDK.dll on
    /// Windows) from <paramref name="folder"/>, or the application folder. Throws <see cref="DllNotFoundException"/>
    /// naming the library and the folder when it is not there or cannot be loaded.
    /// </summary>
    public static NativeLibraryHandle Load(string name, string? folder = null)
    {
        CheckName(name);
        string directory = Path.GetFullPath(folder ?? ApplicationFolder);
        string key = Path.Combine(directory, name);
        if (s_loaded.TryGetValue(key, out var loaded))
            return loaded;
        lock (s_loadGate)
        {
            if (s_loaded.TryGetValue(key, out loaded))
                return loaded;
            var failures = new List<string>();
            foreach (string file in CandidateFileNames(name))
            {
                string path = Path.Combine(directory, file);
                if (!File.Exists(path))
                    continue;
                // A full path makes the loader open exactly this file instead of searching.
                if (NativeLibrary.TryLoad(path, out IntPtr handle))
                    return s_loaded[key] = new NativeLibraryHandle(name, path, handle);
                failures.Add(path);
            }
            string reason = failures.Count == 0
                ? $"no file {string.Join(" or ", CandidateFileNames(name))} in \"{directory}\""
                : $"\"{failures[0]}\" could not be loaded (wrong architecture or a missing dependency)";
            throw new DllNotFoundException($"Native library \"{name}\" not found: {reason}.");
        }
    }

    /// <summary>The file names a library name stands for on this platform, most specific first.</summary>
    public static IReadOnlyList<string> CandidateFileNames(string name)
    {
        if (OperatingSystem.IsWindows())
            return name.EndsWith(".dll", StringComparison.OrdinalIgnoreCase) ? [name] : [name + ".dll"];
        string extension = OperatingSystem.IsMacOS() ? ".dylib" : ".so";
        if (name.EndsWith(extension, StringComparison.Ordinal))
            return [name];
        return name.StartsWith("lib", StringComparison.Ordinal)
            ? [name + extension, "lib" + name + extension]
            : ["lib" + name + extension, name + extension];
    }

    private static void CheckName(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        // A name is a file name in the folder: no separators, no parent steps, no drive or root.
        if (name.IndexOfAny(['/', '\\', ':', '\0']) >= 0 || name is "." or ".." || Path.IsPathRooted(name))
            throw new ArgumentException($"\"{name}\" is not a plain library name: libraries load from their folder only.", nameof(name));
    }
}
