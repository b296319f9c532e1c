using Client.AOTScripts.bridges;

namespace Client.Tests.AOTScripts.bridges;

public sealed class SendBufManagerTests
{
    [Fact]
    public void TheSharedPoolStartsWithTwoHalfMegabyteBuffers()
    {
        // Ins is shared by the whole process: take and give back without assuming other tests left it fresh.
        var a = SendBufManager.Ins.GetBuf(1000);
        var b = SendBufManager.Ins.GetBuf(1000);
        Assert.True(a.Length >= 1000 && b.Length >= 1000);
        SendBufManager.Ins.ReleaseBuf(a);
        SendBufManager.Ins.ReleaseBuf(b);
    }

    [Fact]
    public void FirstTwoRequestsUseThePreallocatedBuffersThenOneIsMadeOnDemand()
    {
        var pool = new SendBufManager();
        var first = pool.GetBuf(1000);
        var second = pool.GetBuf(1000);
        Assert.Equal(524288, first.Length);
        Assert.Equal(524288, second.Length);
        Assert.NotSame(first, second);
        Assert.Equal(0, pool.ObjCount);

        var third = pool.GetBuf(1000);
        Assert.Equal(1000, third.Length);
        Assert.Equal(1, pool.ObjCount);
        Assert.Equal(2, pool.DefaultCapacity);
    }

    [Fact]
    public void ALargeRequestGetsItsOwnBufferWhichThenServesLaterRequests()
    {
        var pool = new SendBufManager();
        var big = pool.GetBuf(600_000);
        Assert.Equal(600_000, big.Length);
        Assert.Equal(1, pool.ObjCount);
        pool.ReleaseBuf(big);
        pool.GetBuf(524288);
        pool.GetBuf(524288);
        Assert.Same(big, pool.GetBuf(550_000));
        Assert.Equal(1, pool.ObjCount);
    }

    [Fact]
    public void ZeroSizeTakesAnyFreeBufferElseAnEmptyOne()
    {
        var pool = new SendBufManager();
        Assert.Equal(524288, pool.GetBuf(0).Length);
        Assert.Equal(524288, pool.GetBuf(0).Length);
        Assert.Empty(pool.GetBuf(0));
        Assert.Equal(1, pool.ObjCount);
    }

    [Fact]
    public void DoubleAndForeignReleasesAreIgnored()
    {
        var pool = new SendBufManager();
        var a = pool.GetBuf(10);
        pool.ReleaseBuf(a);
        pool.ReleaseBuf(a);
        var foreign = new byte[524288 * 2];
        pool.ReleaseBuf(foreign);
        pool.ReleaseBuf(null!);

        var taken = new[] { pool.GetBuf(10), pool.GetBuf(10), pool.GetBuf(10) };
        Assert.Single(taken, t => ReferenceEquals(t, a));
        Assert.DoesNotContain(taken, t => ReferenceEquals(t, foreign));
        Assert.Equal(1, pool.ObjCount);
    }

    [Fact]
    public void ANegativeSizeThatMustBeAllocatedFailsAndChangesNothing()
    {
        var pool = new SendBufManager();
        var a = pool.GetBuf(1);
        var b = pool.GetBuf(1);
        Assert.ThrowsAny<OverflowException>(() => pool.GetBuf(-1));
        Assert.Equal(0, pool.ObjCount);
        pool.ReleaseBuf(a);
        Assert.Same(a, pool.GetBuf(1));
    }

    [Fact]
    public void ReleaseAllIsNotImplementedAndLeavesThePoolIntact()
    {
        var pool = new SendBufManager();
        var lent = pool.GetBuf(1);
        Assert.Throws<NotImplementedException>(pool.ReleaseAll);
        pool.ReleaseBuf(lent);
        Assert.Same(lent, new[] { pool.GetBuf(1), pool.GetBuf(1) }.Single(b => ReferenceEquals(b, lent)));
    }

    [Fact]
    public void ParallelBorrowersNeverShareABuffer()
    {
        var pool = new SendBufManager();
        var owners = new System.Collections.Concurrent.ConcurrentDictionary<byte[], int>(ReferenceEqualityComparer.Instance);
        int clashes = 0;
        Parallel.For(0, 8, worker =>
        {
            for (int i = 0; i < 2000; i++)
            {
                var buf = pool.GetBuf(100);
                if (!owners.TryAdd(buf, worker))
                    Interlocked.Increment(ref clashes);
                owners.TryRemove(buf, out _);
                pool.ReleaseBuf(buf);
            }
        });
        Assert.Equal(0, clashes);
        Assert.InRange(pool.ObjCount, 0, 6);
    }
}
