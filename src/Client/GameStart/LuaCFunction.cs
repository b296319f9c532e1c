using System.Runtime.InteropServices;

namespace Client.GameStart;

/// <summary>The embedded scripting binding's C function: the interpreter state in, a result count out.</summary>
[UnmanagedFunctionPointer(CallingConvention.Cdecl)]
public delegate int LuaCFunction(IntPtr luaState);
