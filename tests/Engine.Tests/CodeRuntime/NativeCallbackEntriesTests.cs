/*
 * Tests binding managed delegates to a limited set of natively callable function pointers. The
 * attributes on the placeholder methods set how many entries a signature gets: Bind takes a free
 * one, and disposing the result gives it back. The entries are shared by the whole process, so
 * each test must release what it binds or the counts seen by the others change.
 */
using System.Runtime.InteropServices;
using Engine.CodeRuntime;
using Engine.Core;
using Engine.Hosting;

namespace Engine.Tests.CodeRuntime;

[UnmanagedFunctionPointer(CallingConvention.Cdecl)]
public delegate long Combine(long a, long b);

[UnmanagedFunctionPointer(CallingConvention.Cdecl)]
public delegate void Notify(int code);

/// <summary>Reservations the way shipped code declares them.</summary>
public static class ReservedForTests
{
    /// <summary>
    /// The placeholder has the same parameters and return type as Combine, so its reservation of
    /// two entries counts.
    /// </summary>
    [NativeCallbackType(typeof(Combine))]
    [ReserveNativeEntries(2)]
    public static long CombinePlaceholder(long a, long b) => 0;

    [NativeCallbackType(typeof(Notify))]
    [ReserveNativeEntries(1)]
    public static void NotifyPlaceholder(int code)
    {
    }

    // A marker whose method does not have the callback's signature reserves nothing.
    [NativeCallbackType(typeof(Notify))]
    [ReserveNativeEntries(50)]
    public static int Mismatched(string text) => 0;
}

// Entries are process-wide, so these tests share them one after another.
[Collection("NativeCallbackEntries")]
public sealed class NativeCallbackEntriesTests
{
    [Fact]
    public unsafe void BoundFunctionIsCalledThroughItsPointer()
    {
        // Binds a Func instead of Combine: entries are matched by signature, and CallbackType
        // still reports the reserved delegate type.
        using var entry = NativeCallbackEntries.Bind(new Func<long, long, long>((a, b) => a * 10 + b));
        var call = (delegate* unmanaged[Cdecl]<long, long, long>)entry.FunctionPointer;
        // No local variable holds the lambda, so the entry itself must keep it alive through the
        // collection. The call then gives 4 * 10 + 7 = 47.
        GC.Collect();
        Assert.Equal(47, call(4, 7));
        Assert.Same(typeof(Combine), entry.CallbackType);
    }

    [Fact]
    public void ReserveIsLimitedAndDisposeFreesAnEntry()
    {
        // The pair is the reserved total and the number still free; it becomes (2, 0) once both
        // are bound.
        Assert.Equal((2, 2), NativeCallbackEntries.CountOf(typeof(Combine)));
        var first = NativeCallbackEntries.Bind(new Combine((a, b) => a));
        var second = NativeCallbackEntries.Bind(new Combine((a, b) => b));
        var error = Assert.Throws<InvalidOperationException>(() => NativeCallbackEntries.Bind(new Combine((a, b) => a + b)));
        Assert.Contains("All 2", error.Message);

        first.Dispose();
        // A second Dispose must not free anything again; otherwise the free count below would not
        // be 0 after the third binding.
        first.Dispose();
        using var third = NativeCallbackEntries.Bind(new Combine((a, b) => a + b));
        Assert.Equal((2, 0), NativeCallbackEntries.CountOf(typeof(Combine)));
        second.Dispose();
    }

    [Fact]
    public void SignatureWithoutReservationIsRefused()
    {
        var error = Assert.Throws<InvalidOperationException>(() => NativeCallbackEntries.Bind(new Func<string, int>(s => 0)));
        // The signature equals that of Mismatched, whose marker is ignored, so its 50 entries
        // exist neither here nor in the count for Notify.
        Assert.Contains("No native-callable entries are reserved", error.Message);
        Assert.Equal((1, 1), NativeCallbackEntries.CountOf(typeof(Notify)));
    }

    [Fact]
    public unsafe void ExceptionInTheBoundFunctionIsLoggedAndNeverReachesTheNativeCaller()
    {
        using var host = new HeadlessHost();
        using var log = new LogRecorder(host.Runtime.Log);

        // The failing call returns 0 to native code, and the exception shows up only in the log.
        using (var entry = NativeCallbackEntries.Bind(new Combine((a, b) => throw new InvalidOperationException("handler broke"))))
            Assert.Equal(0, ((delegate* unmanaged[Cdecl]<long, long, long>)entry.FunctionPointer)(1, 2));
        using (var entry = NativeCallbackEntries.Bind(new Notify(code => throw new ArgumentException("bad code"))))
            ((delegate* unmanaged[Cdecl]<int, void>)entry.FunctionPointer)(3);

        Assert.Contains(log.Messages, m => m.Message.Contains("handler broke"));
        Assert.Contains(log.Messages, m => m.Message.Contains("bad code"));
    }
}
