using Engine.Core;
using Engine.Tasks;

namespace ResourcePackages.Bundles;

/// <summary>
/// An asynchronous bundle load. The bytes are read on a worker thread; the request turns done in the frame
/// loop's update phase, where awaiting code resumes.
/// </summary>
public sealed class AssetBundleCreateRequest : IEngineOperation
{
    private readonly Task<AssetBundle> _work;
    private readonly object _gate = new();
    private bool _finished;

    internal AssetBundleCreateRequest(Func<AssetBundle> open)
    {
        var runtime = EngineRuntime.Current;
        _work = Task.Run(open);
        _work.ContinueWith(_ => runtime.Context.Post(_ => Finish(), null), TaskScheduler.Default);
    }

    public bool IsDone { get; private set; }

    /// <summary>The loaded bundle once done; null when the load failed.</summary>
    public AssetBundle? AssetBundle { get; private set; }

    /// <summary>Why the load failed; null on success.</summary>
    public string? Error { get; private set; }

    public float Progress => IsDone ? 1f : 0f;

    /// <summary>Blocks until the worker has finished and completes the request now (main thread).</summary>
    internal void WaitForCompletion()
    {
        try
        {
            _work.Wait();
        }
        catch (AggregateException)
        {
            // The failure is read in Finish.
        }
        Finish();
    }

    private void Finish()
    {
        lock (_gate)
        {
            if (_finished)
                return;
            _finished = true;
        }
        if (_work.IsCompletedSuccessfully)
            AssetBundle = _work.Result;
        else
            Error = _work.Exception?.InnerException?.Message ?? "the bundle load was cancelled.";
        IsDone = true;
    }
}
