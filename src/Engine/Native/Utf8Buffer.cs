using System.Runtime.InteropServices;

namespace Engine.Native;

/// <summary>A temporary native UTF-8 copy of a text, freed on dispose.</summary>
public struct Utf8Buffer : IDisposable
{
    internal Utf8Buffer(string? text) => Pointer = text is null ? IntPtr.Zero : Marshal.StringToCoTaskMemUTF8(text);

    public IntPtr Pointer { get; private set; }

    public void Dispose()
    {
        if (Pointer != IntPtr.Zero)
            Marshal.FreeCoTaskMem(Pointer);
        Pointer = IntPtr.Zero;
    }
}
