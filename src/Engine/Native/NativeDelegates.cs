using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace Engine.Native;

/// <summary>
/// Function pointers for managed delegates handed to native code. Native code may call such a pointer at any
/// later time and from any thread, and nothing tells when it stops, so each delegate is kept alive for the life
/// of the process. A delegate equal to one handed out before (the same method on the same target) gets the same
/// pointer, so calling with the same handler again and again keeps one thunk, not one per call.
/// </summary>
public static class NativeDelegates
{
    private static readonly ConcurrentDictionary<Delegate, Kept> s_kept = new();

    private sealed record Kept(Delegate Thunk, IntPtr Pointer);

    /// <summary>Delegates kept so far.</summary>
    public static int KeptCount => s_kept.Count;

    /// <summary>
    /// The native pointer of the thunk <paramref name="makeThunk"/> builds for <paramref name="key"/> (made once per
    /// distinct key). The thunk's delegate type sets the native signature; it should guard against exceptions with
    /// <see cref="NativeCallbackGuard"/>, since an exception must not unwind into native code.
    /// </summary>
    public static IntPtr Keep<TThunk>(Delegate key, Func<TThunk> makeThunk) where TThunk : Delegate
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(makeThunk);
        var kept = s_kept.GetOrAdd(key, _ =>
        {
            TThunk thunk = makeThunk();
            return new Kept(thunk, Marshal.GetFunctionPointerForDelegate(thunk));
        });
        return kept.Pointer;
    }
}
