namespace Engine.Native;

/// <summary>
/// A lazily bound entry point: empty until the first call that finds it, then kept. A failed lookup leaves the
/// slot empty, so the next call looks again (the library may have arrived meanwhile).
/// </summary>
public sealed class NativeEntry
{
    private IntPtr _address;

    public NativeEntry(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    /// <summary>The exact exported name.</summary>
    public string Name { get; }

    public bool IsBound => Volatile.Read(ref _address) != IntPtr.Zero;

    /// <summary>The address, looked up in the library <paramref name="library"/> gives when the slot is empty.</summary>
    public IntPtr Resolve(Func<NativeLibraryHandle> library)
    {
        IntPtr address = Volatile.Read(ref _address);
        if (address != IntPtr.Zero)
            return address;
        address = library().GetExport(Name);
        Volatile.Write(ref _address, address);
        return address;
    }
}
