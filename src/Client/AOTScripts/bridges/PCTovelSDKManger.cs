using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Native;

namespace Client.AOTScripts.bridges;

/// <summary>
/// Holds the game's login handler and receives the SDK's login answer. The answer arrives on whatever thread the
/// SDK uses and is forwarded on that thread, unchanged.
/// </summary>
public static class PCTovelSDKManger
{
    private static Action<string?>? loginAction;

    /// <summary>The native-callable entry of <see cref="LoginCallback"/>: void (const char* userInfo), C convention.</summary>
    internal static unsafe IntPtr LoginCallbackPointer => (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, void>)&LoginCallbackEntry;

    /// <summary>Stores the game's login handler, replacing any earlier one.</summary>
    public static void SetAction(Action<string?>? action) => loginAction = action;

    /// <summary>Hands the user-info text to the login handler; without a handler the answer is dropped.</summary>
    [TovelNativeCallback(typeof(QelvLoginCallback))]
    public static void LoginCallback(string? userInfo)
    {
        var action = loginAction;
        action?.Invoke(userInfo);
    }

    // A handler's exception must not unwind into the SDK: it is logged and the SDK's thread goes on.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void LoginCallbackEntry(IntPtr userInfo) =>
        NativeCallbackGuard.Run(() => LoginCallback(NativeText.FromUtf8(userInfo)), nameof(LoginCallback));
}
