using System.Runtime.InteropServices;
using Engine.Native;

namespace Client.Tests.AOTScripts.bridges;

/// <summary>The test-only exports of the stand-in SDK: set its answers, read what it received.</summary>
internal static unsafe class StandInSdk
{
    private static NativeLibraryHandle Library => NativeLibraries.Load("PCTovelSDK");

    private static IntPtr Entry(string name) => Library.GetExport(name);

    public static void Reset() => ((delegate* unmanaged<void>)Entry("QelvTest_Reset"))();

    public static void WaitIdle() => ((delegate* unmanaged<void>)Entry("QelvTest_WaitIdle"))();

    public static void SetInitResult(int result) => ((delegate* unmanaged<int, void>)Entry("QelvTest_SetInitResult"))(result);

    public static void SetPhoneBindingStatus(int status) =>
        ((delegate* unmanaged<int, void>)Entry("QelvTest_SetPhoneBindingStatus"))(status);

    public static void SetLoginAnswer(string? userInfo, bool threaded, int delayMs = 0)
    {
        using var text = NativeText.ToUtf8(userInfo);
        ((delegate* unmanaged<IntPtr, int, int, void>)Entry("QelvTest_SetLoginAnswer"))(text.Pointer, threaded ? 1 : 0, delayMs);
    }

    /// <summary>The raw bytes of the last app key, or null for a null key.</summary>
    public static byte[]? AppKeyBytes()
    {
        var get = (delegate* unmanaged<byte*, int, int>)Entry("QelvTest_GetAppKey");
        int length = get(null, 0);
        if (length < 0)
            return null;
        var bytes = new byte[length];
        fixed (byte* buffer = bytes)
            get(buffer, length);
        return bytes;
    }

    public static ulong GameProcessId() => ((delegate* unmanaged<ulong>)Entry("QelvTest_GetGameProcessId"))();

    public static int CallCount(string entry)
    {
        using var name = NativeText.ToUtf8(entry);
        return ((delegate* unmanaged<IntPtr, int>)Entry("QelvTest_GetCallCount"))(name.Pointer);
    }

    /// <summary>Has the SDK write a log line through its registered callback; false when none is registered.</summary>
    public static bool WriteLog(string? text, bool threaded)
    {
        using var line = NativeText.ToUtf8(text);
        return ((delegate* unmanaged<IntPtr, int, int>)Entry("QelvTest_WriteLog"))(line.Pointer, threaded ? 1 : 0) != 0;
    }

    /// <summary>An id of the calling native thread.</summary>
    public static ulong CurrentThread() => ((delegate* unmanaged<ulong>)Entry("QelvTest_CurrentThread"))();

    public static string VersionText(IntPtr version) => Marshal.PtrToStringUTF8(version)!;
}
