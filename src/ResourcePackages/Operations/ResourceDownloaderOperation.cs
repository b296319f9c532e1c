using System.Collections.Concurrent;
using System.Diagnostics;
using Engine.Core;
using Engine.Tasks;
using ResourcePackages.Download;
using ResourcePackages.Manifests;

namespace ResourcePackages.Operations;

/// <summary>
/// Downloads what the active manifest lists and the cache lacks. Counts and bytes are known at creation.
/// <see cref="BeginDownload"/> starts up to N transfers at once, each retried up to M times with a growing delay
/// (alternating main and fallback address). The idle time-out bounds the time the whole download may go without a
/// byte, retries included: a file's attempts share it, and once it has passed the download ends. A local write
/// failure is not retried: it stops the download. Verified files go to one committer, which flushes and renames them
/// in groups. Progress and errors are reported on the main thread in the update phase whenever they changed;
/// <see cref="OnDownloadOver"/> is called exactly once, also when nothing is missing, on success, failure or
/// cancellation.
/// </summary>
public sealed class ResourceDownloaderOperation : PackageOperation
{
    private readonly ResourcePackage _package;
    private readonly IReadOnlyList<ManifestFile> _files;
    private readonly IReadOnlyList<(string Main, string Fallback)> _urls;
    private readonly string? _refusal;
    private readonly int _parallel;
    private readonly int _retries;
    private readonly CancellationTokenSource _cancel = new();
    private readonly ConcurrentQueue<(string FileName, string Error)> _errors = new();
    private readonly ConcurrentBag<DownloadFailure> _failures = new();
    private ProgressClock _progress;
    // The first local write failure (storage full or not writable): it stops the whole download, unretried.
    private DownloadException? _storageFailure;
    private int _doneCount;
    private long _doneBytes;
    private long _liveBytes;
    private int _reportedCount = -1;
    private long _reportedBytes = -1;
    private bool _begun;
    private Task? _work;

    internal ResourceDownloaderOperation(ResourcePackage package, IReadOnlyList<ManifestFile> files, IReadOnlyList<(string Main, string Fallback)> urls,
        int parallel, int retries, TimeSpan idleTimeout, string? refusal = null)
    {
        _package = package;
        _files = files;
        _urls = urls;
        _refusal = refusal;
        _parallel = Math.Max(1, parallel);
        _retries = Math.Max(0, retries);
        IdleTimeout = idleTimeout > TimeSpan.Zero ? idleTimeout : TimeSpan.FromSeconds(60);
        _progress = new ProgressClock(IdleTimeout);
        TotalDownloadCount = files.Count;
        TotalDownloadBytes = files.Sum(f => f.Size);
    }

    public string PackageName => _package.PackageName;

    /// <summary>The longest time the whole download may go without receiving a byte, retries included; then it fails.</summary>
    public TimeSpan IdleTimeout { get; }

    public int TotalDownloadCount { get; }

    public long TotalDownloadBytes { get; }

    /// <summary>Files verified and in place (as last reported on the main thread).</summary>
    public int CurrentDownloadCount { get; private set; }

    /// <summary>Bytes received, counting transfers in progress (as last reported on the main thread).</summary>
    public long CurrentDownloadBytes { get; private set; }

    /// <summary>The folder that could not be written (storage full or read-only) when that stopped the download; else null.</summary>
    public string? UnwritableFolder => Volatile.Read(ref _storageFailure) is { } failure ? failure.Folder ?? _package.Cache.Root : null;

    /// <summary>Files that failed every attempt.</summary>
    public IReadOnlyCollection<DownloadFailure> Failures => _failures;

    /// <summary>The files the downloader fetches, in order.</summary>
    public IReadOnlyList<ManifestFile> Files => _files;

    /// <summary>Called once when the downloader ends: true when every file is in place.</summary>
    public Action<bool>? OnDownloadOver { get; set; }

    /// <summary>(total files, current files, total bytes, current bytes), whenever a count changed.</summary>
    public Action<int, int, long, long>? OnDownloadProgress { get; set; }

    /// <summary>(file name, error) once per file that failed every attempt.</summary>
    public Action<string, string>? OnDownloadError { get; set; }

    /// <summary>
    /// Starts the transfers (once). The idle time-out of the whole download counts from here, not from creation,
    /// so the time a question to the player takes does not use it up.
    /// </summary>
    public void BeginDownload()
    {
        if (_begun || IsDone)
            return;
        _begun = true;
        if (_refusal is not null)
        {
            FinishLater(false, _refusal);
            return;
        }
        if (TotalDownloadCount == 0)
        {
            FinishLater(true);
            return;
        }
        _progress = new ProgressClock(IdleTimeout);
        var committer = new FileCommitter(PackageName, _package.Settings.FlushToDisk, OnCommitted, OnCommitFailed);
        var queue = new ConcurrentQueue<int>(Enumerable.Range(0, _files.Count));
        var workers = new Task[Math.Min(_parallel, _files.Count)];
        for (int i = 0; i < workers.Length; i++)
            workers[i] = Task.Run(() => WorkAsync(queue, committer));
        _work = Task.WhenAll(workers).ContinueWith(done =>
        {
            if (done.Exception is { } failure)
                _errors.Enqueue(("", $"a download worker failed: {failure.InnerException?.Message}"));
            committer.Complete();
            return committer.Completion;
        }, TaskScheduler.Default).Unwrap();
        Runtime.Scheduler.WhenTrue(Pump, static () => { });
    }

    /// <summary>Stops every transfer; the downloader then reports failure once (nothing half-written is kept).</summary>
    public void CancelDownload()
    {
        if (IsDone)
            return;
        _cancel.Cancel();
        if (!_begun || _work is null)
        {
            _begun = true;
            FinishLater(false, $"Package \"{PackageName}\": the download was cancelled.");
        }
    }

    private async Task WorkAsync(ConcurrentQueue<int> queue, FileCommitter committer)
    {
        var settings = _package.Settings;
        using var worker = new TransferWorker(_package.Http, settings.TransferBufferSize, _progress, _cancel.Token, settings.FlushToDisk,
            n => Interlocked.Add(ref _liveBytes, n));
        // A stalled download takes no new files: what is left stays missing for the next downloader.
        while (!_cancel.IsCancellationRequested && !_progress.IsStalled(Stopwatch.GetTimestamp()) && queue.TryDequeue(out int index))
            await FetchAsync(_files[index], _urls[index], worker, committer).ConfigureAwait(false);
    }

    private async Task FetchAsync(ManifestFile file, (string Main, string Fallback) urls, TransferWorker worker, FileCommitter committer)
    {
        var settings = _package.Settings;
        string finalPath = _package.Cache.PathOf(file);
        DownloadException? last = null;
        int attempts = 0;
        long known = 0;
        for (int attempt = 0; attempt <= _retries; attempt++)
        {
            if (_cancel.IsCancellationRequested)
                break;
            if (attempt > 0 && _progress.IsStalled(Stopwatch.GetTimestamp()))
                break;
            // The fallback address takes every second attempt.
            string url = attempt % 2 == 1 ? urls.Fallback : urls.Main;
            attempts++;
            try
            {
                var verified = await worker.ReceiveAsync(url, file, _package.Cache.NewTempPath(file.Sha256), _retries + 1 - attempt, known,
                    _cancel.Token).ConfigureAwait(false);
                await committer.AddAsync(new VerifiedFile(verified, file, url, finalPath, worker.Received, attempts)).ConfigureAwait(false);
                return;
            }
            catch (DownloadException ex)
            {
                // Bytes of a failed attempt do not count: the next attempt starts from the first byte.
                Interlocked.Add(ref _liveBytes, -worker.Received);
                known = Math.Max(known, worker.Received);
                last = ex;
                if (ex.Kind == DownloadFailureKind.Disk)
                {
                    StopOnStorage(ex);
                    break;
                }
                if (ex.Kind == DownloadFailureKind.Cancelled || attempt == _retries)
                    break;
                Log.Warning($"Package \"{PackageName}\": attempt {attempt + 1} of {_retries + 1} failed: {ex.Message}");
                try
                {
                    await Task.Delay(Backoff(attempt, ex.RetryAfter, settings), _cancel.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    break;
                }
            }
        }
        if (last is null)
            return;
        _failures.Add(new DownloadFailure(file.FileName, last.Url, last.Kind, last.Message, attempts, last.StatusCode));
        if (last.Kind != DownloadFailureKind.Cancelled)
            _errors.Enqueue((file.FileName, last.Message));
    }

    /// <summary>The committer's thread: the file is in place (and on the disk when durable).</summary>
    private void OnCommitted(VerifiedFile verified)
    {
        Interlocked.Add(ref _liveBytes, -verified.Received);
        Interlocked.Add(ref _doneBytes, verified.File.Size);
        Interlocked.Increment(ref _doneCount);
    }

    /// <summary>The committer's thread: the verified file could not be put in place.</summary>
    private void OnCommitFailed(VerifiedFile verified, DownloadException failure)
    {
        Interlocked.Add(ref _liveBytes, -verified.Received);
        _failures.Add(new DownloadFailure(verified.File.FileName, failure.Url, failure.Kind, failure.Message, verified.Attempts, null));
        _errors.Enqueue((verified.File.FileName, failure.Message));
        if (failure.Kind == DownloadFailureKind.Disk)
            StopOnStorage(failure);
    }

    /// <summary>A retry cannot free space or grant a permission: the first write failure stops every transfer.</summary>
    private void StopOnStorage(DownloadException failure)
    {
        if (Interlocked.CompareExchange(ref _storageFailure, failure, null) is null)
            _cancel.Cancel();
    }

    private static TimeSpan Backoff(int attempt, TimeSpan? retryAfter, ResourcePackageSettings settings)
    {
        double baseMs = settings.RetryBaseDelay.TotalMilliseconds * Math.Pow(2, attempt);
        double jittered = baseMs * (0.75 + Random.Shared.NextDouble() * 0.5);
        double ms = Math.Min(jittered, settings.RetryMaxDelay.TotalMilliseconds);
        if (retryAfter is { } wait && wait > TimeSpan.Zero)
            ms = Math.Max(ms, Math.Min(wait.TotalMilliseconds, settings.RetryMaxDelay.TotalMilliseconds));
        return TimeSpan.FromMilliseconds(Math.Max(0, ms));
    }

    /// <summary>Main thread, once per frame: reports what changed; true when finished.</summary>
    private bool Pump()
    {
        if (IsDone)
            return true;
        while (_errors.TryDequeue(out var failed))
        {
            Log.Error($"Package \"{PackageName}\": download of {failed.FileName} failed: {failed.Error}");
            var handler = OnDownloadError;
            if (handler is not null)
                Guard(() => handler(failed.FileName, failed.Error));
        }
        bool finished = _work!.IsCompleted;
        ReportProgress();
        if (!finished)
            return false;
        var storage = Volatile.Read(ref _storageFailure);
        bool cancelled = _cancel.IsCancellationRequested && storage is null;
        bool succeeded = !_cancel.IsCancellationRequested && _failures.IsEmpty && Volatile.Read(ref _doneCount) == TotalDownloadCount;
        string? error = succeeded ? null
            : storage is not null ? $"Package \"{PackageName}\": the storage folder \"{UnwritableFolder}\" is full or not writable; the download stops " +
                                    $"without retrying: {storage.Message}"
            : cancelled ? $"Package \"{PackageName}\": the download was cancelled."
            : _progress.IsStalled(Stopwatch.GetTimestamp())
                ? $"Package \"{PackageName}\": nothing arrived for {IdleTimeout.TotalSeconds:0.###} s, retries included; the download stops with " +
                  $"{TotalDownloadCount - Volatile.Read(ref _doneCount)} of {TotalDownloadCount} files missing; first failure: {_failures.FirstOrDefault()?.Message}"
            : $"Package \"{PackageName}\": {_failures.Count} of {TotalDownloadCount} files failed; first: {_failures.FirstOrDefault()?.Message}";
        if (storage is not null)
            Log.Error(error!);
        if (succeeded)
            Finish(true);
        else
            Fail(DownloadFailed(error!, storage, cancelled));
        return true;
    }

    /// <summary>
    /// The download's failure with where it happened: the folder that could not be written, or the address and
    /// cause of the first file that failed every attempt (none for a cancelled download).
    /// </summary>
    private PackageOperationException DownloadFailed(string error, DownloadException? storage, bool cancelled)
    {
        string? version = _package.PackageVersion is { Length: > 0 } active ? active : null;
        if (storage is not null)
            return new PackageOperationException(error, PackageName, version, UnwritableFolder, storage);
        if (cancelled || _failures.FirstOrDefault() is not { } first)
            return new PackageOperationException(error, PackageName, version);
        var cause = new DownloadException(first.Kind, first.FileName, first.Url, first.Message, first.StatusCode);
        return new PackageOperationException(error, PackageName, version, first.Url, cause);
    }

    private void ReportProgress()
    {
        int count = Volatile.Read(ref _doneCount);
        long bytes = Interlocked.Read(ref _doneBytes) + Math.Max(0, Interlocked.Read(ref _liveBytes));
        if (count == _reportedCount && bytes == _reportedBytes)
            return;
        _reportedCount = count;
        _reportedBytes = bytes;
        CurrentDownloadCount = count;
        CurrentDownloadBytes = Math.Min(bytes, TotalDownloadBytes);
        Progress = TotalDownloadBytes > 0 ? (float)CurrentDownloadBytes / TotalDownloadBytes : 1f;
        var handler = OnDownloadProgress;
        if (handler is not null)
            Guard(() => handler(TotalDownloadCount, CurrentDownloadCount, TotalDownloadBytes, CurrentDownloadBytes));
    }

    protected override void OnFinished()
    {
        if (Status == OperationStatus.Succeed)
        {
            CurrentDownloadCount = TotalDownloadCount;
            CurrentDownloadBytes = TotalDownloadBytes;
        }
        var handler = OnDownloadOver;
        if (handler is not null)
            Guard(() => handler(Status == OperationStatus.Succeed));
        _package.OnDownloaderFinished(this);
    }

    private static void Guard(Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }
}
