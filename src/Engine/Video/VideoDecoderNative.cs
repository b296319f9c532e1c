/*
 * Binds the native decoder's C functions, which share the handle that Open returns and Close ends.
 * VideoStream makes these calls on its worker thread and treats a zero handle as failure, reading
 * the reason from the error buffer.
 */
using System.Runtime.InteropServices;

namespace Engine.Video;

/// <summary>The C API of native/VideoDecoder (libVideoDecoder.so beside the assembly).</summary>
internal static unsafe partial class VideoDecoderNative
{
    private const string Library = "VideoDecoder";

    [LibraryImport(Library, EntryPoint = "vd_open", StringMarshalling = StringMarshalling.Utf8)]
    public static partial nint Open(string path, byte* error, int errorSize);

    [LibraryImport(Library, EntryPoint = "vd_width")]
    public static partial int Width(nint decoder);

    [LibraryImport(Library, EntryPoint = "vd_height")]
    public static partial int Height(nint decoder);

    [LibraryImport(Library, EntryPoint = "vd_frame_duration")]
    public static partial double FrameDuration(nint decoder);

    /// <summary>
    /// A positive result means a frame was written; zero or less ends the pass. Destination must
    /// hold stride × height bytes, and VideoStream passes width × 4 as stride.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "vd_next_frame")]
    public static partial int NextFrame(nint decoder, byte* destination, int stride, double* ptsSeconds);

    [LibraryImport(Library, EntryPoint = "vd_rewind")]
    public static partial int Rewind(nint decoder);

    [LibraryImport(Library, EntryPoint = "vd_close")]
    public static partial void Close(nint decoder);

    [LibraryImport(Library, EntryPoint = "vd_error_text")]
    public static partial void ErrorText(int code, byte* buffer, int size);

    /// <summary>
    /// Copies the native text into a managed string before the stack buffer disappears.
    /// </summary>
    public static string DescribeError(int code)
    {
        byte* buffer = stackalloc byte[256];
        ErrorText(code, buffer, 256);
        return Marshal.PtrToStringUTF8((nint)buffer) ?? $"error {code}";
    }
}
