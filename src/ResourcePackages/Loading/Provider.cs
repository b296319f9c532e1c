using Engine.Core;
using Engine.Scenes;
using Engine.Tasks;

namespace ResourcePackages.Loading;

/// <summary>
/// One load of a package, shared by every handle asking for the same thing: the bundles it needs (its own and
/// their dependencies), the bytes of its entry and the object made from them. Main thread only, except the
/// bundle and entry reads, which run on workers and come back through the frame loop.
/// </summary>
internal abstract class Provider
{
    private readonly TaskCompletionSource _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly List<ILoadReference> _references = new();
    private List<BundleRecord>? _bundles;

    protected Provider(ResourcePackage package, AssetInfo info, object key)
    {
        Package = package;
        Info = info;
        Key = key;
        Runtime = EngineRuntime.Current;
        Resolver = new PackageAssetResolver(package);
    }

    public ResourcePackage Package { get; }

    public AssetInfo Info { get; }

    public object Key { get; }

    protected EngineRuntime Runtime { get; }

    protected PackageAssetResolver Resolver { get; }

    public OperationStatus Status { get; private set; } = OperationStatus.Processing;

    public string? Error { get; private set; }

    /// <summary>The failure with its package, version, file and cause; its message is <see cref="Error"/>.</summary>
    public PackageOperationException? Exception { get; private set; }

    public float Progress { get; protected set; }

    public bool IsDone { get; private set; }

    public bool IsDestroyed { get; private set; }

    public Task Task => _done.Task;

    public object? Result { get; protected set; }

    public string? LocalPath { get; protected set; }

    public int ReferenceCount => _references.Count;

    internal bool RunningInQueue { get; set; }

    /// <summary>Raw files need no bundle: the file itself is the asset.</summary>
    protected virtual bool UsesBundle => true;

    public void AddReference(ILoadReference reference) => _references.Add(reference);

    public void RemoveReference(ILoadReference reference) => _references.Remove(reference);

    /// <summary>Runs the whole load now (a synchronous load, or one that catches up with an asynchronous one).</summary>
    public void RunSync()
    {
        if (IsDone)
            return;
        if (!UsesBundle)
        {
            ResolveRawFile();
            return;
        }
        if (!Acquire())
            return;
        foreach (var record in _bundles!)
            record.LoadSync();
        if (FailedBundle() is { } failed)
        {
            Fail(failed.Error!, failed.LocalPath);
            return;
        }
        byte[] bytes;
        try
        {
            bytes = _bundles[0].Bundle!.ReadEntry(Info.Address);
        }
        catch (Exception ex)
        {
            Fail(ex.Message, _bundles[0].LocalPath, ex);
            return;
        }
        ProduceAndFinish(bytes);
    }

    public void StartAsync()
    {
        if (IsDone)
            return;
        Progress = 0.1f;
        if (!UsesBundle)
        {
            // The check of a raw file's place is quick; the handle still completes in the frame loop.
            Runtime.Context.Post(_ => ResolveRawFile(), null);
            return;
        }
        if (!Acquire())
            return;
        foreach (var record in _bundles!)
            record.BeginAsync();
        Runtime.Scheduler.WhenTrue(() => IsDone || _bundles.TrueForAll(b => b.Poll()), OnBundlesReady);
    }

    private void OnBundlesReady()
    {
        if (IsDone)
            return;
        if (FailedBundle() is { } failed)
        {
            Fail(failed.Error!, failed.LocalPath);
            return;
        }
        Progress = 0.6f;
        MainThreadAsync.Start(Runtime, ReadEntryAsync);
    }

    /// <summary>Reads the entry's bytes on a worker and makes the object in the update phase, unless the load ended meanwhile.</summary>
    private async Task ReadEntryAsync()
    {
        var record = _bundles![0];
        var bundle = record.Bundle!;
        string address = Info.Address;
        byte[] bytes;
        try
        {
            bytes = await System.Threading.Tasks.Task.Run(() => bundle.ReadEntry(address)).ResumeInUpdate();
        }
        catch (Exception ex)
        {
            if (!IsDone)
                Fail(ex.Message, record.LocalPath, ex);
            return;
        }
        if (IsDone)
            return;
        ProduceAndFinish(bytes);
    }

    private void ProduceAndFinish(byte[] bytes)
    {
        try
        {
            if (Produce(bytes))
                Succeed();
        }
        catch (Exception ex) when (ex is InvalidDataException or TemplateException or FormatException or ArgumentException)
        {
            Fail(ex.Message, cause: ex);
        }
    }

    private void ResolveRawFile()
    {
        if (IsDone)
            return;
        string? path = Package.ResolveLocalPath(Info.File!, out string? error);
        if (path is null)
        {
            Fail(error!);
            return;
        }
        LocalPath = path;
        Succeed();
    }

    /// <summary>Makes the object from the entry's bytes. False when it finishes later (a suspended scene).</summary>
    protected abstract bool Produce(byte[] bytes);

    private bool Acquire()
    {
        if (_bundles is not null)
            return true;
        var names = new List<string> { Info.File!.Name };
        names.AddRange(Info.File.Dependencies);
        var records = new List<BundleRecord>(names.Count);
        foreach (var name in names.Distinct(StringComparer.Ordinal))
        {
            var record = Package.AcquireBundle(name, out string? error);
            if (record is null)
            {
                foreach (var taken in records)
                    taken.ReferenceCount--;
                Fail(error!);
                return false;
            }
            records.Add(record);
        }
        _bundles = records;
        return true;
    }

    private BundleRecord? FailedBundle()
    {
        foreach (var record in _bundles!)
        {
            if (record.State == BundleRecord.LoadState.Failed)
                return record;
        }
        return null;
    }

    protected void Succeed() => Finish(OperationStatus.Succeed, null);

    /// <param name="address">The local file the load failed at, when it was one.</param>
    protected void Fail(string error, string? address = null, Exception? cause = null)
    {
        string version = Package.PackageVersion;
        Finish(OperationStatus.Failed, new PackageOperationException(error, Package.PackageName, version.Length == 0 ? null : version, address, cause));
    }

    private void Finish(OperationStatus status, PackageOperationException? failure)
    {
        if (IsDone)
            return;
        Status = status;
        Exception = failure;
        Error = failure?.Message;
        Progress = 1f;
        IsDone = true;
        if (status == OperationStatus.Failed)
        {
            if (!IsDestroyed)
                Log.Error($"Package \"{Package.PackageName}\": load of \"{Info.Address}\" failed: {Error}");
            ReleaseBundles();
        }
        Package.OnProviderFinished(this);
        foreach (var reference in _references.ToArray())
        {
            if (reference.IsValid)
                reference.OnLoadFinished();
        }
        _done.TrySetResult();
    }

    /// <summary>Unloads what the load made and lets go of its bundles. A load still running ends as failed.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
            return;
        IsDestroyed = true;
        if (!IsDone)
            Fail($"package \"{Package.PackageName}\" unloaded the asset before it finished loading.");
        if (!Package.RuntimeEnding)
            DestroyProduct();
        Resolver.ReleaseAll();
        ReleaseBundles();
        _references.Clear();
    }

    private void ReleaseBundles()
    {
        if (_bundles is null)
            return;
        foreach (var record in _bundles)
            record.ReferenceCount--;
        _bundles = null;
    }

    protected virtual void DestroyProduct()
    {
        if (Result is EngineObject engineObject)
            EngineObject.Destroy(engineObject);
        Result = null;
    }
}
