using Engine.Native;
using Engine.Scenes;

namespace Client.AOTScripts.bridges;

/// <summary>
/// The entry points of the PC platform SDK, library "PCTovelSDK", as static operations. Each entry is looked up by
/// its exact name on first use and kept once found; arguments and results pass unchanged apart from the text
/// conversion to NUL-terminated UTF-8. The library loads from the application folder only.
/// </summary>
public class PCTovelSDK : Component
{
    public const string DLL_SDK_NAME = "PCTovelSDK";

    private static Bindings bindings = new();

    /// <summary>The library name and folder (null: the application folder); tests point them elsewhere.</summary>
    internal static string LibraryName { get; set; } = DLL_SDK_NAME;

    internal static string? LibraryFolder { get; set; }

    private sealed class Bindings
    {
        public readonly NativeEntry Init = new(nameof(InitZzQelvSDK));
        public readonly NativeEntry Shutdown = new(nameof(ShutdownQelvSDK));
        public readonly NativeEntry SetProcessId = new(nameof(SetGameProcessId));
        public readonly NativeEntry Login = new(nameof(DoQelvLogin));
        public readonly NativeEntry Version = new(nameof(GetQelvVersion));
        public readonly NativeEntry PhoneBinding = new(nameof(GetPhoneBindingStatus));
        public readonly NativeEntry Logout = new(nameof(DoQelvLogout));
        public readonly NativeEntry SetLogWrite = new(nameof(SetLogWriteCallBack));
    }

    protected override void OnStarted()
    {
    }

    protected override void OnFrame()
    {
    }

    public static unsafe int InitZzQelvSDK(string? appKey)
    {
        var call = (delegate* unmanaged[Stdcall]<IntPtr, int>)bindings.Init.Resolve(Library);
        using var key = NativeText.ToUtf8(appKey);
        return call(key.Pointer);
    }

    public static unsafe void ShutdownQelvSDK() =>
        ((delegate* unmanaged[Stdcall]<void>)bindings.Shutdown.Resolve(Library))();

    public static unsafe void SetGameProcessId(ulong dwGameProcessId) =>
        ((delegate* unmanaged[Stdcall]<ulong, void>)bindings.SetProcessId.Resolve(Library))(dwGameProcessId);

    /// <summary>
    /// Starts a login; the SDK answers through <paramref name="callback"/>, now or later, on a thread of its choice.
    /// <see cref="PCTovelSDKManger.LoginCallback"/> goes as its own native-callable entry; any other handler goes
    /// through a guarded thunk that stays alive for the life of the process. Null passes a null pointer.
    /// </summary>
    public static unsafe void DoQelvLogin(QelvLoginCallback? callback)
    {
        var call = (delegate* unmanaged[Stdcall]<IntPtr, void>)bindings.Login.Resolve(Library);
        call(PointerOf(callback));
    }

    /// <summary>The SDK's version pointer as it is: neither read nor freed here.</summary>
    public static unsafe IntPtr GetQelvVersion() =>
        ((delegate* unmanaged[Stdcall]<IntPtr>)bindings.Version.Resolve(Library))();

    public static unsafe int GetPhoneBindingStatus() =>
        ((delegate* unmanaged[Stdcall]<int>)bindings.PhoneBinding.Resolve(Library))();

    public static unsafe void DoQelvLogout() =>
        ((delegate* unmanaged[Stdcall]<void>)bindings.Logout.Resolve(Library))();

    /// <summary>Registers the SDK's log sink; the thunk handed over stays alive for the life of the process.</summary>
    public static unsafe void SetLogWriteCallBack(QelvWriteLogCallback? callback)
    {
        var call = (delegate* unmanaged[Stdcall]<IntPtr, void>)bindings.SetLogWrite.Resolve(Library);
        call(callback is null ? IntPtr.Zero : NativeDelegates.Keep<NativeTextCallback>(callback,
            () => text => NativeCallbackGuard.Run(() => callback(NativeText.FromUtf8(text)), nameof(QelvWriteLogCallback))));
    }

    /// <summary>Empties every entry slot, so the next calls look their entries up again. For tests.</summary>
    internal static void UnbindAll() => bindings = new Bindings();

    private static NativeLibraryHandle Library() => NativeLibraries.Load(LibraryName, LibraryFolder);

    private static IntPtr PointerOf(QelvLoginCallback? callback)
    {
        if (callback is null)
            return IntPtr.Zero;
        if (callback.HasSingleTarget && callback.Target is null && callback.Method == typeof(PCTovelSDKManger).GetMethod(nameof(PCTovelSDKManger.LoginCallback)))
            return PCTovelSDKManger.LoginCallbackPointer;
        return NativeDelegates.Keep<NativeTextCallback>(callback,
            () => text => NativeCallbackGuard.Run(() => callback(NativeText.FromUtf8(text)), nameof(QelvLoginCallback)));
    }
}
