using Engine.Core;
using ResourcePackages.Cache;
using ResourcePackages.Manifests;
using ResourcePackages.Operations;
using ResourcePackages.Security;

namespace ResourcePackages;

// Where a package's files are: cache, read-only data folder or still on the server; downloads and clean-up.
public sealed partial class ResourcePackage
{
    public ResourceDownloaderOperation CreateResourceDownloader(int downloadingMaxNumber, int failedTryAgain, int timeout) =>
        CreateResourceDownloader(downloadingMaxNumber, failedTryAgain, TimeSpan.FromSeconds(timeout));

    /// <summary>
    /// A downloader for every file of the active manifest that is neither in the cache nor usable from the
    /// read-only data folder. <paramref name="idleTimeout"/> ends a transfer that receives nothing for that long.
    /// </summary>
    public ResourceDownloaderOperation CreateResourceDownloader(int downloadingMaxNumber, int failedTryAgain, TimeSpan idleTimeout)
    {
        string? refusal = !IsReady ? $"Package \"{PackageName}\" is not initialised: nothing can be downloaded."
            : _manifest is null ? $"Package \"{PackageName}\" has no manifest yet: update it before downloading."
            : null;
        if (refusal is not null)
        {
            Log.Error(refusal);
            return new ResourceDownloaderOperation(this, [], [], downloadingMaxNumber, failedTryAgain, idleTimeout, refusal);
        }
        var files = PlayMode == PlayMode.Host ? MissingFiles() : [];
        var urls = new List<(string, string)>(files.Count);
        var remote = (_parameters as HostPlayModeParameters)?.RemoteServices;
        foreach (var file in files)
            urls.Add((remote!.GetRemoteMainURL(file.FileName), remote.GetRemoteFallbackURL(file.FileName)));
        var downloader = new ResourceDownloaderOperation(this, files, urls, downloadingMaxNumber, failedTryAgain, idleTimeout);
        _downloaders.Add(downloader);
        return downloader;
    }

    internal void OnDownloaderFinished(ResourceDownloaderOperation downloader) => _downloaders.Remove(downloader);

    /// <summary>Files of the active manifest the device lacks, once per cache file.</summary>
    private List<ManifestFile> MissingFiles()
    {
        var missing = new List<ManifestFile>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in _manifest!.Files)
        {
            if (!seen.Add(Cache.CacheNameOf(file)))
                continue;
            if (Cache.IsCached(file, Settings.CacheVerifyLevel))
                continue;
            if (IsBuiltinUsable(file))
                continue;
            missing.Add(file);
        }
        return missing;
    }

    /// <summary>
    /// The full local path of a file of the active manifest, checked: the cache (size), or in host mode a file the
    /// built-in query reports as shipped, or in offline mode the read-only data folder (size and hashes, once).
    /// </summary>
    internal string? ResolveLocalPath(ManifestFile file, out string? error)
    {
        error = null;
        if (PlayMode == PlayMode.Offline)
        {
            string? problem = CheckBuiltin(file);
            if (problem is null)
                return BuiltinPathOf(file);
            error = $"Built-in file \"{file.FileName}\" of package \"{PackageName}\" cannot be used: {problem}.";
            return null;
        }
        if (Cache.IsCached(file, CacheVerifyLevel.Size))
            return Cache.PathOf(file);
        if (IsBuiltinUsable(file))
            return BuiltinPathOf(file);
        error = $"File \"{file.FileName}\" ({file.Name}) of package \"{PackageName}\" is not in the cache: download it first.";
        return null;
    }

    private string BuiltinPathOf(ManifestFile file) => SafeNames.Combine(BuiltinRoot, file.FileName);

    /// <summary>Host mode: the query says the file ships and it passes its size and hash check.</summary>
    private bool IsBuiltinUsable(ManifestFile file)
    {
        if (PlayMode != PlayMode.Host || (_parameters as HostPlayModeParameters)?.BuiltinQueryServices is not { } query)
            return false;
        bool shipped;
        try
        {
            shipped = query.Query(PackageName, file.FileName, file.Crc32);
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or IOException)
        {
            Log.Error($"Package \"{PackageName}\": the built-in file query failed for \"{file.FileName}\": {ex.Message}");
            return false;
        }
        if (!shipped)
            return false;
        string? problem = CheckBuiltin(file);
        if (problem is null)
            return true;
        if (_builtinWarned.Add(file.FileName + "|" + file.Sha256))
            Log.Warning($"Package \"{PackageName}\": built-in file \"{file.FileName}\" fails its check ({problem}); it counts as missing and will be downloaded.");
        return false;
    }

    /// <summary>Size and hashes of the shipped copy against the active manifest, computed once per file and manifest entry.</summary>
    private string? CheckBuiltin(ManifestFile file) =>
        _builtinChecks.GetOrAdd(file.FileName + "|" + file.Sha256, _ =>
        {
            try
            {
                return FileDigest.Check(BuiltinPathOf(file), file);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
            {
                return ex.Message;
            }
        });

    /// <summary>
    /// Checks, now, the local copy of the file that holds an asset against the active (signed) manifest: size,
    /// CRC-32 and SHA-256. Null when it matches, else why not. For content that must not rest on the cache's size
    /// check alone, such as code that is about to run.
    /// </summary>
    public string? VerifyAssetFile(AssetInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        if (!IsReady || _manifest is null)
            return $"Package \"{PackageName}\" has no verified manifest.";
        if (info.IsInvalid || info.PackageName != PackageName)
            return info.Error ?? $"Package \"{PackageName}\" has no asset \"{info.Location}\".";
        // The file as the active manifest describes it, not as an older info may.
        var file = _manifest.FindFile(info.File!.Name);
        if (file is null || file.Sha256 != info.File.Sha256)
            return $"Asset \"{info.Address}\" is not in the active manifest of package \"{PackageName}\".";
        string? path = ResolveLocalPath(file, out string? error);
        if (path is null)
            return error;
        try
        {
            string? problem = FileDigest.Check(path, file);
            return problem is null ? null : DiscardDamagedFile(file, path, problem).Message;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"File \"{file.FileName}\" of package \"{PackageName}\" cannot be read: {ex.Message}";
        }
    }

    /// <summary>
    /// Opens a local file of the package for one read from start to end that checks its size and CRC-32 against
    /// the manifest entry on the way; a damaged file throws <see cref="FileCheckException"/> at the end (its cached
    /// copy deleted first).
    /// </summary>
    internal Stream OpenVerifiedRead(ManifestFile file, string path) =>
        new VerifiedReadStream(path, file, problem => DiscardDamagedFile(file, path, problem));

    /// <summary>
    /// After a bundle failed to load from <paramref name="path"/>: checks the stored file itself against the
    /// manifest. A damaged cached copy is deleted, so the next downloader fetches it again. Null when there is
    /// nothing to add to the load's error, else what was found and done. Any thread.
    /// </summary>
    internal string? CheckAfterFailedLoad(ManifestFile file, string path)
    {
        string? problem;
        try
        {
            if (!File.Exists(path))
                return null;
            problem = FileDigest.Check(path, file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        if (problem is null)
        {
            // Intact on the disk, yet it did not load: the bytes were read wrongly, not stored wrongly.
            return file.Encrypted ? "The stored file matches its manifest entry: is the scrambling key the one the package was built with?" : null;
        }
        return DiscardDamagedFile(file, path, problem).Message;
    }

    /// <summary>
    /// A local file that failed its check at use: the cached copy is deleted (a copy in the read-only data folder is
    /// left alone, and never counts as present once it fails), and the failure is logged as a warning.
    /// </summary>
    private FileCheckException DiscardDamagedFile(ManifestFile file, string path, string problem)
    {
        var cache = Cache;
        bool cached = string.Equals(Path.GetFullPath(path), Path.GetFullPath(cache.PathOf(file)), StringComparison.Ordinal);
        bool deleted = false;
        if (cached)
        {
            PackageCache.TryDelete(path);
            deleted = !File.Exists(path);
        }
        string outcome = deleted ? " The cached copy is deleted; the next download fetches it again."
            : cached ? " The cached copy could not be deleted."
            : "";
        string message = $"File \"{file.FileName}\" ({file.Name}) of package \"{PackageName}\" fails its check: {problem}.{outcome}";
        Log.Warning(message);
        return new FileCheckException(PackageName, file.FileName, message, deleted);
    }

    /// <summary>Deletes cache files, manifests and stale transfers that the active manifest no longer needs.</summary>
    public ClearUnusedCacheFilesOperation ClearUnusedCacheFilesAsync()
    {
        var operation = new ClearUnusedCacheFilesOperation();
        if (!IsReady || _manifest is null)
        {
            operation.FailLater(new PackageOperationException($"Package \"{PackageName}\" has no active manifest: nothing is cleared.", PackageName));
            return operation;
        }
        var keep = new HashSet<string>(_manifest.Files.Select(Cache.CacheNameOf), StringComparer.Ordinal);
        // Files still open by loaded bundles or handed out as raw paths stay until they are let go.
        foreach (var record in _bundles.Values)
        {
            if (record.LocalPath is { } path)
                keep.Add(Path.GetFileName(path));
        }
        foreach (var provider in _providers.Values)
        {
            if (provider.LocalPath is { } path && provider.ReferenceCount > 0)
                keep.Add(Path.GetFileName(path));
        }
        var keepManifests = new HashSet<string>(StringComparer.Ordinal) { PackageManifest.FileNameFor(PackageName, _manifest.PackageVersion) };
        string version = _manifest.PackageVersion;
        var cache = Cache;
        bool downloading = _downloaders.Count > 0;
        MainThreadAsync.Start(operation.Runtime, () => RunCacheClearAsync(operation, cache, version, keep, keepManifests, downloading));
        return operation;
    }

    /// <summary>Deletes on a worker what is not kept, then reports in the update phase.</summary>
    private async Task RunCacheClearAsync(ClearUnusedCacheFilesOperation operation, PackageCache cache, string version, HashSet<string> keep,
        HashSet<string> keepManifests, bool downloading)
    {
        List<string> cleared;
        try
        {
            cleared = await Task.Run(() =>
            {
                string? saved = cache.ReadSavedVersion();
                if (saved is not null && IsVersionText(saved))
                    keepManifests.Add(PackageManifest.FileNameFor(PackageName, saved));
                var deleted = new List<string>();
                Sweep(cache.CacheFilesFolder, name => keep.Contains(name), deleted);
                Sweep(cache.ManifestsFolder, name => keepManifests.Contains(name), deleted);
                if (!downloading)
                    Sweep(cache.TempFolder, _ => false, deleted);
                return deleted;
            }).ResumeInUpdate();
        }
        catch (Exception ex)
        {
            operation.Fail(new PackageOperationException($"Package \"{PackageName}\": clearing the cache failed: {ex.Message}", PackageName, version, cache.Root, ex));
            return;
        }
        operation.ClearedFiles = cleared;
        if (cleared.Count > 0)
            Log.Info($"Package \"{PackageName}\": {cleared.Count} unused cache files deleted.");
        operation.Finish(true);
    }

    private static void Sweep(string folder, Func<string, bool> keep, List<string> cleared)
    {
        if (!Directory.Exists(folder))
            return;
        foreach (var path in Directory.EnumerateFiles(folder))
        {
            if (keep(Path.GetFileName(path)))
                continue;
            PackageCache.TryDelete(path);
            if (!File.Exists(path))
                cleared.Add(path);
        }
    }
}
