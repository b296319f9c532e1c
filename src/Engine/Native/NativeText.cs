using System.Runtime.InteropServices;

namespace Engine.Native;

/// <summary>Text crossing into native code: NUL-terminated UTF-8.</summary>
public static class NativeText
{
    /// <summary>The text at <paramref name="utf8"/>; null for a null pointer.</summary>
    public static string? FromUtf8(IntPtr utf8) => utf8 == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(utf8);

    /// <summary>A NUL-terminated UTF-8 copy of <paramref name="text"/> for the length of one call; null gives a null pointer.</summary>
    public static Utf8Buffer ToUtf8(string? text) => new(text);
}
