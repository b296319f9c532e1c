/*
 * Checks the pool that lends byte buffers through GetBuf and takes them back through ReleaseBuf. A
 * new pool holds two free buffers of 524288 bytes, and ObjCount counts those made on demand beyond
 * them. Most tests build their own pool so that they can assert exact lengths and counts; the
 * process-wide Ins is either checked loosely or created afresh in a separate load context.
 */
using System.Runtime.Loader;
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
        // Only the minimum length is checked, because a buffer left in the shared pool by another
        // user may have a different size.
        Assert.True(a.Length >= 1000 && b.Length >= 1000);
        SendBufManager.Ins.ReleaseBuf(a);
        SendBufManager.Ins.ReleaseBuf(b);
    }

    [Fact]
    public void AFreshlyInitialisedSharedPoolLendsItsTwoHalfMegabyteBuffersFirst()
    {
        // The assembly loaded once more, on its own: its statics start from scratch, so Ins is made by the static
        // initialisers exactly as at the first use in a player, whatever this process did with its own Ins.
        var context = new AssemblyLoadContext("fresh-send-buffers", isCollectible: true);
        try
        {
            // The type loaded here is not the SendBufManager this test was compiled against, so a
            // cast would fail and members are reached by reflection. byte[] is shared by both
            // contexts and can be cast.
            var type = context.LoadFromAssemblyPath(typeof(SendBufManager).Assembly.Location).GetType(typeof(SendBufManager).FullName!)!;
            object ins = type.GetProperty(nameof(SendBufManager.Ins))!.GetValue(null)!;
            var getBuf = type.GetMethod(nameof(SendBufManager.GetBuf))!;
            int ObjCount() => (int)type.GetField(nameof(SendBufManager.ObjCount))!.GetValue(ins)!;

            var first = (byte[])getBuf.Invoke(ins, [1000])!;
            var second = (byte[])getBuf.Invoke(ins, [1000])!;
            Assert.Equal((524288, 524288), (first.Length, second.Length));
            Assert.NotSame(first, second);
            Assert.Equal(0, ObjCount());
            Assert.Equal(1000, ((byte[])getBuf.Invoke(ins, [1000])!).Length);
            Assert.Equal(1, ObjCount());
        }
        finally
        {
            // Unload only starts the process; the context goes away once nothing refers to it any
            // more.
            context.Unload();
        }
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

        // With nothing free, the new buffer has exactly the requested size and is not rounded up
        // to half a megabyte.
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
        // Both preallocated buffers are handed out before the larger one, though that is free and
        // fits too. The request for 550,000 bytes then fits only the larger one.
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
        // Length zero fits any free buffer; with none left, an array of length zero is made and
        // counted like any other.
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
        // Large enough for each request below, so it would be lent out if the pool had taken it
        // in.
        var foreign = new byte[524288 * 2];
        pool.ReleaseBuf(foreign);
        pool.ReleaseBuf(null!);

        // Three loans use up the two preallocated buffers and make one. Had the second release
        // listed the same buffer twice, it would appear twice here.
        var taken = new[] { pool.GetBuf(10), pool.GetBuf(10), pool.GetBuf(10) };
        Assert.Single(taken, t => ReferenceEquals(t, a));
        Assert.DoesNotContain(taken, t => ReferenceEquals(t, foreign));
        Assert.Equal(1, pool.ObjCount);
    }

    [Theory]
    [InlineData(0, -1)]
    [InlineData(1, -1)]
    [InlineData(2, -1)]
    [InlineData(2, int.MinValue)]
    public void ANegativeSizeFailsWhetherOrNotABufferIsFreeAndChangesNothing(int lentBefore, int size)
    {
        var pool = new SendBufManager();
        // ToList runs the lazy query at once; without it nothing would be lent before the failing
        // call. With two lent, the request meets an empty pool.
        var lent = Enumerable.Range(0, lentBefore).Select(_ => pool.GetBuf(1)).ToList();

        var error = Assert.ThrowsAny<OverflowException>(() => pool.GetBuf(size));
        Assert.Contains(size.ToString(System.Globalization.CultureInfo.InvariantCulture), error.Message);

        Assert.Equal(0, pool.ObjCount);
        // The free buffers are all still free: exactly the two made at construction serve the next requests.
        var next = Enumerable.Range(0, 2 - lentBefore).Select(_ => pool.GetBuf(1)).ToList();
        Assert.All(next, b => Assert.Equal(524288, b.Length));
        Assert.Equal(0, pool.ObjCount);
        // A length of exactly 1 shows that this buffer was made on demand, so no extra free one
        // was left.
        Assert.Single(pool.GetBuf(1));
        Assert.Equal(1, pool.ObjCount);
    }

    [Fact]
    public void ReleaseAllIsNotImplementedAndLeavesThePoolIntact()
    {
        var pool = new SendBufManager();
        var lent = pool.GetBuf(1);
        Assert.Throws<NotImplementedException>(pool.ReleaseAll);
        pool.ReleaseBuf(lent);
        // Takes both free buffers and looks for the lent one among them, so the order of lending
        // does not matter.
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
                // Must come before ReleaseBuf: otherwise the next borrower could get the buffer
                // while it is still listed here and count a false clash.
                owners.TryRemove(buf, out _);
                pool.ReleaseBuf(buf);
            }
        });
        Assert.Equal(0, clashes);
        // Eight workers hold at most one buffer each, and two are preallocated, so at most 8 - 2 =
        // 6 are made.
        Assert.InRange(pool.ObjCount, 0, 6);
    }
}
