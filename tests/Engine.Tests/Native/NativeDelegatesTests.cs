/*
 * Checks that a native thunk kept for a managed delegate stays callable after garbage collection
 * and is shared between equal delegates.
 */
using System.Runtime.InteropServices;
using Engine.Native;

namespace Engine.Tests.Native;

public sealed class NativeDelegatesTests
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int Twice(int value);

    private static int Double(int value) => value * 2;

    [Fact]
    public unsafe void KeptThunkSurvivesCollectionAndEqualDelegatesShareIt()
    {
        Func<int, int> handler = Double;
        IntPtr pointer = NativeDelegates.Keep(handler, () => new Twice(v => handler(v)));
        // A new delegate over the same method equals the first, so the kept pointer comes back and
        // the -1 thunk is not used.
        Assert.Equal(pointer, NativeDelegates.Keep((Func<int, int>)Double, () => new Twice(v => -1)));

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.Equal(42, ((delegate* unmanaged[Cdecl]<int, int>)pointer)(21));
    }
}
