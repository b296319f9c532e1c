using System.Runtime.InteropServices;

namespace Client.AOTScripts.bridges;

/// <summary>Native form of the SDK's text callbacks: one pointer to NUL-terminated UTF-8 text, no result.</summary>
[UnmanagedFunctionPointer(CallingConvention.Cdecl)]
internal delegate void NativeTextCallback(IntPtr utf8Text);
