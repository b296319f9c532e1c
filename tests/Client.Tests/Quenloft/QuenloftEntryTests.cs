using Quenloft;
using Quenloft.ObjectPool;
using Quenloft.Planted;
using Quenloft.PreLoad;

namespace Client.Tests.Quenloft;

[Collection(QuenloftCollection.Name)]
public sealed class QuenloftEntryTests : IDisposable
{
    public QuenloftEntryTests() => QuenloftEntry.Shutdown();

    public void Dispose() => QuenloftEntry.Shutdown();

    [Fact]
    public void AModuleIsCreatedOnFirstRequestAndReturnedAfterwards()
    {
        var preLoad = QuenloftEntry.GetModule<IPreLoadManager>();
        Assert.IsType<PreLoadManager>(preLoad);
        Assert.Same(preLoad, QuenloftEntry.GetModule<IPreLoadManager>());
        Assert.IsType<ObjectPoolManager>(QuenloftEntry.GetModule<IObjectPoolManager>());
        Assert.Equal(2, QuenloftEntry.Modules.Count);
    }

    [Fact]
    public void AfterShutdownTheNextRequestCreatesAFreshModule()
    {
        var first = QuenloftEntry.GetModule<IPreLoadManager>();
        QuenloftEntry.Shutdown();
        Assert.Empty(QuenloftEntry.Modules);
        Assert.NotSame(first, QuenloftEntry.GetModule<IPreLoadManager>());
    }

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
        var getModule = typeof(QuenloftEntry).GetMethod(nameof(QuenloftEntry.GetModule))!.MakeGenericMethod(requested);
        var error = Assert.Throws<QuenloftException>(() =>
        {
            try
            {
                getModule.Invoke(null, null);
            }
            catch (System.Reflection.TargetInvocationException ex) when (ex.InnerException is not null)
            {
                throw ex.InnerException;
            }
        });
        Assert.Equal(message, error.Message);
        Assert.Empty(QuenloftEntry.Modules);
        Assert.Equal(0, PlantedManager.Constructed);
    }

    [Fact]
    public void AModuleThatIsNotTheRequestedInterfaceAnswersNothing()
    {
        Assert.Null(QuenloftEntry.GetModule<XObjectPoolManager>());
        Assert.IsType<ObjectPoolManager>(Assert.Single(QuenloftEntry.Modules));
    }

    [Fact]
    public void HigherPriorityModulesUpdateFirstAndShutDownLast()
    {
        var preLoad = QuenloftEntry.GetModule<IPreLoadManager>()!;
        var pools = QuenloftEntry.GetModule<IObjectPoolManager>()!;
        Assert.Equal([typeof(ObjectPoolManager), typeof(PreLoadManager)], QuenloftEntry.Modules.Select(m => m.GetType()));

        // A pool object that expires on the pool module's update is already gone when the preload task runs.
        var pool = pools.CreateMultiSpawnObjectPool<ObjectPool.TestObject>("order");
        pool.ExpireTime = 0f;
        pool.AutoReleaseInterval = 0f;
        pool.Register(ObjectPool.TestObject.Create("a", out var thing), false);
        var journal = new List<string>();
        var task = new PreLoad.RecordingTask("task", journal) { OnUpdate = () => journal.Add($"pool count {pool.Count}") };
        preLoad.AddPreLoadTask(task);

        QuenloftEntry.Update(0.5f, 0.25f);

        Assert.Equal(["task", "pool count 0"], journal);
        Assert.Equal([false], thing.Releases);
        Assert.Equal((0.5f, 0.25f), task.LastTimes);
    }

    [Fact]
    public void ShutdownEmptiesTheReferencePool()
    {
        var record = ReferencePool.Acquire<ObjectPool.TestObject>();
        ReferencePool.Release(record);
        QuenloftEntry.Shutdown();
        Assert.Equal(0, ReferencePool.GetInfo(typeof(ObjectPool.TestObject)).UnusedReferenceCount);
    }
}
