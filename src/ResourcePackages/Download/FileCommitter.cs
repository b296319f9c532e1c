using System.Collections.Concurrent;
using System.Diagnostics;
using Microsoft.Win32.SafeHandles;

namespace ResourcePackages.Download;

/// <summary>
/// Puts verified files into the cache in groups, on a thread of its own so that the thread pool stays free for the
/// sockets. A group closes at <see cref="MaxBatch"/> files or about 10 ms after its first file; files that queued
/// up behind a slow flush all join the next group. When durable, a group's data is flushed to the disk first (one
/// file-system flush for a group of small files, else each file's data), then the group is renamed into place, then
/// the cache folder is flushed; a file counts as committed only after that. So no rename ever precedes its file's
/// data reaching the disk, and a crash before the rename costs only a download. While more files are waiting, the
/// next group's file-system flush stands in for the folder flush. Each file ends in exactly one call of the
/// committed or the failed callback, on the committer's thread.
/// </summary>
internal sealed class FileCommitter
{
    public const int MaxBatch = 48;

    /// <summary>Verified files that may wait at once (each holds an open handle); also the largest group.</summary>
    public const int Capacity = 256;

    /// <summary>A group of at least this many files, and at most <see cref="FileSystemFlushUpTo"/> bytes, is flushed with one file-system flush.</summary>
    private const int FileSystemFlushFrom = 4;

    private const long FileSystemFlushUpTo = 64L << 20;

    private static readonly long s_window = Stopwatch.Frequency / 100;

    private readonly BlockingCollection<VerifiedFile> _queue = new(new ConcurrentQueue<VerifiedFile>());
    private readonly SemaphoreSlim _slots = new(Capacity, Capacity);
    private readonly TaskCompletionSource _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly bool _durable;
    private readonly Action<VerifiedFile> _committed;
    private readonly Action<VerifiedFile, DownloadException> _failed;
    private readonly Dictionary<string, SafeFileHandle> _folders = new(StringComparer.Ordinal);
    private readonly List<VerifiedFile> _batch = new(Capacity);
    private readonly List<VerifiedFile> _renamed = new(Capacity);
    // Renamed, but the renames not yet known to be on the disk.
    private readonly List<VerifiedFile> _unflushed = new(Capacity);

    public FileCommitter(string name, bool durable, Action<VerifiedFile> committed, Action<VerifiedFile, DownloadException> failed)
    {
        _durable = durable;
        _committed = committed;
        _failed = failed;
        new Thread(Run) { IsBackground = true, Name = "Commit " + name }.Start();
    }

    /// <summary>Completes when <see cref="Complete"/> was called and every file given has been reported.</summary>
    public Task Completion => _done.Task;

    /// <summary>Hands a verified file over; waits while <see cref="Capacity"/> files are already waiting.</summary>
    public async Task AddAsync(VerifiedFile file)
    {
        await _slots.WaitAsync().ConfigureAwait(false);
        _queue.Add(file);
    }

    /// <summary>No more files will come: the committer ends when it has reported those it has.</summary>
    public void Complete() => _queue.CompleteAdding();

    private void Run()
    {
        try
        {
            while (_queue.TryTake(out var first, Timeout.Infinite))
            {
                _batch.Add(first);
                long until = Stopwatch.GetTimestamp() + s_window;
                while (_batch.Count < Capacity)
                {
                    // Past the group size only what is already waiting joins.
                    int waitMs = _batch.Count >= MaxBatch ? 0 : (int)Math.Max(0, (until - Stopwatch.GetTimestamp()) * 1000 / Stopwatch.Frequency);
                    if (!_queue.TryTake(out var next, waitMs))
                        break;
                    _batch.Add(next);
                }
                int taken = _batch.Count;
                try
                {
                    // A group of small files with more waiting: the next group's file-system flush covers the renames.
                    if (!CommitBatch() || _queue.Count == 0)
                        FlushUnflushed();
                }
                catch (Exception ex)
                {
                    // Not expected; still every file ends once and the download goes on to its end.
                    FailAll(ex);
                }
                finally
                {
                    _slots.Release(taken);
                }
            }
            FlushUnflushed();
        }
        catch (Exception ex)
        {
            FailAll(ex);
        }
        finally
        {
            foreach (var folder in _folders.Values)
                folder.Dispose();
            _done.TrySetResult();
        }
    }

    /// <summary>True when the group's data went to the disk with one file-system flush.</summary>
    private bool CommitBatch()
    {
        bool wholeFileSystem = _durable && FlushData();
        foreach (var file in _batch)
            file.Temp.Dispose();
        foreach (var file in _batch)
        {
            try
            {
                File.Move(file.Temp.Path, file.FinalPath, overwrite: true);
                _renamed.Add(file);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Fail(file, new DownloadException(DownloadFailureKind.Disk, file.File.FileName, file.Url,
                    $"cannot move the file into the cache ({ex.Message}).", inner: ex, folder: Path.GetDirectoryName(file.FinalPath)));
            }
        }
        _batch.Clear();
        if (_durable)
        {
            _unflushed.AddRange(_renamed);
        }
        else
        {
            foreach (var file in _renamed)
                _committed(file);
        }
        _renamed.Clear();
        return wholeFileSystem;
    }

    /// <summary>
    /// The group's data on the disk; true when that took one file-system flush, which also put the earlier groups'
    /// renames there.
    /// </summary>
    private bool FlushData()
    {
        long bytes = 0;
        foreach (var file in _batch)
            bytes += file.File.Size;
        if (Libc.IsAvailable && _batch.Count >= FileSystemFlushFrom && bytes <= FileSystemFlushUpTo)
        {
            try
            {
                Libc.FlushFileSystem(_batch[0].Temp.Handle, _batch[0].Temp.Path);
                ReportUnflushed();
                return true;
            }
            catch (IOException)
            {
                // Some write-back failed: flushing file by file tells which.
            }
        }
        for (int i = _batch.Count - 1; i >= 0; i--)
        {
            var file = _batch[i];
            try
            {
                file.Temp.FlushData();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _batch.RemoveAt(i);
                Fail(file, new DownloadException(DownloadFailureKind.Disk, file.File.FileName, file.Url,
                    $"cannot flush the file ({ex.Message}).", inner: ex, folder: Path.GetDirectoryName(file.Temp.Path)));
            }
        }
        return false;
    }

    /// <summary>Flushes the folders of the renamed files once each, then reports them committed.</summary>
    private void FlushUnflushed()
    {
        if (_unflushed.Count == 0)
            return;
        if (Libc.IsAvailable)
        {
            foreach (string folder in _unflushed.Select(f => Path.GetDirectoryName(f.FinalPath)!).Distinct(StringComparer.Ordinal).ToList())
            {
                try
                {
                    if (!_folders.TryGetValue(folder, out var handle))
                        _folders[folder] = handle = Libc.OpenFolder(folder);
                    Libc.Flush(handle, folder);
                }
                catch (IOException ex)
                {
                    // The files are in place and verified, but not known to stay there: the download ends as failed.
                    for (int i = _unflushed.Count - 1; i >= 0; i--)
                    {
                        var file = _unflushed[i];
                        if (Path.GetDirectoryName(file.FinalPath) != folder)
                            continue;
                        _unflushed.RemoveAt(i);
                        _failed(file, new DownloadException(DownloadFailureKind.Disk, file.File.FileName, file.Url,
                            $"cannot flush the cache folder ({ex.Message}).", inner: ex, folder: folder));
                    }
                }
            }
        }
        ReportUnflushed();
    }

    private void ReportUnflushed()
    {
        foreach (var file in _unflushed)
            _committed(file);
        _unflushed.Clear();
    }

    private void Fail(VerifiedFile file, DownloadException failure)
    {
        file.Temp.Dispose();
        TransferWorker.TryDelete(file.Temp.Path);
        _failed(file, failure);
    }

    private void FailAll(Exception ex)
    {
        foreach (var file in _batch.Concat(_renamed).Concat(_unflushed).Distinct())
        {
            file.Temp.Dispose();
            _failed(file, new DownloadException(DownloadFailureKind.Disk, file.File.FileName, file.Url,
                $"the commit failed ({ex.GetType().Name}: {ex.Message}).", inner: ex, folder: Path.GetDirectoryName(file.FinalPath)));
        }
        _batch.Clear();
        _renamed.Clear();
        _unflushed.Clear();
    }
}
