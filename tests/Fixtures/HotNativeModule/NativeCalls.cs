/*
 * Sends values from managed code through a native export and back into a managed delegate. Each
 * round trip binds a delegate to an entry, hands the entry's function pointer to an export looked
 * up by name, and returns what that export returns. The entry is held by a using declaration, so
 * it is disposed only after the native call has finished.
 */
using Client.GameStart;
using Engine.CodeRuntime;
using Engine.Native;

namespace HotNativeModule;

/// <summary>Binds its own functions to reserved native entries and has the stand-in SDK call them back.</summary>
public static class NativeCalls
{
    /// <summary>A delegate type of the module's own with the signature of Sum.</summary>
    public delegate int Adder(int x, int y);

    public static int Add(int a, int b) => a + b;

    public static unsafe int SumThroughNative(int a, int b)
    {
        using var entry = NativeCallbackEntries.Bind(new Int32BinaryFunction(Add));
        return CallBinary(entry.FunctionPointer, a, b);
    }

    public static unsafe int SumWithOwnDelegateThroughNative(int a, int b)
    {
        // Weighting x by 100 exposes swapped arguments: 3 and 4 give 304, reversed 403.
        using var entry = NativeCallbackEntries.Bind(new Adder((x, y) => x * 100 + y));
        return CallBinary(entry.FunctionPointer, a, b);
    }

    public static unsafe int IncThroughNative(int a)
    {
        using var entry = NativeCallbackEntries.Bind(new Int32UnaryFunction(x => x + 1));
        var call = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)Sdk().GetExport("QelvTest_CallUnary");
        return call(entry.FunctionPointer, a);
    }

    public static unsafe int StateThroughNative(IntPtr state)
    {
        // Keeps the low 16 bits, so 0x12345 comes back as 0x2345.
        using var entry = NativeCallbackEntries.Bind(new LuaCFunction(s => (int)(s.ToInt64() & 0xFFFF)));
        var call = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)Sdk().GetExport("QelvTest_CallState");
        return call(entry.FunctionPointer, state);
    }

    public static unsafe int FailingSumThroughNative()
    {
        // Throws on every call, so the delegate itself never supplies a sum.
        using var entry = NativeCallbackEntries.Bind(new Int32BinaryFunction((a, b) => throw new InvalidOperationException("hot code failed")));
        return CallBinary(entry.FunctionPointer, 1, 2);
    }

    private static unsafe int CallBinary(IntPtr function, int a, int b)
    {
        // The compiler cannot check this cast against the export; calling convention and parameter
        // order must match the native side.
        var call = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int>)Sdk().GetExport("QelvTest_CallBinary");
        return call(function, a, b);
    }

    private static NativeLibraryHandle Sdk() => NativeLibraries.Load("PCTovelSDK");
}
