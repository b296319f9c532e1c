using System.Runtime.InteropServices;

namespace Client.AOTScripts.bridges;

/// <summary>A log line the SDK writes: the text, null when the SDK passes a null pointer.</summary>
[UnmanagedFunctionPointer(CallingConvention.Cdecl)]
public delegate void QelvWriteLogCallback(string? logInfo);
