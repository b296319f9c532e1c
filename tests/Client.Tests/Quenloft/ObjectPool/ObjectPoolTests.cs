/*
 * Pins the behaviour of a multi-spawn object pool: registering, spawning, unspawning and the rules
 * by which objects are released. Each test gets its own manager and pool, and fills it through
 * Register, which wraps a labelled Thing in a TestObject. The pool's calls on the object are then
 * read from the Thing's counters and its Releases list, where false means an ordinary release and
 * true a shutdown. The Thing is asked rather than the TestObject because a released TestObject is
 * cleared and may be handed out again.
 */
using Engine.Hosting;
using Quenloft;
using Quenloft.ObjectPool;

namespace Client.Tests.Quenloft.ObjectPool;

[Collection(QuenloftCollection.Name)]
public sealed class ObjectPoolTests : IDisposable
{
    private readonly ObjectPoolManager _manager = new();
    private readonly ObjectPool<TestObject> _pool;

    public ObjectPoolTests()
    {
        // Records left by an earlier test would otherwise be handed out here, and the tests that
        // compare record identity depend on an empty start.
        ReferencePool.ClearAll();
        _pool = (ObjectPool<TestObject>)_manager.CreateMultiSpawnObjectPool<TestObject>("Test Pool");
    }

    /// <summary>
    /// Also runs after the test that shuts the manager down itself, so a second Shutdown has to be
    /// harmless.
    /// </summary>
    public void Dispose() => _manager.Shutdown();

    /// <summary>
    /// The name serves both as the pool name of the object and as the label of its Thing.
    /// Registering may itself release objects once the pool is over capacity.
    /// </summary>
    private TestObject Register(string name, out Thing thing, bool spawned = false, bool locked = false, int priority = 0)
    {
        var obj = TestObject.Create(name, out thing, locked, priority);
        _pool.Register(obj, spawned);
        return obj;
    }

    [Fact]
    public void AMultiSpawnPoolStartsWithTheFrameworkDefaults()
    {
        Assert.Equal(6, _manager.Priority);
        Assert.Equal(int.MaxValue, ObjectPoolManager.DefaultCapacity);
        // The literal is float.MaxValue, so by default nothing expires and no automatic release
        // comes due in practice.
        Assert.Equal(3.4028235e38f, ObjectPoolManager.DefaultExpireTime);
        Assert.Equal(0, ObjectPoolManager.DefaultPriority);

        Assert.True(_pool.AllowMultiSpawn);
        Assert.Equal("Test Pool", _pool.Name);
        Assert.Equal($"{typeof(TestObject).FullName}.Test Pool", _pool.FullName);
        Assert.Equal(3.4028235e38f, _pool.AutoReleaseInterval);
        Assert.Equal(int.MaxValue, _pool.Capacity);
        Assert.Equal(3.4028235e38f, _pool.ExpireTime);
        Assert.Equal(0, _pool.Priority);
        Assert.Equal(0, _pool.Count);
    }

    [Fact]
    public void APoolKeyIsTakenOnce()
    {
        // The constructor has already taken this key, which is made of the object type and the
        // pool name.
        var error = Assert.Throws<QuenloftException>(() => _manager.CreateMultiSpawnObjectPool<TestObject>("Test Pool"));
        Assert.Equal($"Already exist object pool '{typeof(TestObject).FullName}.Test Pool'.", error.Message);

        // With an empty name the key is the bare type name, without a trailing dot, and it is just
        // as unique.
        var unnamed = _manager.CreateMultiSpawnObjectPool<TestObject>("");
        Assert.Equal(typeof(TestObject).FullName, unnamed.FullName);
        error = Assert.Throws<QuenloftException>(() => _manager.CreateMultiSpawnObjectPool<TestObject>(""));
        Assert.Equal($"Already exist object pool '{typeof(TestObject).FullName}'.", error.Message);
        // The pool of the constructor and the unnamed one: the two refused calls added nothing.
        Assert.Equal(2, _manager.Count);
    }

    [Fact]
    public void SpawnInAMultiSpawnPoolTakesTheFirstObjectOfTheNameEveryTime()
    {
        var first = Register("a", out var firstThing);
        Register("a", out var secondThing);
        var stamp = first.LastUseTime;

        // A multi-spawn pool does not look for a free object: the first one is handed out again
        // although it is in use, its count going 1, 2, 3 while the second stays at 0.
        Assert.Same(first, _pool.Spawn("a"));
        Assert.Same(first, _pool.Spawn("a"));
        Assert.Same(first, _pool.Spawn("a"));

        Assert.Equal(3, _pool.GetSpawnCount(firstThing));
        Assert.Equal(0, _pool.GetSpawnCount(secondThing));
        Assert.Equal(3, firstThing.Spawns);
        // Not a strict comparison, because both stamps can fall on the same clock tick.
        Assert.True(first.LastUseTime >= stamp);
        Assert.Null(_pool.Spawn("b"));
    }

    [Fact]
    public void SpawnByTargetFindsTheObjectWhateverItsName()
    {
        var obj = Register("a", out var thing);
        Assert.Same(obj, _pool.SpawnByTarget(thing));
        Assert.Same(obj, _pool.SpawnByTarget(thing));
        Assert.Equal(2, _pool.GetSpawnCount(thing));
        Assert.Equal(2, thing.Spawns);
        // An unknown target is an ordinary miss and gives null; a null target is a caller's error
        // and throws.
        Assert.Null(_pool.SpawnByTarget(new Thing("stranger")));
        Assert.Equal("Target is invalid.", Assert.Throws<QuenloftException>(() => _pool.SpawnByTarget(null!)).Message);
    }

    [Fact]
    public void RegisteringAsSpawnedCountsOneAndCallsOnSpawn()
    {
        // Registering as spawned stands for a first Spawn: the count starts at 1 and OnSpawn runs,
        // so the caller owes one Unspawn.
        Register("a", out var thing, spawned: true);
        Assert.Equal(1, _pool.GetSpawnCount(thing));
        Assert.Equal(1, thing.Spawns);
        Register("b", out var free);
        Assert.Equal(0, _pool.GetSpawnCount(free));
        Assert.Equal(0, free.Spawns);
    }

    [Fact]
    public void ArgumentsAreChecked()
    {
        Assert.Equal("Object is invalid.", Assert.Throws<QuenloftException>(() => _pool.Register(null!, false)).Message);
        Assert.Equal("Name is invalid.", Assert.Throws<QuenloftException>(() => _pool.Spawn(null!)).Message);
        Assert.Equal("Target is invalid.", Assert.Throws<QuenloftException>(() => _pool.Unspawn(null!)).Message);
    }

    [Fact]
    public void ATargetThatIsAlreadyPooledIsRefusedBeforeAnythingIsFiled()
    {
        var thing = new Thing("shared");
        var first = TestObject.Create("a", thing);
        _pool.Register(first, spawned: true);
        // A different object and a different name around the same target: the target alone decides
        // whether it is already pooled.
        var second = TestObject.Create("b", thing);

        var error = Assert.Throws<QuenloftException>(() => _pool.Register(second, spawned: true));

        Assert.Equal($"Target 'shared' is already in object pool '{_pool.FullName}'.", error.Message);
        Assert.Equal(1, _pool.Count);
        // Neither the name list nor the count took the second object, and OnSpawn did not run a
        // second time on the shared target.
        Assert.Null(_pool.Spawn("b"));
        Assert.Equal(1, thing.Spawns);
        Assert.Equal(1, _pool.GetSpawnCount(thing));
    }

    [Fact]
    public void UnspawnOfATargetThatWasNeverRegisteredNamesPoolTypeAndValue()
    {
        var error = Assert.Throws<QuenloftException>(() => _pool.Unspawn("stranger"));
        Assert.Equal(
            $"Can not find target in object pool '{_pool.FullName}', target type is 'System.String', target value is 'stranger'.",
            error.Message);
    }

    [Fact]
    public void UnspawnMoreOftenThanSpawnStopsAtZeroAndLogs()
    {
        using var host = new HeadlessHost();
        // Declared after the host, so it is disposed first and unsubscribes while the host still
        // exists.
        using var log = new LogRecorder();
        var obj = Register("a", out var thing, spawned: true);
        var before = obj.LastUseTime;

        // The first call takes the count from 1 to 0. The second would make it -1: the count is
        // held at 0 and an error is logged instead of thrown, yet OnUnspawn still runs, which is
        // why Unspawns reaches 2.
        _pool.Unspawn(thing);
        _pool.Unspawn(thing);

        Assert.Equal(0, _pool.GetSpawnCount(thing));
        Assert.Equal(2, thing.Unspawns);
        Assert.True(obj.LastUseTime >= before);
        Assert.Equal("Object 'a' spawn count is less than 0.", Assert.Single(log.Errors));
    }

    [Fact]
    public void ReleaseAllUnusedKeepsObjectsInUseLockedOrUnwilling()
    {
        // Each of the first three objects has exactly one reason to stay: a spawn count of 1, the
        // lock, or a CustomCanReleaseFlag of false. The fourth has none and is the one that goes.
        Register("used", out var used, spawned: true);
        Register("locked", out var locked, locked: true);
        var unwilling = Register("unwilling", out var unwillingThing);
        unwilling.CanRelease = false;
        var free = Register("free", out var freeThing);

        _pool.ReleaseAllUnused();

        Assert.Equal(3, _pool.Count);
        Assert.Equal([false], freeThing.Releases);
        Assert.Empty(used.Releases);
        Assert.Empty(locked.Releases);
        Assert.Empty(unwillingThing.Releases);
        // The released object went back to the reference pool, which cleared it.
        Assert.Null(free.Target);
        Assert.Null(_pool.Spawn("free"));
        Assert.NotNull(_pool.Spawn("used"));
    }

    [Fact]
    public void LoweringCapacityToZeroReleasesEveryFreeObjectAndRaisingItReleasesNothing()
    {
        Register("a", out var a);
        Register("b", out var b);
        Register("c", out var c, spawned: true);

        // Setting the capacity triggers a release at once. The object in use cannot go, so the
        // pool stays at 1 object, above its capacity of 0.
        _pool.Capacity = 0;
        Assert.Equal(1, _pool.Count);
        Assert.Equal([false], a.Releases);
        Assert.Equal([false], b.Releases);

        // Giving the last use back while the pool is over capacity releases the object within the
        // same call, with no Release or Update needed.
        _pool.Unspawn(c);
        Assert.Equal(0, _pool.Count);

        _pool.Capacity = 10;
        Register("d", out var d);
        // One object against a capacity of 10 and then 20: there is no excess, so changing the
        // value releases nothing.
        _pool.Capacity = 20;
        Assert.Empty(d.Releases);
        Assert.Equal(1, _pool.Count);
    }

    [Fact]
    public void OverCapacityTheLowestPriorityThenTheOldestGoesFirst()
    {
        var old = Register("old", out var oldThing, priority: 1);
        var young = Register("young", out var youngThing, priority: 1);
        Register("high", out var high, priority: 5);
        Register("low", out var low, priority: 0);
        // The stamps are set by hand because objects registered one after another would be too
        // close in time to tell their ages apart reliably.
        old.LastUseTime = DateTime.UtcNow.AddMinutes(-5);
        young.LastUseTime = DateTime.UtcNow.AddMinutes(-1);

        // Four objects against a capacity of 2 means two must go. Priority 0 goes first; of the
        // two with priority 1 the one idle for five minutes goes before the one idle for one.
        // Priority 5 is not reached.
        _pool.Capacity = 2;

        Assert.Equal([false], low.Releases);
        Assert.Equal([false], oldThing.Releases);
        Assert.Empty(youngThing.Releases);
        Assert.Empty(high.Releases);
        Assert.Equal(2, _pool.Count);
    }

    [Fact]
    public void RegisteringAboveCapacityReleasesAtOnce()
    {
        _pool.Capacity = 1;
        var first = Register("a", out var a);
        // Makes the first object clearly the older one, so that the newcomer, of equal priority,
        // is not the one chosen when the count of 2 exceeds the capacity of 1.
        first.LastUseTime = DateTime.UtcNow.AddSeconds(-1);
        Register("b", out var b);
        Assert.Equal([false], a.Releases);
        Assert.Empty(b.Releases);
        Assert.Equal(1, _pool.Count);
    }

    [Fact]
    public void ExpiryReleasesOnlyObjectsIdleLongerThanTheExpireTime()
    {
        var idle = Register("idle", out var idleThing);
        Register("recent", out var recentThing);
        idle.LastUseTime = DateTime.UtcNow.AddSeconds(-120);

        // Like the capacity, the expire time takes effect when it is set: 120 seconds idle is over
        // the limit of 60, while the object just registered is well under it.
        _pool.ExpireTime = 60f;

        Assert.Equal([false], idleThing.Releases);
        Assert.Empty(recentThing.Releases);
        Assert.Equal(1, _pool.Count);
    }

    [Theory]
    [InlineData(1e20f)]
    [InlineData(3.0e38f)]
    public void AnExpireTimeLongerThanTheCalendarExpiresNothing(float expireTime)
    {
        Register("a", out var a);
        // DateTime covers about 3.2e11 seconds, so going back this far from now would leave its
        // range. The pool must treat such a value as no expiry instead of failing on the
        // subtraction.
        _pool.ExpireTime = expireTime;
        _pool.Release();
        Assert.Empty(a.Releases);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void ANegativeOrUndefinedExpireTimeIsRefused(float value)
    {
        // NaN needs its own row because every ordering comparison with it is false, so a plain
        // test for values below zero would let it through.
        var error = Assert.Throws<QuenloftException>(() => _pool.ExpireTime = value);
        Assert.Equal("ExpireTime is invalid.", error.Message);
        // A refused value leaves the earlier setting in force.
        Assert.Equal(3.4028235e38f, _pool.ExpireTime);
    }

    [Fact]
    public void ANegativeCapacityIsRefused()
    {
        var error = Assert.Throws<QuenloftException>(() => _pool.Capacity = -1);
        Assert.Equal("Capacity is invalid.", error.Message);
        Assert.Equal(int.MaxValue, _pool.Capacity);
    }

    [Fact]
    public void TheAutomaticReleaseRunsOnRealTimeAtItsInterval()
    {
        // Set while the pool is still empty, so the release this triggers finds nothing and the
        // object registered below is left for the timer.
        _pool.ExpireTime = 0f;
        _pool.AutoReleaseInterval = 1f;
        Register("a", out var a);

        // The second argument is the real time. Two updates of 0.5 add up to the interval of 1,
        // whereas counting the first argument would already release on the first call with 5.
        _manager.Update(5f, 0.5f);
        Assert.Empty(a.Releases);
        _manager.Update(5f, 0.5f);
        Assert.Equal([false], a.Releases);
        Assert.Equal(0, _pool.Count);
    }

    [Fact]
    public void ShutdownReleasesEveryObjectForShutdownAndEmptiesThePool()
    {
        Register("used", out var used, spawned: true);
        Register("locked", out var locked, locked: true);
        Register("free", out var free);

        _manager.Shutdown();

        // Shutdown passes over the spawn count and the lock, both of which hold an object back in
        // an ordinary release, and tells the object so by passing true.
        Assert.Equal([true], used.Releases);
        Assert.Equal([true], locked.Releases);
        Assert.Equal([true], free.Releases);
        Assert.Equal(0, _pool.Count);
        Assert.Equal(0, _manager.Count);
    }

    /// <summary>
    /// The first value is the call that starts the release walk, the second the call made from
    /// inside the release of object a.
    /// </summary>
    public static TheoryData<string, string> ReentrantCalls => new()
    {
        { "release all unused", "release all unused" },
        { "release all unused", "release" },
        { "capacity 0", "release all unused" },
        { "capacity 0", "release" },
        { "release all unused", "release all unused, then register" },
    };

    [Theory]
    [MemberData(nameof(ReentrantCalls))]
    public void AnObjectWhoseReleaseCallsBackIntoThePoolLeavesTheWalkIntactAndEachObjectIsReleasedOnce(string outer, string inner)
    {
        // With the default expire time a nested Release would find nothing to do; zero lets idle
        // objects count as expired.
        _pool.ExpireTime = 0f;
        Register("a", out var a);
        Register("b", out var b);
        Register("c", out var c);
        Thing? late = null;
        bool reentered = false;
        a.OnRelease = () =>
        {
            // The flag is raised before the nested call, so a second release of a would show up as
            // an extra entry in its Releases rather than as endless recursion.
            if (reentered)
                return;
            reentered = true;
            switch (inner)
            {
                case "release": _pool.Release(); break;
                case "release all unused": _pool.ReleaseAllUnused(); break;
                default:
                    // Filed while the walk runs, on the object and entry records the nested release just gave back.
                    _pool.ReleaseAllUnused();
                    Register("late", out late);
                    break;
            }
        };

        if (outer == "capacity 0")
            _pool.Capacity = 0;
        else
            _pool.ReleaseAllUnused();

        Assert.True(reentered);
        // Exactly one entry each: an object released by both the nested call and the outer walk
        // would show two.
        Assert.Equal([false], a.Releases);
        Assert.Equal([false], b.Releases);
        Assert.Equal([false], c.Releases);
        if (late is null)
        {
            Assert.Equal(0, _pool.Count);
        }
        else
        {
            // Not among what the walk set out to release: it stays.
            Assert.Empty(late.Releases);
            Assert.Equal(0, _pool.GetSpawnCount(late));
            Assert.Equal(1, _pool.Count);
        }
        // Nothing was returned to the reference pool twice: three fresh objects are three different records.
        var fresh = Enumerable.Range(0, 3).Select(i => TestObject.Create("n" + i, out _)).ToList();
        Assert.Equal(3, fresh.Distinct().Count());
    }

    [Fact]
    public void ObjectsAndEntriesAreReusedThroughTheReferencePool()
    {
        var obj = Register("a", out _);
        _pool.ReleaseAllUnused();
        // The reference pool was emptied in the constructor, so the record just released is the
        // one waiting there, and acquiring has to return it instead of making a new one.
        var again = TestObject.Create("b", out _);
        Assert.Same(obj, again);
    }
}
