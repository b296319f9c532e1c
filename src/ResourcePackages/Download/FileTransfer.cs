/*
 * Downloads one manifest entry in two steps that share nothing but a Received record. ReceiveAsync
 * creates the temporary file, sends the request, then loops over the body: each chunk is hashed,
 * written and counted before the next read. Its result carries a stream that is still open, so
 * whoever holds it has to pass it to Commit or close and delete the file itself. Foreseen failures
 * become a DownloadException whose kind names the cause. The class keeps no state; time-outs come
 * from the watchdog's token, which is in use from Begin to End.
 */
using System.Buffers;
using System.IO.Hashing;
using System.Net;
using System.Security.Cryptography;
using ResourcePackages.Manifests;

namespace ResourcePackages.Download;

/// <summary>
/// One GET of one file: streamed to a temporary file while its size, CRC-32 and SHA-256 are computed
/// (<see cref="ReceiveAsync"/>), then flushed and renamed into place (<see cref="Commit"/>) only when all three
/// match the manifest. The worker's idle watchdog ends the transfer when it falls silent; the temporary file is
/// deleted on every failure. The two halves are apart so the next transfer need not wait for a flush.
/// </summary>
internal static class FileTransfer
{
    /// <summary>A verified temporary file, still open, waiting for <see cref="Commit"/>.</summary>
    internal sealed record Received(FileStream Output, string TempPath, ManifestFile File, string Url);

    /// <summary>Flushes (to the disk when asked), closes and renames the verified file into place; deletes it on failure.</summary>
    public static void Commit(Received received, string finalPath, bool flushToDisk)
    {
        // Tells the finally block whether the temporary name still has a file to delete; it turns
        // true only once the rename has succeeded.
        bool moved = false;
        try
        {
            try
            {
                // Flushing comes before the rename, so with flushToDisk the final name never
                // points at data that is still only in the system's cache.
                received.Output.Flush(flushToDisk);
                // The stream was opened with FileShare.None, and Windows refuses to rename a file
                // held that way, so it is closed first.
                received.Output.Dispose();
            }
            catch (IOException ex)
            {
                throw new DownloadException(DownloadFailureKind.Disk, received.File.FileName, received.Url, $"cannot flush the file ({ex.Message}).", inner: ex,
                    folder: Path.GetDirectoryName(received.TempPath));
            }
            try
            {
                // A file already at the final path is replaced. Both paths should be on one
                // volume, since across volumes File.Move copies the bytes instead of renaming.
                File.Move(received.TempPath, finalPath, overwrite: true);
                moved = true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                throw new DownloadException(DownloadFailureKind.Disk, received.File.FileName, received.Url, $"cannot move the file into the cache ({ex.Message}).", inner: ex,
                    folder: Path.GetDirectoryName(finalPath));
            }
        }
        finally
        {
            // Does nothing after a normal close; after a failed flush it releases the handle so
            // that the delete below can work.
            received.Output.Dispose();
            if (!moved)
                TryDelete(received.TempPath);
        }
    }

    /// <summary>
    /// The cancellation token is only inspected here, to tell a cancelled download from a silent
    /// one. The HTTP calls receive just the watchdog's idle token, so a cancellation interrupts
    /// them only if it also fires that token.
    /// </summary>
    public static async Task<Received> ReceiveAsync(HttpClient http, string url, ManifestFile file, string tempPath,
        TransferWatchdog watchdog, int attemptsLeft, long knownBytes, int bufferSize, Action<long> onBytes, CancellationToken cancellation)
    {
        var idle = watchdog.Begin(attemptsLeft, knownBytes);
        byte[] buffer = ArrayPool<byte>.Shared.Rent(bufferSize);
        FileStream? output = null;
        bool handedOver = false;
        try
        {
            // The scheme is tested as well because a rooted path such as "/files/a" can parse as
            // an absolute file address on Unix.
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                throw new DownloadException(DownloadFailureKind.BadAddress, file.FileName, url, "not an absolute http or https address.");
            // The file first: nothing is fetched that cannot be stored.
            output = CreateTemp(tempPath, file, url);
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            using var response = await Send(http, request, file, url, watchdog, idle, cancellation).ConfigureAwait(false);
            if (response.StatusCode != HttpStatusCode.OK)
            {
                // Retry-After holds either a number of seconds or a date. A date is turned into
                // the time left from now, so one 30 s ahead gives 30 s and one already past gives
                // a negative span.
                var retryAfter = response.Headers.RetryAfter?.Delta
                    ?? (response.Headers.RetryAfter?.Date is { } date ? date - DateTimeOffset.UtcNow : null);
                throw new DownloadException(DownloadFailureKind.HttpStatus, file.FileName, url,
                    $"the server answered {(int)response.StatusCode} {response.ReasonPhrase}.", (int)response.StatusCode, retryAfter);
            }
            // A response without a length, such as a chunked one, skips this test and is held to
            // the size by the counting below.
            if (response.Content.Headers.ContentLength is long announced && announced != file.Size)
                throw new DownloadException(DownloadFailureKind.SizeMismatch, file.FileName, url,
                    $"the server announces {announced} bytes, the manifest lists {file.Size}.");

            var crc = new Crc32();
            using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            long total = 0;
            {
                await using var body = await response.Content.ReadAsStreamAsync(idle).ConfigureAwait(false);
                while (true)
                {
                    int read;
                    try
                    {
                        // The rented array may be longer than asked for, so the slice keeps a read
                        // within bufferSize.
                        read = await body.ReadAsync(buffer.AsMemory(0, bufferSize), idle).ConfigureAwait(false);
                    }
                    catch (OperationCanceledException) when (!cancellation.IsCancellationRequested)
                    {
                        throw new DownloadException(DownloadFailureKind.Timeout, file.FileName, url, Silence(watchdog) + $" after {total} of {file.Size} bytes.");
                    }
                    catch (HttpIOException ex) when (ex.HttpRequestError == HttpRequestError.ResponseEnded)
                    {
                        throw new DownloadException(DownloadFailureKind.Truncated, file.FileName, url,
                            $"the body ended after {total} of {file.Size} bytes.", inner: ex);
                    }
                    catch (Exception ex) when (ex is IOException or HttpRequestException)
                    {
                        throw new DownloadException(DownloadFailureKind.Network, file.FileName, url,
                            $"the transfer broke after {total} of {file.Size} bytes ({ex.Message}).", inner: ex);
                    }
                    if (read == 0)
                        break;
                    // Tested before the write, so surplus bytes never reach the disk: with 96 of
                    // 100 bytes stored, a read of 8 makes 104 and fails.
                    if (total + read > file.Size)
                        throw new DownloadException(DownloadFailureKind.SizeMismatch, file.FileName, url,
                            $"the server sent more than the {file.Size} bytes the manifest lists.");
                    var chunk = buffer.AsSpan(0, read);
                    crc.Append(chunk);
                    sha.AppendData(chunk);
                    WriteChunk(output, chunk, file, url);
                    total += read;
                    // The watchdog gets the running total, the callback only the increase: reads
                    // of 60 and 40 bytes report 60 then 100 to the one, 60 then 40 to the other. A
                    // failure later on does not take back what onBytes was told.
                    watchdog.OnBytes(total);
                    onBytes(read);
                }
                // Reached when the body ends without an error but short, which can happen when no
                // length was announced.
                if (total != file.Size)
                    throw new DownloadException(DownloadFailureKind.Truncated, file.FileName, url,
                        $"the body ended after {total} of {file.Size} bytes.");
                if (HexText.Crc(crc.GetCurrentHashAsUInt32()) != file.Crc32)
                    throw new DownloadException(DownloadFailureKind.CrcMismatch, file.FileName, url, "the CRC-32 does not match the manifest.");
                if (HexText.Hash(sha.GetHashAndReset()) != file.Sha256)
                    throw new DownloadException(DownloadFailureKind.HashMismatch, file.FileName, url, "the SHA-256 does not match the manifest.");
            }
            // From here the stream and its file belong to the caller, and the finally block leaves
            // both alone.
            handedOver = true;
            return new Received(output, tempPath, file, url);
        }
        catch (OperationCanceledException) when (cancellation.IsCancellationRequested)
        {
            // Cancellations pass through the inner handlers, whose filters let them by, and get
            // their kind here.
            throw new DownloadException(DownloadFailureKind.Cancelled, file.FileName, url, "the download was cancelled.");
        }
        finally
        {
            watchdog.End();
            ArrayPool<byte>.Shared.Return(buffer);
            if (!handedOver)
            {
                output?.Dispose();
                TryDelete(tempPath);
            }
        }
    }

    private static async Task<HttpResponseMessage> Send(HttpClient http, HttpRequestMessage request, ManifestFile file, string url,
        TransferWatchdog watchdog, CancellationToken idle, CancellationToken cancellation)
    {
        try
        {
            // Returns once the headers are in. Waiting for the content would buffer the whole body
            // in memory and hide its progress from the watchdog.
            return await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, idle).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!cancellation.IsCancellationRequested)
        {
            throw new DownloadException(DownloadFailureKind.Timeout, file.FileName, url, Silence(watchdog) + " before the answer.");
        }
        catch (HttpRequestException ex)
        {
            throw new DownloadException(DownloadFailureKind.Network, file.FileName, url, $"the request failed ({ex.Message}).", inner: ex);
        }
    }

    private static string Silence(TransferWatchdog watchdog) => watchdog.FiredByStall
        ? "the whole download received nothing for its idle time-out"
        : $"no byte arrived for {watchdog.AttemptIdle.TotalSeconds:0.###} s (this attempt's share of the idle time-out)";

    private static FileStream CreateTemp(string tempPath, ManifestFile file, string url)
    {
        try
        {
            // CreateNew fails if the name exists, so each attempt needs a fresh path. A buffer
            // size of 1 turns off the stream's own buffering, so a full disk shows up in
            // WriteChunk and not at a later flush.
            return new FileStream(tempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.None);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new DownloadException(DownloadFailureKind.Disk, file.FileName, url, $"cannot create the file ({ex.Message}).", inner: ex,
                folder: Path.GetDirectoryName(tempPath));
        }
    }

    private static void WriteChunk(FileStream output, ReadOnlySpan<byte> chunk, ManifestFile file, string url)
    {
        try
        {
            // Write errors are converted here to keep a storage failure apart from a network one,
            // as both arrive as IOException.
            output.Write(chunk);
        }
        catch (IOException ex)
        {
            throw new DownloadException(DownloadFailureKind.Disk, file.FileName, url, $"cannot write the file ({ex.Message}).", inner: ex,
                folder: Path.GetDirectoryName(output.Name));
        }
    }

    /// <summary>
    /// Runs inside finally blocks, where a throw would replace the DownloadException on its way to
    /// the caller, so a file that cannot be deleted is left behind.
    /// </summary>
    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
