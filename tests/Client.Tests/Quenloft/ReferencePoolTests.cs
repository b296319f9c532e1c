/*
 * Exercises the static reference pool through its public calls: reuse with clearing, hand-out
 * order, refused releases, dropping of queued records and exact counts under threads. The tests
 * acquire and release private record types, then compare object identity and the counts from
 * GetInfo. The pool and its strict-check switch are process-wide, so the constructor empties the
 * pool before each test, and Dispose turns the switch off and empties the pool again.
 */
using Engine.Hosting;
using Quenloft;

namespace Client.Tests.Quenloft;

/// <summary>
/// xUnit runs tests of one collection one after another, so no other test in it can change the
/// static counts midway.
/// </summary>
[Collection(QuenloftCollection.Name)]
public sealed class ReferencePoolTests : IDisposable
{
    public ReferencePoolTests() => ReferencePool.ClearAll();

    public void Dispose()
    {
        ReferencePool.EnableStrictCheck = false;
        ReferencePool.ClearAll();
    }

    private sealed class Record : IReference
    {
        public int Value;
        /// <summary>
        /// Clear raises this rather than resetting it, so it counts clears over the record's whole
        /// life.
        /// </summary>
        public int ClearCount;
        /// <summary>
        /// Used by the threaded test alone. Clear leaves it untouched, so a worker must set it back
        /// to 0 itself before releasing.
        /// </summary>
        public int Owner;

        public void Clear()
        {
            Value = 0;
            ClearCount++;
        }
    }

    [Fact]
    public void AReleasedRecordIsClearedAndHandedOutAgain()
    {
        var first = ReferencePool.Acquire<Record>();
        first.Value = 7;
        ReferencePool.Release(first);
        Assert.Equal(0, first.Value);
        Assert.Equal(1, first.ClearCount);

        var again = ReferencePool.Acquire<Record>();
        Assert.Same(first, again);
        again.Value = 9;
        ReferencePool.Release(again);
        Assert.Equal(0, again.Value);
        Assert.Equal(2, again.ClearCount);

        var info = ReferencePool.GetInfo(typeof(Record));
        // One record is queued and none is in use: two acquires and two releases needed a single
        // creation.
        Assert.Equal(new ReferencePoolInfo(typeof(Record), 1, 0, 2, 2, 1, 0), info);
    }

    [Fact]
    public void RecordsComeBackOldestFirst()
    {
        var a = ReferencePool.Acquire<Record>();
        var b = ReferencePool.Acquire<Record>();
        Assert.NotSame(a, b);
        // Releasing b before a tells a queue from a stack: the first acquire below must return b,
        // where a stack would return a.
        ReferencePool.Release(b);
        ReferencePool.Release(a);
        Assert.Same(b, ReferencePool.Acquire<Record>());
        Assert.Same(a, ReferencePool.Acquire<Record>());
        Assert.Equal(2, ReferencePool.GetInfo(typeof(Record)).AddReferenceCount);
    }

    [Fact]
    public void ReleasingNothingIsRefused()
    {
        var error = Assert.Throws<QuenloftException>(() => ReferencePool.Release(null!));
        Assert.Equal("Reference is invalid.", error.Message);
    }

    [Fact]
    public void UnderStrictCheckingASecondReleaseIsLoggedAndNotQueuedAgain()
    {
        using var host = new HeadlessHost();
        using var log = new LogRecorder();
        ReferencePool.EnableStrictCheck = true;
        var record = ReferencePool.Acquire<Record>();
        ReferencePool.Release(record);
        // Taken after the valid release, so the comparison below shows that the refused one
        // changes no count.
        var before = ReferencePool.GetInfo(typeof(Record));

        ReferencePool.Release(record);

        Assert.Equal($"The reference has been released.{record}", Assert.Single(log.Errors));
        Assert.Equal(before, ReferencePool.GetInfo(typeof(Record)));
        Assert.Same(record, ReferencePool.Acquire<Record>());
        // Had the record been queued twice, this acquire would return it again and two holders
        // would share one object.
        Assert.NotSame(record, ReferencePool.Acquire<Record>());
    }

    private struct ValueRecord : IReference
    {
        public void Clear()
        {
        }
    }

    [Fact]
    public void UnderStrictCheckingARecordThatIsNotAClassIsRefused()
    {
        ReferencePool.EnableStrictCheck = true;
        var error = Assert.Throws<QuenloftException>(() => ReferencePool.Release(new ValueRecord()));
        Assert.Equal("Reference type is not a non-abstract class type.", error.Message);
        // The refusal comes before any counting, so all the totals for the type stay at zero.
        Assert.Equal(new ReferencePoolInfo(typeof(ValueRecord), 0, 0, 0, 0, 0, 0), ReferencePool.GetInfo(typeof(ValueRecord)));
    }

    [Fact]
    public void ClearAllDropsTheQueuedRecords()
    {
        var record = ReferencePool.Acquire<Record>();
        ReferencePool.Release(record);
        ReferencePool.ClearAll();
        Assert.Equal(0, ReferencePool.GetInfo(typeof(Record)).UnusedReferenceCount);
        Assert.NotSame(record, ReferencePool.Acquire<Record>());
    }

    [Fact]
    public void ParallelAcquireAndReleaseNeverShareARecordAndKeepExactCounts()
    {
        const int threads = 8;
        const int rounds = 20_000;
        int clashes = 0;
        using var start = new Barrier(threads);
        var workers = Enumerable.Range(1, threads).Select(id => new Thread(() =>
        {
            start.SignalAndWait();
            for (int i = 0; i < rounds; i++)
            {
                var record = ReferencePool.Acquire<Record>();
                // Two holders at once would find the owner already set.
                if (Interlocked.CompareExchange(ref record.Owner, id, 0) != 0)
                    Interlocked.Increment(ref clashes);
                // Must come before the release: once the record is queued another thread may take
                // it, and a leftover id would count as a clash.
                Volatile.Write(ref record.Owner, 0);
                ReferencePool.Release(record);
            }
        })).ToList();
        workers.ForEach(t => t.Start());
        workers.ForEach(t => t.Join());

        var info = ReferencePool.GetInfo(typeof(Record));
        Assert.Equal(0, clashes);
        Assert.Equal(0, info.UsingReferenceCount);
        Assert.Equal(threads * rounds, info.AcquireReferenceCount);
        Assert.Equal(threads * rounds, info.ReleaseReferenceCount);
        // Each worker holds one record at a time, so at most 8 are out at once and no more than 8
        // are ever created, though 160,000 acquires take place.
        Assert.InRange(info.AddReferenceCount, 1, threads);
        Assert.Equal(info.AddReferenceCount, info.UnusedReferenceCount);
    }
}
