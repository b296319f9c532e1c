using System.Runtime.InteropServices;

namespace Client.AOTScripts.bridges;

/// <summary>The SDK's login answer: the user-info text, null when the SDK passes a null pointer.</summary>
[UnmanagedFunctionPointer(CallingConvention.Cdecl)]
public delegate void QelvLoginCallback(string? userInfo);
