/*
 * Checks that functions in a module loaded from bytes can be handed to native code through the
 * signatures the client reserves. LoadHotModule loads the fixture into the current code runtime,
 * and Call reaches its static methods by name through reflection. Tests that load the module
 * create a HeadlessHost first; the placeholder test calls the client's methods directly and needs
 * no host.
 */
using System.Reflection;
using Client.GameStart;
using Engine.CodeRuntime;
using Engine.Core;
using Engine.Hosting;

namespace Client.Tests.GameStart;

public sealed class NativeCallbackPreservesTests
{
    private static Assembly LoadHotModule() =>
        HotCodeRuntime.Current.LoadModule(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "HotNativeModule.dll")));

    private static object? Call(Assembly module, string method, params object[] args) =>
        module.GetType("HotNativeModule.NativeCalls", throwOnError: true)!.GetMethod(method)!.Invoke(null, args);

    [Fact]
    public void ModuleLoadedFromBytesHandsAFunctionWithSumsSignatureToNativeCode()
    {
        using var host = new HeadlessHost();
        var module = LoadHotModule();

        Assert.Equal(42, Call(module, "SumThroughNative", 40, 2));
        // The result is not 12 + 3 = 15, so the module's own function ran and not a plain sum.
        Assert.Equal(1203, Call(module, "SumWithOwnDelegateThroughNative", 12, 3));
    }

    [Fact]
    public void EveryReservedSignatureCanBeHandedToNativeCode()
    {
        using var host = new HeadlessHost();
        var module = LoadHotModule();

        Assert.Equal(8, Call(module, "IncThroughNative", 7));
        // Only the low 16 bits of the pointer-sized argument come back: 0x51234 gives 0x1234.
        Assert.Equal(0x1234, Call(module, "StateThroughNative", (IntPtr)0x51234));
        Assert.True(NativeCallbackEntries.CountOf(typeof(LuaCFunction)).Reserved >= 5000);
        Assert.True(NativeCallbackEntries.CountOf(typeof(Int32BinaryFunction)).Reserved >= 100);
        Assert.True(NativeCallbackEntries.CountOf(typeof(Int32UnaryFunction)).Reserved >= 100);
    }

    [Fact]
    public void ExceptionInHotCodeCalledFromNativeIsLoggedAndGivesTheDefaultResult()
    {
        using var host = new HeadlessHost();
        var module = LoadHotModule();
        using var log = new LogRecorder(host.Runtime.Log);

        // An exception that escaped would surface from Invoke and fail the test; here it becomes
        // 0, the default int, and a log entry.
        Assert.Equal(0, Call(module, "FailingSumThroughNative"));
        Assert.Contains(log.Failures, e => e.Contains("hot code failed"));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(2, 3, 5)]
    [InlineData(-4, 1, -3)]
    public void PlaceholderBodiesGiveTheirResults(int a, int b, int sum)
    {
        Assert.Equal(sum, NativeCallbackPreserves.Sum(a, b));
        Assert.Equal(a + 1, NativeCallbackPreserves.Inc(a));
        Assert.Equal(0, NativeCallbackPreserves.LuaCallback((IntPtr)a));
    }
}
