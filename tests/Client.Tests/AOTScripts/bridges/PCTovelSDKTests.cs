using System.Runtime.CompilerServices;
using System.Text;
using Client.AOTScripts.bridges;
using Engine.Core;
using Engine.Hosting;

namespace Client.Tests.AOTScripts.bridges;

/// <summary>The stand-in SDK keeps process-wide state: its tests run one after another.</summary>
[CollectionDefinition("PCTovelSDK")]
public sealed class PCTovelSDKCollection;

[Collection("PCTovelSDK")]
public sealed class PCTovelSDKTests : IDisposable
{
    /// <summary>
    /// Runs before each test, so call counts start from zero and no library setting is left over.
    /// </summary>
    public PCTovelSDKTests()
    {
        PCTovelSDK.LibraryName = PCTovelSDK.DLL_SDK_NAME;
        PCTovelSDK.LibraryFolder = null;
        StandInSdk.Reset();
    }

    public void Dispose()
    {
        // Has to come before the handler is cleared and the next test starts, or a late answer
        // from a native thread could land in the wrong test.
        StandInSdk.WaitIdle();
        PCTovelSDK.LibraryName = PCTovelSDK.DLL_SDK_NAME;
        PCTovelSDK.LibraryFolder = null;
        PCTovelSDKManger.SetAction(null);
    }

    [Theory]
    [InlineData("plain-key", 0)]
    [InlineData("密钥-ключ-clé-🔑", 7)]
    [InlineData("", -2)]
    public void InitPassesTheKeyAsUtf8AndHandsTheResultBackUnchanged(string key, int answer)
    {
        // The answers 0, 7 and -2 differ in sign and size, so a binding that turned them into a
        // success flag would fail.
        StandInSdk.SetInitResult(answer);
        Assert.Equal(answer, PCTovelSDK.InitZzQelvSDK(key));
        Assert.Equal(Encoding.UTF8.GetBytes(key), StandInSdk.AppKeyBytes());
    }

    [Fact]
    public void InitWithANullKeyPassesANullPointer()
    {
        // Leaves key bytes behind first, so the null read afterwards must come from the second
        // call and not from the reset state.
        PCTovelSDK.InitZzQelvSDK("earlier");
        PCTovelSDK.InitZzQelvSDK(null);
        Assert.Null(StandInSdk.AppKeyBytes());
    }

    [Fact]
    public void PlainEntriesForwardArgumentsAndResultsUnchanged()
    {
        StandInSdk.SetPhoneBindingStatus(-3);
        // Above the range of a signed 64-bit number, so a narrowed or altered argument would show.
        PCTovelSDK.SetGameProcessId(ulong.MaxValue - 5);
        PCTovelSDK.ShutdownQelvSDK();
        PCTovelSDK.DoQelvLogout();
        PCTovelSDK.DoQelvLogout();

        Assert.Equal(ulong.MaxValue - 5, StandInSdk.GameProcessId());
        Assert.Equal(-3, PCTovelSDK.GetPhoneBindingStatus());
        Assert.Equal("QelvSDK stand-in 1.0.0", StandInSdk.VersionText(PCTovelSDK.GetQelvVersion()));
        Assert.Equal(1, StandInSdk.CallCount("ShutdownQelvSDK"));
        Assert.Equal(2, StandInSdk.CallCount("DoQelvLogout"));
    }

    [Fact]
    public void LoginAnsweredAtOnceRunsTheHandlerOnTheCallersThread()
    {
        var received = new List<(string? Text, int Thread)>();
        PCTovelSDKManger.SetAction(text => received.Add((text, Environment.CurrentManagedThreadId)));
        // Not threaded: the answer comes inside DoQelvLogin, so the list can be checked without
        // waiting.
        StandInSdk.SetLoginAnswer("{\"uid\":\"42\",\"name\":\"玩家\"}", threaded: false);

        PCTovelSDK.DoQelvLogin(PCTovelSDKManger.LoginCallback);

        Assert.Equal([("{\"uid\":\"42\",\"name\":\"玩家\"}", Environment.CurrentManagedThreadId)], received);
    }

    [Fact]
    public void LoginAnsweredFromANativeThreadReachesTheHandlerOnThatThread()
    {
        using var answered = new ManualResetEventSlim();
        string? text = null;
        ulong nativeThread = 0;
        PCTovelSDKManger.SetAction(t =>
        {
            text = t;
            nativeThread = StandInSdk.CurrentThread();
            answered.Set();
        });
        // The delay keeps the answer pending while DoQelvLogin returns and the forced collection
        // runs, which is when an unreferenced delegate would be lost.
        StandInSdk.SetLoginAnswer("user-7", threaded: true, delayMs: 30);

        PCTovelSDK.DoQelvLogin(PCTovelSDKManger.LoginCallback);
        ForceCollection();

        Assert.True(answered.Wait(TimeSpan.FromSeconds(10)), "the login answer never arrived");
        Assert.Equal("user-7", text);
        // Both ids come from StandInSdk.CurrentThread; they are not managed thread ids and must
        // not be compared with those.
        Assert.NotEqual(StandInSdk.CurrentThread(), nativeThread);
    }

    [Fact]
    public void LoginAnswerWithANullPointerGivesTheHandlerANullText()
    {
        // The sentinel proves that the handler ran: a list entry that started as null would pass
        // even without a call.
        var received = new List<string?> { "sentinel" };
        PCTovelSDKManger.SetAction(t => received[0] = t);
        StandInSdk.SetLoginAnswer(null, threaded: false);

        PCTovelSDK.DoQelvLogin(PCTovelSDKManger.LoginCallback);

        Assert.Null(received[0]);
    }

    [Fact]
    public void LoginWithoutACallbackPassesANullPointerAndNothingIsCalled()
    {
        StandInSdk.SetLoginAnswer("nobody", threaded: false);
        PCTovelSDK.DoQelvLogin(null);
        Assert.Equal(1, StandInSdk.CallCount("DoQelvLogin"));
    }

    [Fact]
    public void HandlerExceptionBehindTheNativeEntryIsLoggedAndTheNextLoginStillWorks()
    {
        using var host = new HeadlessHost();
        using var log = new LogRecorder(host.Runtime.Log);
        PCTovelSDKManger.SetAction(_ => throw new InvalidOperationException("handler failed"));
        StandInSdk.SetLoginAnswer("u1", threaded: false);

        // The handler throws during this call. The exception must end in the log, since one coming
        // out here would fail the test.
        PCTovelSDK.DoQelvLogin(PCTovelSDKManger.LoginCallback);

        Assert.Contains(log.Failures, e => e.Contains("LoginCallback") && e.Contains("handler failed"));
        string? second = null;
        PCTovelSDKManger.SetAction(t => second = t);
        PCTovelSDK.DoQelvLogin(PCTovelSDKManger.LoginCallback);
        Assert.Equal("u1", second);
    }

    [Fact]
    public void GameHandlerOtherThanLoginCallbackIsKeptAliveAndGuarded()
    {
        using var answered = new ManualResetEventSlim();
        string? text = null;
        StandInSdk.SetLoginAnswer("threaded-user", threaded: true, delayMs: 30);

        // The delegate is made in a separate method, so no local of this test keeps it alive
        // through the collection.
        LoginWithFreshClosure(t =>
        {
            text = t;
            answered.Set();
            throw new InvalidOperationException("must not reach native code");
        });
        ForceCollection();

        Assert.True(answered.Wait(TimeSpan.FromSeconds(10)), "the login answer never arrived");
        // The handler throws only after it has set the event, so the native thread must finish
        // before the test can count the exception as contained.
        StandInSdk.WaitIdle();
        Assert.Equal("threaded-user", text);
    }

    [Fact]
    public void LogCallbackSurvivesAForcedCollection()
    {
        var lines = new List<string?>();
        using var threadedLine = new ManualResetEventSlim();
        RegisterLogSinkWithoutKeepingIt(line =>
        {
            // The sink runs on the test's thread as well as on a native one, so the list needs the
            // lock.
            lock (lines)
                lines.Add(line);
            if (line == "from a thread")
                threadedLine.Set();
        });
        ForceCollection();

        Assert.True(StandInSdk.WriteLog("日志: first", threaded: false));
        Assert.True(StandInSdk.WriteLog("from a thread", threaded: true));
        // Waiting here fixes the order of the lines: without it the null line could be added
        // before the threaded one.
        Assert.True(threadedLine.Wait(TimeSpan.FromSeconds(10)));
        Assert.True(StandInSdk.WriteLog(null, threaded: false));

        lock (lines)
            Assert.Equal(["日志: first", "from a thread", null], lines);
    }

    [Fact]
    public void MissingLibraryFailsAtEveryCallNamingItAndALaterCallCanSucceed()
    {
        // Entries bound by earlier tests would go on working and never look at the new library
        // name.
        PCTovelSDK.UnbindAll();
        PCTovelSDK.LibraryName = "PCTovelSDKAbsent";

        var first = Assert.Throws<DllNotFoundException>(() => PCTovelSDK.InitZzQelvSDK("key"));
        Assert.Contains("PCTovelSDKAbsent", first.Message);
        Assert.Throws<DllNotFoundException>(() => PCTovelSDK.InitZzQelvSDK("key"));
        Assert.Throws<DllNotFoundException>(() => PCTovelSDK.GetPhoneBindingStatus());

        // No UnbindAll is needed here: the failed calls bound nothing, so the next call looks the
        // library up again.
        PCTovelSDK.LibraryName = PCTovelSDK.DLL_SDK_NAME;
        StandInSdk.SetInitResult(5);
        Assert.Equal(5, PCTovelSDK.InitZzQelvSDK("key"));
    }

    [Fact]
    public void MissingEntryFailsNamingItWithoutAffectingTheOthersAndALaterCallCanSucceed()
    {
        PCTovelSDK.UnbindAll();
        PCTovelSDK.LibraryFolder = Path.Combine(AppContext.BaseDirectory, "partial");

        // The library in the "partial" folder offers InitZzQelvSDK, which succeeds below, but not
        // DoQelvLogout.
        var error = Assert.Throws<EntryPointNotFoundException>(PCTovelSDK.DoQelvLogout);
        Assert.Contains("\"DoQelvLogout\"", error.Message);
        Assert.Contains("PCTovelSDK", error.Message);
        Assert.Throws<EntryPointNotFoundException>(PCTovelSDK.DoQelvLogout);
        Assert.Equal(0, PCTovelSDK.InitZzQelvSDK("partial library"));

        // The slot stayed empty, so once the full library is there the same entry binds.
        PCTovelSDK.LibraryFolder = null;
        PCTovelSDK.DoQelvLogout();
        // One call, since the two failed attempts never reached a library. InitZzQelvSDK counts
        // zero because its call stayed bound to the partial library, not the one StandInSdk reads.
        Assert.Equal(1, StandInSdk.CallCount("DoQelvLogout"));
        Assert.Equal(0, StandInSdk.CallCount("InitZzQelvSDK"));
    }

    [Fact]
    public void ComponentCallbacksDoNothing()
    {
        using var host = new HeadlessHost();
        var sdk = new Engine.Scenes.GameObject("sdk").AddComponent<PCTovelSDK>();
        host.RunFrames(2);
        Assert.True(sdk.IsActiveAndEnabled);
        Assert.Equal(0, StandInSdk.CallCount("InitZzQelvSDK"));
    }

    /// <summary>
    /// Inlined, the new delegate could stay reachable from the test's own frame, and surviving the
    /// collection would then prove nothing.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void RegisterLogSinkWithoutKeepingIt(Action<string?> sink) =>
        PCTovelSDK.SetLogWriteCallBack(new QelvWriteLogCallback(line => sink(line)));

    /// <summary>
    /// Kept out of line for the same reason. The lambda makes a delegate distinct from
    /// LoginCallback, so the binding itself has to keep it alive and guard it.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void LoginWithFreshClosure(Action<string?> handler) =>
        PCTovelSDK.DoQelvLogin(new QelvLoginCallback(t => handler(t)));

    /// <summary>
    /// The first pass queues finalizers of dead objects, the wait lets them run, and the second
    /// pass frees what they released.
    /// </summary>
    private static void ForceCollection()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }
}
