using System.Runtime.InteropServices;

namespace Client.GameStart;

/// <summary>A native function of two 32-bit integers giving a 32-bit integer.</summary>
[UnmanagedFunctionPointer(CallingConvention.Cdecl)]
public delegate int Int32BinaryFunction(int a, int b);
