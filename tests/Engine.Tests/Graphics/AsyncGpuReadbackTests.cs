/*
 * Checks that GPU read-back requests finish in a later frame, on the main thread, and that
 * failures arrive as a flag on the request instead of an exception. One test uses a recording
 * device and issues its request from inside a frame; the other has no device at all.
 */
using Engine.Core;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Tests.Rendering;

namespace Engine.Tests.Graphics;

public sealed class AsyncGpuReadbackTests
{
    [Fact]
    public void ARequestCompletesOnTheMainThreadInALaterFrameWithTheBuffersBytes()
    {
        var (host, _) = PipelineScene.Recording();
        using var _host = host;
        var buffer = new GraphicsBuffer(GraphicsBufferTarget.Raw, 4, 4);
        buffer.SetData(new uint[] { 7, 8, 9, 10 });
        var seen = new List<(int Frame, uint[] Data, bool Error, int Thread)>();
        AsyncGpuReadbackRequest? request = null;
        var issuer = new Engine.Scenes.GameObject("Issuer").AddComponent<Engine.Tests.Scenes.RecordingComponent>();
        issuer.OnFrameAction = _ =>
        {
            // The action runs every frame, so the null check keeps it to one request. It asks for
            // 8 bytes from byte offset 4, which are the second and third words, 8 and 9.
            if (request is null)
                request = AsyncGpuReadback.Request(buffer, 8, 4, r => seen.Add((Time.FrameCount, r.GetData<uint>().ToArray(), r.HasError, Environment.CurrentManagedThreadId)));
        };

        host.RunFrame();
        Assert.Empty(seen);
        // The request was made during this frame and must still be pending when the frame ends.
        Assert.False(request!.Done);
        host.RunFrame();

        var (frame, data, error, thread) = Assert.Single(seen);
        Assert.Equal(2, frame);
        Assert.Equal([8u, 9u], data);
        Assert.False(error);
        Assert.Equal(host.Runtime.MainThreadId, thread);
        Assert.Equal(0, RenderDevice.Of(host.Runtime).PendingReadbacks);
    }

    [Fact]
    public void WithoutADeviceOrForAReleasedBufferTheRequestReportsAnErrorAndNoData()
    {
        using var host = new HeadlessHost();
        var buffer = new GraphicsBuffer(GraphicsBufferTarget.Structured, 2, 4);
        var request = AsyncGpuReadback.Request(buffer);
        var released = new GraphicsBuffer(GraphicsBufferTarget.Raw, 1, 4);
        released.Release();
        var second = AsyncGpuReadback.Request(released);
        host.RunFrame();
        Assert.True(request.Done && request.HasError);
        Assert.True(second.Done && second.HasError);
        Assert.True(request.GetData<byte>().IsEmpty);
        // A bad range is a caller error and throws at once, even without a device: the buffer has
        // 2 * 4 = 8 bytes, but 8 bytes from offset 4 would end at 12.
        Assert.Throws<ArgumentOutOfRangeException>(() => AsyncGpuReadback.Request(buffer, 8, 4));
    }
}
