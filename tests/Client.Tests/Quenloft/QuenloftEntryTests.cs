/*
 * Tests the static registry that creates the framework's modules on request, updates them and
 * shuts them down. GetModule takes an interface and derives the class from its name, and Modules
 * lists what exists in order of priority. Since the registry is shared by the whole process, it is
 * shut down before and after each test, and the class belongs to the collection whose tests do not
 * run side by side.
 */
using Quenloft;
using Quenloft.ObjectPool;
using Quenloft.Planted;
using Quenloft.PreLoad;
using Quenloft.Resource;

namespace Client.Tests.Quenloft;

[Collection(QuenloftCollection.Name)]
public sealed class QuenloftEntryTests : IDisposable
{
    /// <summary>
    /// Modules requested by an earlier test elsewhere may still be registered, and the counts below
    /// assume an empty registry.
    /// </summary>
    public QuenloftEntryTests() => QuenloftEntry.Shutdown();

    public void Dispose() => QuenloftEntry.Shutdown();

    [Fact]
    public void AModuleIsCreatedOnFirstRequestAndReturnedAfterwards()
    {
        var preLoad = QuenloftEntry.GetModule<IPreLoadManager>();
        Assert.IsType<PreLoadManager>(preLoad);
        Assert.Same(preLoad, QuenloftEntry.GetModule<IPreLoadManager>());
        Assert.IsType<ObjectPoolManager>(QuenloftEntry.GetModule<IObjectPoolManager>());
        var resources = QuenloftEntry.GetModule<IResourceManager>();
        Assert.IsType<PackageResourceManager>(resources);
        Assert.Same(resources, QuenloftEntry.GetModule<IResourceManager>());
        Assert.Equal(3, QuenloftEntry.Modules.Count);
    }

    [Fact]
    public void AfterShutdownTheNextRequestCreatesAFreshModule()
    {
        var first = QuenloftEntry.GetModule<IPreLoadManager>();
        QuenloftEntry.Shutdown();
        Assert.Empty(QuenloftEntry.Modules);
        Assert.NotSame(first, QuenloftEntry.GetModule<IPreLoadManager>());
    }

    /// <summary>
    /// The rows cover a class instead of an interface, interfaces of other namespaces, and an
    /// interface with no matching class. A namespace that merely begins with the same letters, or
    /// differs in case, does not count as the framework's own.
    /// </summary>
    public static TheoryData<Type, string> Refusals => new()
    {
        { typeof(PreLoadManager), "You must get module by interface, but 'Quenloft.PreLoad.PreLoadManager' is not." },
        { typeof(IDisposable), "You must get a Quenloft module, but 'System.IDisposable' is not." },
        { typeof(QuenloftExtra.IExtraManager), "You must get a Quenloft module, but 'QuenloftExtra.IExtraManager' is not." },
        { typeof(quenloft.Lower.ILowerManager), "You must get a Quenloft module, but 'quenloft.Lower.ILowerManager' is not." },
        { typeof(IPlantedManager), "Can not find Quenloft module type 'Quenloft.Planted.PlantedManager'." },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void RequestsOutsideTheFrameworksModulesAreRefused(Type requested, string message)
    {
        // The type is known only at run time here, so the generic method has to be closed through
        // reflection.
        var getModule = typeof(QuenloftEntry).GetMethod(nameof(QuenloftEntry.GetModule))!.MakeGenericMethod(requested);
        var error = Assert.Throws<QuenloftException>(() =>
        {
            try
            {
                getModule.Invoke(null, null);
            }
            catch (System.Reflection.TargetInvocationException ex) when (ex.InnerException is not null)
            {
                // Invoke wraps what the method throws; the inner exception is thrown on because
                // Assert.Throws accepts the exact type and not a wrapper.
                throw ex.InnerException;
            }
        });
        Assert.Equal(message, error.Message);
        Assert.Empty(QuenloftEntry.Modules);
        // The refused request did not construct the planted class even once.
        Assert.Equal(0, PlantedManager.Constructed);
    }

    [Fact]
    public void AModuleThatIsNotTheRequestedInterfaceAnswersNothing()
    {
        // The class name is the interface name without its first letter, whatever that letter is,
        // so this request leads to ObjectPoolManager. That class does not implement the interface
        // and the answer is null, but the module has been created and stays registered.
        Assert.Null(QuenloftEntry.GetModule<XObjectPoolManager>());
        Assert.IsType<ObjectPoolManager>(Assert.Single(QuenloftEntry.Modules));
    }

    [Fact]
    public void HigherPriorityModulesUpdateFirstAndShutDownLast()
    {
        // Priorities 0, 6, 0 in creation order.
        var resources = QuenloftEntry.GetModule<IResourceManager>()!;
        var pools = QuenloftEntry.GetModule<IObjectPoolManager>()!;
        var preLoad = QuenloftEntry.GetModule<IPreLoadManager>()!;
        // The pool module was created second but has priority 6, so it moves to the front; the two
        // with priority 0 keep their order of creation.
        Assert.Equal([typeof(ObjectPoolManager), typeof(PackageResourceManager), typeof(PreLoadManager)],
            QuenloftEntry.Modules.Select(m => m.GetType()));
        Assert.Equal([6, 0, 0], QuenloftEntry.Modules.Select(m => m.Priority));
        resources.SetObjectPoolManager(pools);

        // A pool object that expires on the pool module's update is already gone when the preload task runs.
        var pool = pools.CreateMultiSpawnObjectPool<ObjectPool.TestObject>("order");
        // Zero for both the expire time and the interval makes the object due on the very first
        // update.
        pool.ExpireTime = 0f;
        pool.AutoReleaseInterval = 0f;
        pool.Register(ObjectPool.TestObject.Create("a", out var expiring), false);
        var journal = new List<string>();
        var task = new PreLoad.RecordingTask("task", journal) { OnUpdate = () => journal.Add($"pool count {pool.Count}") };
        preLoad.AddPreLoadTask(task);

        QuenloftEntry.Update(0.5f, 0.25f);

        // The task writes its name first and then, from its callback, the count it finds: 0 shows
        // that the pool module was updated before it.
        Assert.Equal(["task", "pool count 0"], journal);
        Assert.Equal([false], expiring.Releases);
        Assert.Equal((0.5f, 0.25f), task.LastTimes);

        // The pool module shuts down last: by then the resource manager has already let its asset pool go.
        pool.AutoReleaseInterval = float.MaxValue;
        pool.Register(ObjectPool.TestObject.Create("b", out var kept), true);
        bool resourcesWereDown = false;
        // Runs while the pool module is shutting down. Reading AssetCapacity throws once the
        // resource manager has been shut down, so the exception serves as proof of the order.
        kept.OnRelease = () => resourcesWereDown = Record.Exception(() => resources.AssetCapacity) is QuenloftException;
        journal.Clear();

        QuenloftEntry.Shutdown();

        Assert.Equal([true], kept.Releases);
        Assert.True(resourcesWereDown);
        // Neither an update nor a shutdown of the task was called on the way down.
        Assert.Empty(journal);
    }

    [Fact]
    public void AnErrorInAModuleUpdateReachesTheCaller()
    {
        var preLoad = QuenloftEntry.GetModule<IPreLoadManager>()!;
        preLoad.AddPreLoadTask(new PreLoad.RecordingTask("boom", new List<string>()) { OnUpdate = () => throw new InvalidOperationException("boom") });
        Assert.Equal("boom", Assert.Throws<InvalidOperationException>(() => QuenloftEntry.Update(0f, 0f)).Message);
    }

    [Fact]
    public void ShutdownEmptiesTheReferencePool()
    {
        // Acquired and given back so that an unused record is waiting; otherwise the zero below
        // would prove nothing.
        var record = ReferencePool.Acquire<ObjectPool.TestObject>();
        ReferencePool.Release(record);
        QuenloftEntry.Shutdown();
        Assert.Equal(0, ReferencePool.GetInfo(typeof(ObjectPool.TestObject)).UnusedReferenceCount);
    }
}
