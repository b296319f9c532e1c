/*
 * Checks the Completed event that asset, raw file and scene handles share through HandleBase. The
 * theory builds the demo content, serves it locally and downloads it, then hands one unfinished
 * handle of the chosen kind to Check. Check subscribes before the load ends, runs the handle to
 * its end, and subscribes once more afterwards.
 */
using DevServer;
using Engine.Assets;
using Engine.Core;
using ResourcePackages.Handles;
using ResourcePackages.Tests.Support;

namespace ResourcePackages.Tests.Handles;

public sealed class HandleBaseTests
{
    private const string V1 = "1.0.0.1";

    [Theory]
    [InlineData("asset")]
    [InlineData("raw file")]
    [InlineData("scene")]
    public void CompletedGivesEachHandlerTheHandleOnceDespiteAThrowingOneAndCallsALateSubscriberAtOnce(string kind)
    {
        using var env = new PackageTestEnvironment();
        DemoContent.Build(env);
        using var server = DevServerHost.Start(env.ServerRoot);
        var (main, raw) = PackageSetup.HostPackages(env, PackageSetup.FolderUrl(server.BaseAddress, V1));
        PackageSetup.UpdateManifests(env, V1, main, raw);
        PackageSetup.DownloadAll(env, main, raw);

        switch (kind)
        {
            case "asset":
                Check(env, main.LoadAssetAsync<TextAsset>(DemoContent.HelloText));
                break;
            case "raw file":
                Check(env, raw.LoadRawFileAsync(DemoContent.InitBank));
                break;
            default:
                Check(env, main.LoadSceneAsync(DemoContent.Level, SceneLoadMode.Additive));
                break;
        }
    }

    private static void Check<THandle>(PackageTestEnvironment env, THandle handle) where THandle : HandleBase<THandle>
    {
        var seen = new List<(string Name, THandle Handle)>();
        Action<THandle> removed = h => seen.Add(("removed", h));
        // The broken handler comes first, so the next one is reached only if the exception is
        // caught for each handler separately.
        handle.Completed += _ => throw new InvalidOperationException("a broken completion handler");
        handle.Completed += h => seen.Add(("after the broken one", h));
        handle.Completed += removed;
        handle.Completed -= removed;
        // The handlers above must wait for completion; on a finished handle they would take the
        // late path tested below.
        Assert.False(handle.IsDone);

        env.Run(handle);
        Assert.Equal(OperationStatus.Succeed, handle.Status);
        var (name, given) = Assert.Single(seen);
        Assert.Equal("after the broken one", name);
        Assert.Same(handle, given);
        Assert.True(env.Log.Contains("a broken completion handler", LogType.Exception));

        // The handle is done, so the handler runs inside the subscription itself; the count is
        // checked before another frame runs.
        handle.Completed += h => seen.Add(("late", h));
        Assert.Equal(2, seen.Count);
        Assert.Equal("late", seen[1].Name);
        Assert.Same(handle, seen[1].Handle);

        // Raised once: later frames call nobody again.
        env.Host.RunFrames(3);
        Assert.Equal(2, seen.Count);
    }
}
