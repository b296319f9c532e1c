/*
 * Exercises NativeLibraries and NativeEntry against a real shared library copied into a temporary
 * folder. xUnit creates a new instance of the class per test, so each test gets its own folder,
 * and Dispose deletes it afterwards. The copies are named lib<name>.so, so a test passes the bare
 * name and the folder to Load and expects that file or a DllNotFoundException.
 */
using System.Runtime.InteropServices;
using Engine.Native;

namespace Engine.Tests.Native;

public sealed class NativeLibrariesTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("native-libs-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>A real native library of the runtime, copied under a name of ours into the test folder.</summary>
    private string CopyRuntimeLibrary(string name)
    {
        // The .so name ties these tests to a Linux runtime, whose directory holds this library.
        string source = Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "libSystem.Native.so");
        string target = Path.Combine(_folder, "lib" + name + ".so");
        File.Copy(source, target);
        return target;
    }

    [Fact]
    public void LoadsByNameFromTheGivenFolderAndFindsEntriesByExactName()
    {
        // The Guid makes the name unique, because a second Load of the same name and folder
        // returns the same handle.
        string name = "copied" + Guid.NewGuid().ToString("N");
        string path = CopyRuntimeLibrary(name);

        var library = NativeLibraries.Load(name, _folder);

        Assert.Equal(path, library.Path);
        Assert.Same(library, NativeLibraries.Load(name, _folder));
        Assert.NotEqual(IntPtr.Zero, library.GetExport("SystemNative_GetPid"));
        // Lookup is case-sensitive: the lower-case name yields false here, while GetExport throws
        // for a missing entry.
        Assert.False(library.TryGetExport("systemnative_getpid", out _));
        var error = Assert.Throws<EntryPointNotFoundException>(() => library.GetExport("SystemNative_GetPidW"));
        Assert.Contains("\"SystemNative_GetPidW\"", error.Message);
        Assert.Contains(name, error.Message);
    }

    [Fact]
    public unsafe void EntryIsCalledThroughItsFunctionPointer()
    {
        string name = "pid" + Guid.NewGuid().ToString("N");
        CopyRuntimeLibrary(name);
        var getPid = (delegate* unmanaged<int>)NativeLibraries.Load(name, _folder).GetExport("SystemNative_GetPid");
        Assert.Equal(Environment.ProcessId, getPid());
    }

    [Fact]
    public void LibraryOnTheSystemSearchPathButNotInTheFolderIsNotLoaded()
    {
        // libc is on every search path; it must not be found through it.
        var error = Assert.Throws<DllNotFoundException>(() => NativeLibraries.Load("c", _folder));
        Assert.Contains("\"c\"", error.Message);
        Assert.Contains(_folder, error.Message);
    }

    /// <summary>
    /// Separators, a rooted path, a parent reference and a drive prefix must give
    /// ArgumentException; Assert.Throws wants that exact type, so a failed search would not pass.
    /// </summary>
    [Theory]
    [InlineData("../PCTovelSDK")]
    [InlineData("sub/PCTovelSDK")]
    [InlineData("/usr/lib/libc.so.6")]
    [InlineData("..")]
    [InlineData("C:PCTovelSDK")]
    public void NameThatIsAPathIsRefused(string name) =>
        Assert.Throws<ArgumentException>(() => NativeLibraries.Load(name, _folder));

    [Fact]
    public void FileThatIsNotALibraryFailsNamingIt()
    {
        // The file name matches what Load looks for, so the failure comes from its content.
        File.WriteAllText(Path.Combine(_folder, "libbroken.so"), "not a library");
        var error = Assert.Throws<DllNotFoundException>(() => NativeLibraries.Load("broken", _folder));
        Assert.Contains("libbroken.so", error.Message);
    }

    [Fact]
    public void EntrySlotStaysEmptyUntilALookupSucceeds()
    {
        string name = "late" + Guid.NewGuid().ToString("N");
        var entry = new NativeEntry("SystemNative_GetPid");
        NativeLibraryHandle Library() => NativeLibraries.Load(name, _folder);

        Assert.Throws<DllNotFoundException>(() => entry.Resolve(Library));
        Assert.False(entry.IsBound);
        // A failed lookup is not remembered, so Resolve calls the delegate again and can succeed
        // once the file exists.
        Assert.Throws<DllNotFoundException>(() => entry.Resolve(Library));

        CopyRuntimeLibrary(name);
        IntPtr address = entry.Resolve(Library);
        Assert.True(entry.IsBound);
        // The delegate would throw if called, which proves the bound address is returned without
        // another lookup.
        Assert.Equal(address, entry.Resolve(() => throw new InvalidOperationException("bound entries do not look again")));
    }
}
