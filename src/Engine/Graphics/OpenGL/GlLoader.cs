using System.Runtime.InteropServices;

namespace Engine.Graphics.OpenGL;

/// <summary>GL entry points of the current GLX context (the one Raylib's window made).</summary>
internal static partial class GlLoader
{
    [LibraryImport("libGL.so.1", EntryPoint = "glXGetProcAddressARB", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint GetProcAddress(string name);

    public static nint Load(string name) => GetProcAddress(name);
}
