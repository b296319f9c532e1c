using System.Runtime.InteropServices;

namespace Client.GameStart;

/// <summary>A native function of one 32-bit integer giving a 32-bit integer.</summary>
[UnmanagedFunctionPointer(CallingConvention.Cdecl)]
public delegate int Int32UnaryFunction(int a);
