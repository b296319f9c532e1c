/*
 * Holds a table with one check per method of IResourceManager, property and event accessors
 * included, and runs each check as its own test case. BuildTable fills the table under keys that
 * KeyOf can rebuild by reflection, so a member added, removed or moved in the interface fails the
 * comparison test until the table follows. Each check gets a fresh PackageWorld and its manager,
 * so no settings carry over between members. The Check helpers hold the steps that several
 * overloads share. Separate tests cover the object pool hookup and event subscription from many
 * threads.
 */
using System.Reflection;
using Engine.Assets;
using Engine.Core;
using Engine.Scenes;
using Quenloft;
using Quenloft.ObjectPool;
using Quenloft.Resource;

namespace Client.Tests.Quenloft.Resource;

/// <summary>Walks every member of the resource interface on a manager over a real main package.</summary>
[Collection(QuenloftCollection.Name)]
public sealed class PackageResourceManagerTests
{
    /// <summary>
    /// The reflection name of a nested type joins outer and inner with '+'; the pool's own name
    /// follows after a dot. The duplicate pool error quotes this whole key.
    /// </summary>
    private const string AssetPoolKey = "Quenloft.Resource.PackageResourceManager+AssetObject.Asset Pool";
    /// <summary>
    /// BuildTable makes the add and remove entries from these names in this order, so it has to
    /// match the order in which the interface declares its events.
    /// </summary>
    private static readonly string[] s_events =
    [
        "ResourceVerifyStart", "ResourceVerifySuccess", "ResourceVerifyFailure", "ResourceApplyStart", "ResourceApplySuccess",
        "ResourceApplyFailure", "ResourceUpdateStart", "ResourceUpdateChanged", "ResourceUpdateSuccess", "ResourceUpdateFailure",
        "ResourceUpdateAllComplete",
    ];

    /// <summary>
    /// Static initialisers run in textual order and BuildTable reads s_events, so this field must
    /// stay below that one; above it, the loop over the names would meet null.
    /// </summary>
    private static readonly Dictionary<string, Action<PackageWorld, IResourceManager>> s_members = BuildTable();
    /// <summary>
    /// Source of the distinct numbers that MakeHandler gives to its handlers.
    /// </summary>
    private static int s_handlerCount;

    /// <summary>
    /// The cases carry the string key, not the delegate, so each test is reported under the
    /// signature it covers.
    /// </summary>
    public static TheoryData<string> Members => new(s_members.Keys);

    /// <summary>
    /// Uses the short reflection names: a string setter gives "set_UpdatePrefixUri(String)", an out
    /// bool appears as "Boolean&amp;" and a List&lt;string&gt; as "List`1". Generic arguments are
    /// not part of the key, so overloads differing only in them would collide.
    /// </summary>
    private static string KeyOf(MethodInfo method) =>
        $"{method.Name}({string.Join(",", method.GetParameters().Select(p => p.ParameterType.Name))})";

    [Fact]
    public void TheTableWalksEveryMemberOfTheInterfaceInSlotOrder()
    {
        // GetMethods also returns the get_, set_, add_ and remove_ accessors, which is why the
        // table has entries for them.
        var members = typeof(IResourceManager).GetMethods().Select(KeyOf).ToList();
        // Compares sequences, so order counts as well as content. It relies on the dictionary
        // yielding its keys in insertion order, which holds as nothing is ever removed from it.
        Assert.Equal(members, s_members.Keys);
    }

    [Theory]
    [MemberData(nameof(Members))]
    public void EveryMemberAnswersAsTheFrameworkExpects(string member)
    {
        using var world = new PackageWorld();
        s_members[member](world, world.Manager);
    }

    [Fact]
    public void TheAssetPoolPropertiesNeedTheObjectPoolModule()
    {
        using var world = new PackageWorld();
        // SetObjectPoolManager is not called on this one, so the asset pool properties have no
        // pool to read or write.
        IResourceManager fresh = new PackageResourceManager();
        Assert.Throws<QuenloftException>(() => fresh.AssetCapacity);
        Assert.Throws<QuenloftException>(() => fresh.AssetPriority = 1);
        Assert.Throws<QuenloftException>(() => fresh.AssetExpireTime);
        Assert.Throws<QuenloftException>(() => fresh.AssetAutoReleaseInterval);
    }

    [Fact]
    public void ASecondPoolHookupFailsInThePoolModuleAndKeepsTheFirstPool()
    {
        using var world = new PackageWorld();
        IResourceManager manager = world.Manager;
        manager.AssetCapacity = 5;
        // The second round runs after Shutdown and meets the same error, which shows that Shutdown
        // leaves the asset pool registered in the pool module.
        foreach (bool afterShutdown in new[] { false, true })
        {
            if (afterShutdown)
                world.Manager.Shutdown();
            var error = Assert.Throws<QuenloftException>(() => manager.SetObjectPoolManager(world.Pools));
            Assert.Equal($"Already exist object pool '{AssetPoolKey}'.", error.Message);
        }
        var other = new ObjectPoolManager();
        // A different pool module has no pool under that key, so the hookup succeeds. The capacity
        // then reads int.MaxValue and not the 5 set earlier, because the properties now go to the
        // new pool.
        manager.SetObjectPoolManager(other);
        Assert.Equal(10000, manager.AssetPriority);
        Assert.Equal(int.MaxValue, manager.AssetCapacity);
    }

    [Fact]
    public void SubscriptionsFromManyThreadsAreAllKept()
    {
        var manager = new PackageResourceManager();
        // The lambda captures nothing, so these may all be one and the same delegate. The counts
        // still hold, because each subscription adds an entry and each removal takes one away.
        var handlers = Enumerable.Range(0, 4000).Select(_ => new EventHandler<ResourceUpdateSuccessEventArgs>((_, _) => { })).ToArray();
        // An unsynchronised read, combine and write would lose some subscriptions when threads
        // overlap, leaving fewer than 4000.
        Parallel.ForEach(handlers, h => manager.ResourceUpdateSuccess += h);
        Assert.Equal(4000, manager.GetEventHandlers("ResourceUpdateSuccess").Length);
        Parallel.ForEach(handlers, h => manager.ResourceUpdateSuccess -= h);
        Assert.Empty(manager.GetEventHandlers("ResourceUpdateSuccess"));
    }

    // ------------------------------------------------------------------ the table

    private static Dictionary<string, Action<PackageWorld, IResourceManager>> BuildTable()
    {
        // Entries must be added in the interface's declaration order, with a property's getter
        // before its setter, or the order test fails.
        var t = new Dictionary<string, Action<PackageWorld, IResourceManager>>();
        t["get_ReadOnlyPath()"] = (_, m) => Assert.Null(m.ReadOnlyPath);
        t["get_ReadWritePath()"] = (_, m) => Assert.Null(m.ReadWritePath);
        t["get_ResourceMode()"] = (_, m) => Assert.Equal(ResourceMode.Updatable, m.ResourceMode);
        t["get_CurrentVariant()"] = (_, m) => Assert.Equal("", m.CurrentVariant);
        t["get_PackageVersionListSerializer()"] = (_, m) => Assert.Null(m.PackageVersionListSerializer);
        t["get_UpdatableVersionListSerializer()"] = (_, m) => Assert.Null(m.UpdatableVersionListSerializer);
        t["get_ReadOnlyVersionListSerializer()"] = (_, m) => Assert.Null(m.ReadOnlyVersionListSerializer);
        t["get_ReadWriteVersionListSerializer()"] = (_, m) => Assert.Null(m.ReadWriteVersionListSerializer);
        t["get_ResourcePackVersionListSerializer()"] = (_, m) => Assert.Null(m.ResourcePackVersionListSerializer);
        t["get_ApplicableGameVersion()"] = (_, m) => Assert.Null(m.ApplicableGameVersion);
        t["get_InternalResourceVersion()"] = (_, m) => Assert.Equal(0, m.InternalResourceVersion);
        // An asset is loaded first, so the zero shows that the count does not follow loads, not
        // merely that nothing has happened yet.
        t["get_AssetCount()"] = (w, m) =>
        {
            m.LoadAssetSync(PackageWorld.Note, null);
            Assert.Equal(0, m.AssetCount);
        };
        t["get_ResourceCount()"] = (_, m) => Assert.Equal(0, m.ResourceCount);
        t["get_ResourceGroupCount()"] = (_, m) => Assert.Equal(0, m.ResourceGroupCount);
        t["get_UpdatePrefixUri()"] = (_, m) => Assert.Null(m.UpdatePrefixUri);
        t["set_UpdatePrefixUri(String)"] = (_, m) =>
        {
            m.UpdatePrefixUri = "http://127.0.0.1/res";
            Assert.Equal("http://127.0.0.1/res", m.UpdatePrefixUri);
        };
        t["get_GenerateReadWriteVersionListLength()"] = (_, m) => Assert.Equal(0, m.GenerateReadWriteVersionListLength);
        // The negative value is stored as given; this setter does no range check.
        t["set_GenerateReadWriteVersionListLength(Int32)"] = (_, m) =>
        {
            m.GenerateReadWriteVersionListLength = -3;
            Assert.Equal(-3, m.GenerateReadWriteVersionListLength);
        };
        t["get_ApplyingResourcePackPath()"] = (_, m) => Assert.Null(m.ApplyingResourcePackPath);
        t["get_ApplyWaitingCount()"] = (_, m) => Assert.Equal(0, m.ApplyWaitingCount);
        t["get_UpdateRetryCount()"] = (_, m) => Assert.Equal(0, m.UpdateRetryCount);
        t["set_UpdateRetryCount(Int32)"] = (_, m) =>
        {
            m.UpdateRetryCount = 4;
            Assert.Equal(4, m.UpdateRetryCount);
        };
        t["get_UpdatingResourceGroup()"] = (_, m) => Assert.Null(m.UpdatingResourceGroup);
        t["get_UpdateWaitingCount()"] = (_, m) => Assert.Equal(0, m.UpdateWaitingCount);
        t["get_UpdateWaitingWhilePlayingCount()"] = (_, m) => Assert.Equal(0, m.UpdateWaitingWhilePlayingCount);
        t["get_UpdateCandidateCount()"] = (_, m) => Assert.Equal(0, m.UpdateCandidateCount);
        t["get_LoadTotalAgentCount()"] = (_, m) => Assert.Equal(0, m.LoadTotalAgentCount);
        t["get_LoadFreeAgentCount()"] = (_, m) => Assert.Equal(0, m.LoadFreeAgentCount);
        t["get_LoadWorkingAgentCount()"] = (_, m) => Assert.Equal(0, m.LoadWorkingAgentCount);
        // The count is read right after a load starts, with no frame in between, and the load
        // still does not appear as a waiting task.
        t["get_LoadWaitingTaskCount()"] = (w, m) =>
        {
            m.LoadAsset(PackageWorld.Hero, new LoadAssetCallbacks((_, _, _, _) => { }));
            Assert.Equal(0, m.LoadWaitingTaskCount);
        };
        // 3.4028235e38f is float.MaxValue, the pool's starting value for both the release interval
        // and the expire time.
        t["get_AssetAutoReleaseInterval()"] = (_, m) => Assert.Equal(3.4028235e38f, m.AssetAutoReleaseInterval);
        t["set_AssetAutoReleaseInterval(Single)"] = (w, m) =>
        {
            m.AssetAutoReleaseInterval = 2f;
            Assert.Equal(2f, m.AssetAutoReleaseInterval);
        };
        t["get_AssetCapacity()"] = (_, m) => Assert.Equal(int.MaxValue, m.AssetCapacity);
        t["set_AssetCapacity(Int32)"] = (_, m) =>
        {
            m.AssetCapacity = 5;
            Assert.Equal(5, m.AssetCapacity);
            // A refused value throws before anything changes, so the 5 set above is still there
            // afterwards.
            Assert.Equal("Capacity is invalid.", Assert.Throws<QuenloftException>(() => m.AssetCapacity = -1).Message);
            Assert.Equal(5, m.AssetCapacity);
        };
        t["get_AssetExpireTime()"] = (_, m) => Assert.Equal(3.4028235e38f, m.AssetExpireTime);
        t["set_AssetExpireTime(Single)"] = (_, m) =>
        {
            m.AssetExpireTime = 30f;
            Assert.Equal(30f, m.AssetExpireTime);
            Assert.Equal("ExpireTime is invalid.", Assert.Throws<QuenloftException>(() => m.AssetExpireTime = -1f).Message);
        };
        t["get_AssetPriority()"] = (_, m) => Assert.Equal(10000, m.AssetPriority);
        t["set_AssetPriority(Int32)"] = (_, m) =>
        {
            m.AssetPriority = -2;
            Assert.Equal(-2, m.AssetPriority);
        };
        // The Resource settings start at zero and are kept apart from the Asset settings, which
        // live in the object pool. Each setter check below also reads the matching Asset value to
        // show that it did not move.
        t["get_ResourceAutoReleaseInterval()"] = (_, m) => Assert.Equal(0f, m.ResourceAutoReleaseInterval);
        t["set_ResourceAutoReleaseInterval(Single)"] = (_, m) =>
        {
            m.ResourceAutoReleaseInterval = 1.5f;
            Assert.Equal(1.5f, m.ResourceAutoReleaseInterval);
            Assert.Equal(3.4028235e38f, m.AssetAutoReleaseInterval);
        };
        t["get_ResourceCapacity()"] = (_, m) => Assert.Equal(0, m.ResourceCapacity);
        t["set_ResourceCapacity(Int32)"] = (_, m) =>
        {
            // Accepted although negative, whereas AssetCapacity throws for a value below zero.
            m.ResourceCapacity = -7;
            Assert.Equal(-7, m.ResourceCapacity);
            Assert.Equal(int.MaxValue, m.AssetCapacity);
        };
        t["get_ResourceExpireTime()"] = (_, m) => Assert.Equal(0f, m.ResourceExpireTime);
        t["set_ResourceExpireTime(Single)"] = (_, m) =>
        {
            m.ResourceExpireTime = -1f;
            Assert.Equal(-1f, m.ResourceExpireTime);
            Assert.Equal(3.4028235e38f, m.AssetExpireTime);
        };
        t["get_ResourcePriority()"] = (_, m) => Assert.Equal(0, m.ResourcePriority);
        t["set_ResourcePriority(Int32)"] = (_, m) =>
        {
            m.ResourcePriority = 9;
            Assert.Equal(9, m.ResourcePriority);
            Assert.Equal(10000, m.AssetPriority);
        };
        // Each name yields its add entry and then its remove entry, the order in which reflection
        // lists them, so the 11 names give 22 entries.
        foreach (var name in s_events)
        {
            // Passes the concrete manager from the world, because the checks read the subscriber
            // list through GetEventHandlers on PackageResourceManager.
            t[$"add_{name}(EventHandler`1)"] = (w, _) => CheckSubscribe(w.Manager, name);
            t[$"remove_{name}(EventHandler`1)"] = (w, _) => CheckUnsubscribe(w.Manager, name);
        }
        t["SetReadOnlyPath(String)"] = (_, m) => CheckPathSetter(m, m.SetReadOnlyPath, () => m.ReadOnlyPath, "Read-only path is invalid.");
        t["SetReadWritePath(String)"] = (_, m) => CheckPathSetter(m, m.SetReadWritePath, () => m.ReadWritePath, "Read-write path is invalid.");
        t["SetResourceMode(ResourceMode)"] = (_, m) =>
        {
            m.SetResourceMode(ResourceMode.Package);
            Assert.Equal(ResourceMode.Package, m.ResourceMode);
            // A cast number is stored and read back unchanged, so callers cannot count on the mode
            // being a named enum value.
            m.SetResourceMode((ResourceMode)200);
            Assert.Equal((ResourceMode)200, m.ResourceMode);
        };
        t["SetCurrentVariant(String)"] = (_, m) =>
        {
            // The call is accepted but has no effect: the variant still reads as the empty string.
            m.SetCurrentVariant("hd");
            Assert.Equal("", m.CurrentVariant);
        };
        t["SetObjectPoolManager(IObjectPoolManager)"] = (w, _) =>
        {
            // Needs its own manager, because the one in the world already has its pool and a
            // second hookup to that module throws.
            IResourceManager fresh = new PackageResourceManager();
            Assert.Equal("Object pool manager is invalid.", Assert.Throws<QuenloftException>(() => fresh.SetObjectPoolManager(null!)).Message);
            var pools = new ObjectPoolManager();
            fresh.SetObjectPoolManager(pools);
            // The hookup creates exactly one pool, and the four values after it are that pool's
            // starting settings.
            Assert.Equal(1, pools.Count);
            Assert.Equal(10000, fresh.AssetPriority);
            Assert.Equal(int.MaxValue, fresh.AssetCapacity);
            Assert.Equal(3.4028235e38f, fresh.AssetExpireTime);
            Assert.Equal(3.4028235e38f, fresh.AssetAutoReleaseInterval);
        };
        // This entry and the ones like it pass when the call returns without throwing, even for
        // null.
        t["SetFileSystemManager(IFileSystemManager)"] = (_, m) => m.SetFileSystemManager(null!);
        t["SetDownloadManager(IDownloadManager)"] = (_, m) => m.SetDownloadManager(null!);
        t["SetDecryptResourceCallback(DecryptResourceCallback)"] = (_, m) => m.SetDecryptResourceCallback((_, _, _, _) => { });
        t["SetResourceHelper(IResourceHelper)"] = (_, m) => m.SetResourceHelper(null!);
        t["AddLoadResourceAgentHelper(ILoadResourceAgentHelper)"] = (_, m) => m.AddLoadResourceAgentHelper(null!);
        t["SetLoadResourceAgentCount(Int32)"] = (_, m) =>
        {
            // The requested count is ignored, so the total stays at zero.
            m.SetLoadResourceAgentCount(8);
            Assert.Equal(0, m.LoadTotalAgentCount);
        };
        // The complete callback of each of these version and update operations is expected to stay
        // silent, so code that waits for one would wait for good.
        t["InitResources(InitResourcesCompleteCallback)"] = (w, m) => NeverCalled(w, called => m.InitResources(() => called()));
        t["CheckVersionList(Int32)"] = (_, m) =>
        {
            // The answer does not depend on the version number; zero, negative and extreme values
            // all give NeedUpdate.
            foreach (int version in new[] { 0, 1, -1, int.MaxValue })
                Assert.Equal(CheckVersionListResult.NeedUpdate, m.CheckVersionList(version));
        };
        t["UpdateVersionList(Int32,Int32,Int32,Int32,UpdateVersionListCallbacks)"] = (w, m) =>
            NeverCalled(w, called => m.UpdateVersionList(1, 2, 3, 4, new UpdateVersionListCallbacks((_, _) => called(), (_, _) => called())));
        t["VerifyResources(Int32,VerifyResourcesCompleteCallback)"] = (w, m) => NeverCalled(w, called => m.VerifyResources(10, _ => called()));
        t["CheckResources(Boolean,CheckResourcesCompleteCallback)"] = (w, m) => NeverCalled(w, called => m.CheckResources(true, (_, _, _, _, _) => called()));
        t["ApplyResources(String,ApplyResourcesCompleteCallback)"] = (w, m) => NeverCalled(w, called => m.ApplyResources("pack", (_, _) => called()));
        t["UpdateResources(UpdateResourcesCompleteCallback)"] = (w, m) => NeverCalled(w, called => m.UpdateResources((_, _) => called()));
        t["UpdateResources(String,UpdateResourcesCompleteCallback)"] = (w, m) => NeverCalled(w, called => m.UpdateResources("group", (_, _) => called()));
        t["StopUpdateResources()"] = (_, m) => m.StopUpdateResources();
        t["VerifyResourcePack(String)"] = (_, m) => Assert.False(m.VerifyResourcePack("pack"));
        t["GetAllLoadAssetInfos()"] = (_, m) => Assert.Null(m.GetAllLoadAssetInfos());
        t["GetAllLoadAssetInfos(List`1)"] = (_, m) =>
        {
            // The list starts with an entry to show that the call neither clears it nor adds to
            // it.
            var results = new List<TaskInfo> { new(1, "kept", 0, null, null) };
            m.GetAllLoadAssetInfos(results);
            Assert.Equal("kept", Assert.Single(results).Tag);
        };
        t["HasAsset(String)"] = (_, m) =>
        {
            Assert.Equal(HasAssetResult.AssetOnDisk, m.HasAsset(PackageWorld.Note));
            Assert.Equal(HasAssetResult.NotExist, m.HasAsset(PackageWorld.Missing));
        };
        // The LoadAsset overloads all go through CheckLoad. Those without a userData parameter
        // must hand null to the callback, the others the "ud" they were given.
        t["LoadAsset(String,LoadAssetCallbacks)"] = (w, m) => CheckLoad(w, null, c => m.LoadAsset(PackageWorld.Note, c));
        t["LoadAsset(String,Type,LoadAssetCallbacks)"] = (w, m) => CheckLoad(w, null, c => m.LoadAsset(PackageWorld.Note, typeof(TextAsset), c));
        t["LoadAsset(String,Int32,LoadAssetCallbacks)"] = (w, m) => CheckLoad(w, null, c => m.LoadAsset(PackageWorld.Note, 3, c));
        t["LoadAsset(String,LoadAssetCallbacks,Object)"] = (w, m) => CheckLoad(w, "ud", c => m.LoadAsset(PackageWorld.Note, c, "ud"));
        t["LoadAsset(String,Type,Int32,LoadAssetCallbacks)"] = (w, m) => CheckLoad(w, null, c => m.LoadAsset(PackageWorld.Note, typeof(TextAsset), 3, c));
        t["LoadAsset(String,Type,LoadAssetCallbacks,Object)"] = (w, m) => CheckLoad(w, "ud", c => m.LoadAsset(PackageWorld.Note, typeof(TextAsset), c, "ud"));
        t["LoadAsset(String,Int32,LoadAssetCallbacks,Object)"] = (w, m) => CheckLoad(w, "ud", c => m.LoadAsset(PackageWorld.Note, 3, c, "ud"));
        t["LoadAsset(String,Type,Int32,LoadAssetCallbacks,Object)"] = (w, m) =>
            CheckLoad(w, "ud", c => m.LoadAsset(PackageWorld.Note, typeof(TextAsset), 3, c, "ud"));
        // IsType demands the exact type, so a derived object or a bare root would fail before the
        // name is compared.
        t["LoadAssetSync(String,Type)"] = (_, m) =>
            Assert.Equal("Hero", Assert.IsType<ObjectTemplate>(m.LoadAssetSync(PackageWorld.Hero, typeof(ObjectTemplate))).Root.Name);
        t["UnloadAsset(Object)"] = (w, m) =>
        {
            var note = m.LoadAssetSync(PackageWorld.Note, null)!;
            m.UnloadAsset(note);
            // The single load is matched by a single unload, which brings the spawn count back to
            // zero.
            Assert.Equal(0, w.Manager.GetAssetSpawnCount(note));
        };
        t["LoadScene(String,LoadSceneCallbacks)"] = (w, m) => CheckScene(w, null, c => m.LoadScene(PackageWorld.Arena, c));
        t["LoadScene(String,Int32,LoadSceneCallbacks)"] = (w, m) => CheckScene(w, null, c => m.LoadScene(PackageWorld.Arena, 1, c));
        t["LoadScene(String,LoadSceneCallbacks,Object)"] = (w, m) => CheckScene(w, "ud", c => m.LoadScene(PackageWorld.Arena, c, "ud"));
        t["LoadScene(String,Int32,LoadSceneCallbacks,Object)"] = (w, m) => CheckScene(w, "ud", c => m.LoadScene(PackageWorld.Arena, 1, c, "ud"));
        t["UnloadScene(String,UnloadSceneCallbacks)"] = (w, m) => CheckUnloadScene(w, null, c => m.UnloadScene(PackageWorld.Arena, c));
        t["UnloadScene(String,UnloadSceneCallbacks,Object)"] = (w, m) => CheckUnloadScene(w, "ud", c => m.UnloadScene(PackageWorld.Arena, c, "ud"));
        t["GetBinaryPath(String)"] = (_, m) => Assert.Null(m.GetBinaryPath(PackageWorld.Raw));
        // The ampersands in the key mark the four out parameters. On a false result they are still
        // set, to false and null.
        t["GetBinaryPath(String,Boolean&,Boolean&,String&,String&)"] = (_, m) =>
        {
            Assert.False(m.GetBinaryPath(PackageWorld.Raw, out bool readOnly, out bool fileSystem, out string? relative, out string? file));
            Assert.False(readOnly);
            Assert.False(fileSystem);
            Assert.Null(relative);
            Assert.Null(file);
        };
        t["GetBinaryLength(String)"] = (_, m) => Assert.Equal(0, m.GetBinaryLength(PackageWorld.Raw));
        // Null and out-of-range arguments are passed on purpose in these binary entries:
        // NotImplementedException must come before any argument check, for every overload.
        t["LoadBinary(String,LoadBinaryCallbacks)"] = (_, m) => NotImplemented(() => m.LoadBinary(null!, null!));
        t["LoadBinary(String,LoadBinaryCallbacks,Object)"] = (_, m) => NotImplemented(() => m.LoadBinary(null!, null!, null));
        t["LoadBinaryFromFileSystem(String)"] = (_, m) => NotImplemented(() => m.LoadBinaryFromFileSystem(null!));
        t["LoadBinaryFromFileSystem(String,Byte[])"] = (_, m) => NotImplemented(() => m.LoadBinaryFromFileSystem(null!, null!));
        t["LoadBinaryFromFileSystem(String,Byte[],Int32)"] = (_, m) => NotImplemented(() => m.LoadBinaryFromFileSystem("x", null!, -1));
        t["LoadBinaryFromFileSystem(String,Byte[],Int32,Int32)"] = (_, m) => NotImplemented(() => m.LoadBinaryFromFileSystem("x", new byte[1], 5, 5));
        t["LoadBinarySegmentFromFileSystem(String,Int32)"] = (_, m) => NotImplemented(() => m.LoadBinarySegmentFromFileSystem("x", -1));
        t["LoadBinarySegmentFromFileSystem(String,Int32,Int32)"] = (_, m) => NotImplemented(() => m.LoadBinarySegmentFromFileSystem("x", 0, 1));
        t["LoadBinarySegmentFromFileSystem(String,Byte[])"] = (_, m) => NotImplemented(() => m.LoadBinarySegmentFromFileSystem("x", (byte[])null!));
        t["LoadBinarySegmentFromFileSystem(String,Byte[],Int32)"] = (_, m) => NotImplemented(() => m.LoadBinarySegmentFromFileSystem("x", new byte[1], 9));
        t["LoadBinarySegmentFromFileSystem(String,Byte[],Int32,Int32)"] = (_, m) =>
            NotImplemented(() => m.LoadBinarySegmentFromFileSystem("x", new byte[1], 0, 1));
        t["LoadBinarySegmentFromFileSystem(String,Int32,Byte[])"] = (_, m) => NotImplemented(() => m.LoadBinarySegmentFromFileSystem("x", 0, new byte[1]));
        t["LoadBinarySegmentFromFileSystem(String,Int32,Byte[],Int32)"] = (_, m) =>
            NotImplemented(() => m.LoadBinarySegmentFromFileSystem("x", 0, new byte[1], 1));
        t["LoadBinarySegmentFromFileSystem(String,Int32,Byte[],Int32,Int32)"] = (_, m) =>
            NotImplemented(() => m.LoadBinarySegmentFromFileSystem("x", 0, new byte[1], 0, 1));
        t["HasResourceGroup(String)"] = (_, m) => Assert.False(m.HasResourceGroup(""));
        t["GetResourceGroup()"] = (_, m) => Assert.Null(m.GetResourceGroup());
        t["GetResourceGroup(String)"] = (_, m) => Assert.Null(m.GetResourceGroup("group"));
        t["GetAllResourceGroups()"] = (_, m) => Assert.Null(m.GetAllResourceGroups());
        t["GetAllResourceGroups(List`1)"] = (_, m) =>
        {
            var results = new List<IResourceGroup>();
            m.GetAllResourceGroups(results);
            Assert.Empty(results);
        };
        t["GetResourceGroupCollection(String[])"] = (_, m) => Assert.Null(m.GetResourceGroupCollection("a", "b"));
        t["GetResourceGroupCollection(List`1)"] = (_, m) => Assert.Null(m.GetResourceGroupCollection(new List<string> { "a" }));
        // Both assets are loaded but one alone is given back, so the sweep may destroy that one
        // and must spare the other. UnloadAsset has to come before the sweep, and a frame has to
        // run before the result is checked.
        t["UnloadUnusedAssets()"] = (w, m) =>
        {
            var note = m.LoadAssetSync(PackageWorld.Note, null)!;
            var other = m.LoadAssetSync(PackageWorld.Other, null)!;
            m.UnloadAsset(note);
            m.UnloadUnusedAssets();
            w.Host.RunFrame();
            // The variable still holds a reference to the object, so a null test would say
            // nothing; IsAlive asks whether the engine object still exists.
            Assert.False(EngineObject.IsAlive(note));
            Assert.True(EngineObject.IsAlive(other));
        };
        return t;
    }

    /// <summary>
    /// Subscribes through reflection so that one check serves events with different argument types.
    /// Adding the same handler twice must give two entries, as with an ordinary C# event, and must
    /// leave the other events' lists empty.
    /// </summary>
    private static void CheckSubscribe(PackageResourceManager manager, string eventName)
    {
        var handler = MakeHandler(eventName);
        var info = typeof(IResourceManager).GetEvent(eventName)!;
        info.AddEventHandler(manager, handler);
        info.AddEventHandler(manager, handler);
        Assert.Equal([handler, handler], manager.GetEventHandlers(eventName));
        // Nothing raises the event, so a subscriber is never called.
        Assert.All(s_events.Where(e => e != eventName), e => Assert.Empty(manager.GetEventHandlers(e)));
    }

    /// <summary>
    /// Follows delegate removal rules: from handler, other, handler the last match goes, leaving
    /// handler, other. The next removal leaves other alone, and one more for the absent handler
    /// changes nothing.
    /// </summary>
    private static void CheckUnsubscribe(PackageResourceManager manager, string eventName)
    {
        var handler = MakeHandler(eventName);
        var other = MakeHandler(eventName);
        var info = typeof(IResourceManager).GetEvent(eventName)!;
        info.AddEventHandler(manager, handler);
        info.AddEventHandler(manager, other);
        info.AddEventHandler(manager, handler);
        info.RemoveEventHandler(manager, handler);
        Assert.Equal([handler, other], manager.GetEventHandlers(eventName));
        info.RemoveEventHandler(manager, handler);
        info.RemoveEventHandler(manager, handler);
        Assert.Equal([other], manager.GetEventHandlers(eventName));
        info.RemoveEventHandler(manager, other);
        Assert.Empty(manager.GetEventHandlers(eventName));
    }

    /// <summary>
    /// Reads the event's argument type by reflection and closes the generic Fail method over it, so
    /// the delegate fits the event's handler type exactly. AddEventHandler would reject a
    /// mismatched one.
    /// </summary>
    private static Delegate MakeHandler(string eventName)
    {
        var handlerType = typeof(IResourceManager).GetEvent(eventName)!.EventHandlerType!;
        var argsType = handlerType.GetGenericArguments()[0];
        // Fail is private and static, so both binding flags are needed to find it. The number is
        // incremented atomically, which keeps it unique even if handlers are made on several
        // threads.
        return (Delegate)typeof(PackageResourceManagerTests).GetMethod(nameof(Fail), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(argsType).Invoke(null, [Interlocked.Increment(ref s_handlerCount)])!;
    }

    // Each handler captures its own number, so two handlers are never one cached delegate.
    private static EventHandler<T> Fail<T>(int number) => (_, _) => Assert.Fail($"No resource event is ever raised (handler {number}).");

    /// <summary>
    /// Shared by the two path setters, which differ in their error message. A valid path goes in
    /// first, so the last read can prove that the refused empty and null values left it in place.
    /// </summary>
    private static void CheckPathSetter(IResourceManager manager, Action<string> set, Func<string?> read, string message)
    {
        set("/data/first");
        Assert.Equal("/data/first", read());
        Assert.Equal(message, Assert.Throws<QuenloftException>(() => set("")).Message);
        Assert.Equal(message, Assert.Throws<QuenloftException>(() => set(null!)).Message);
        Assert.Equal("/data/first", read());
    }

    /// <summary>
    /// Hands the operation a callback that counts its calls. Both an answer inside the call and one
    /// in the next five frames would make the count nonzero.
    /// </summary>
    private static void NeverCalled(PackageWorld world, Action<Action> start)
    {
        int calls = 0;
        start(() => calls++);
        world.Host.RunFrames(5);
        Assert.Equal(0, calls);
    }

    private static void NotImplemented(Action call) => Assert.Throws<NotImplementedException>(call);

    /// <summary>
    /// The wait ends on the first answer of either kind, so a failed load shows up as a missing
    /// success in the assertion instead of a wait for a success that cannot come.
    /// </summary>
    private static void CheckLoad(PackageWorld world, string? userData, Action<LoadAssetCallbacks> load)
    {
        var calls = new AssetCallRecorder();
        load(calls.Callbacks);
        world.Run(() => calls.Answers > 0);
        var success = Assert.Single(calls.Successes);
        Assert.Equal("note", Assert.IsType<TextAsset>(success.Asset).Text);
        Assert.Equal(userData, success.UserData);
    }

    /// <summary>
    /// Success records the user data and failure records the status in the same list. One
    /// comparison therefore checks that there was a single answer, that it was a success, and that
    /// the user data came through.
    /// </summary>
    private static void CheckScene(PackageWorld world, string? userData, Action<LoadSceneCallbacks> load)
    {
        var answers = new List<object?>();
        load(new LoadSceneCallbacks((_, _, ud) => answers.Add(ud), (_, status, _, _) => answers.Add(status)));
        world.Run(() => answers.Count > 0);
        Assert.Equal([userData], answers);
        // Index 0 is this load's handle, because the world is new and nothing else has opened the
        // scene.
        Assert.True(world.Manager.LoadedScenes[PackageWorld.Arena][0].SceneObject!.IsLoaded);
    }

    /// <summary>
    /// Loads the scene itself first, since an unload needs a completed load to work on. The load's
    /// user data is null, so an "ud" in the answer can only come from the unload call.
    /// </summary>
    private static void CheckUnloadScene(PackageWorld world, string? userData, Action<UnloadSceneCallbacks> unload)
    {
        CheckScene(world, null, c => world.Manager.LoadScene(PackageWorld.Arena, c));
        // Fetched before the unload, which takes the handle out of LoadedScenes.
        var scene = world.Manager.LoadedScenes[PackageWorld.Arena][0].SceneObject!;
        var answers = new List<string>();
        unload(new UnloadSceneCallbacks((_, ud) => answers.Add($"unloaded {ud}"), (_, ud) => answers.Add($"failed {ud}")));
        world.Run(() => answers.Count > 0);
        // A null userData formats as nothing on both sides, so the overload without user data is
        // compared as "unloaded " with its trailing space.
        Assert.Equal([$"unloaded {userData}"], answers);
        Assert.False(scene.IsLoaded);
    }
}
