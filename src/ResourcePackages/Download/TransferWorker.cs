/*
 * Fetches a manifest file over HTTP into a temporary file and hands that file over open, still
 * unflushed, once its size and digests match. ReceiveAsync checks the address and the manifest
 * entry, creates the file, sends the request, then hashes and buffers each read until the body
 * ends. Helpers turn disk, network and time-out errors into a DownloadException whose kind names
 * the cause. Buffer, digests and watchdog are shared between attempts, so one worker can run only
 * one attempt at a time, and Dispose must wait until that attempt has ended.
 */
using System.Buffers;
using System.IO.Hashing;
using System.Net;
using System.Security.Cryptography;
using ResourcePackages.Manifests;

namespace ResourcePackages.Download;

/// <summary>
/// One download slot and what it reuses from file to file: the receive buffer, the CRC-32 and SHA-256 state and
/// the idle watchdog. <see cref="ReceiveAsync"/> is one GET of one file into a temporary file while its size and
/// both digests are computed; the digests are compared as bytes with the manifest's. A body that fits the buffer is
/// written in one call once it is complete; a larger one in buffer-sized writes. The temporary file is deleted on
/// every failure.
/// </summary>
internal sealed class TransferWorker : IDisposable
{
    private readonly HttpClient _http;
    private readonly byte[] _buffer;
    private readonly Crc32 _crc = new();
    private readonly IncrementalHash _sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    /// <summary>
    /// Both digest arrays are overwritten by each attempt, which saves an allocation per file.
    /// </summary>
    private readonly byte[] _expectedSha = new byte[32];
    private readonly byte[] _actualSha = new byte[32];
    private readonly bool _durable;
    private readonly Action<long> _onBytes;

    /// <param name="onBytes">Bytes received, as they arrive (on the worker's thread).</param>
    public TransferWorker(HttpClient http, int bufferSize, ProgressClock progress, CancellationToken stop, bool durable, Action<long> onBytes)
    {
        _http = http;
        _onBytes = onBytes;
        // The pool may hand out a longer array than asked for (5000 gives 8192), so the code goes
        // by _buffer.Length, not by bufferSize.
        _buffer = ArrayPool<byte>.Shared.Rent(Math.Max(4096, bufferSize));
        _durable = durable;
        Watchdog = new TransferWatchdog(progress, stop);
    }

    public TransferWatchdog Watchdog { get; }

    /// <summary>Body bytes the last (or current) attempt received.</summary>
    public long Received { get; private set; }

    /// <param name="attemptsLeft">Attempts still allowed for the file, this one included (sizes its share of the idle budget).</param>
    /// <param name="knownBytes">The most bytes an earlier attempt of the file received: no progress until passed.</param>
    public async Task<TempFile> ReceiveAsync(string url, ManifestFile file, string tempPath, int attemptsLeft, long knownBytes,
        CancellationToken cancellation)
    {
        // This token is cancelled by the watchdog or by the constructor's stop token. The
        // cancellation parameter is only read in the exception filters, to tell a cancelled
        // download from a silent one.
        var idle = Watchdog.Begin(attemptsLeft, knownBytes);
        Received = 0;
        TempFile? output = null;
        bool handedOver = false;
        try
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                throw new DownloadException(DownloadFailureKind.BadAddress, file.FileName, url, "not an absolute http or https address.");
            if (!HexText.TryParseCrc(file.Crc32, out uint expectedCrc) || !HexText.IsSha256(file.Sha256))
                throw new DownloadException(DownloadFailureKind.HashMismatch, file.FileName, url, "the manifest entry has no valid CRC-32 or SHA-256.");
            // Fills all 32 bytes, since IsSha256 has already vouched for the text; the
            // conversion's status is therefore ignored.
            Convert.FromHexString(file.Sha256, _expectedSha, out _, out _);
            // The file first: nothing is fetched that cannot be stored.
            output = CreateTemp(tempPath, file, url);
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            using var response = await Send(request, file, url, idle, cancellation).ConfigureAwait(false);
            if (response.StatusCode != HttpStatusCode.OK)
            {
                // Retry-After carries either a number of seconds or a date. A date becomes the
                // time left from now, so one 30 s ahead gives about 30 s and one already past
                // gives a negative span.
                var retryAfter = response.Headers.RetryAfter?.Delta
                    ?? (response.Headers.RetryAfter?.Date is { } date ? date - DateTimeOffset.UtcNow : null);
                throw new DownloadException(DownloadFailureKind.HttpStatus, file.FileName, url,
                    $"the server answered {(int)response.StatusCode} {response.ReasonPhrase}.", (int)response.StatusCode, retryAfter);
            }
            // An answer without Content-Length, such as a chunked one, passes here and is held to
            // the size by the checks on total.
            if (response.Content.Headers.ContentLength is long announced && announced != file.Size)
                throw new DownloadException(DownloadFailureKind.SizeMismatch, file.FileName, url,
                    $"the server announces {announced} bytes, the manifest lists {file.Size}.");

            _crc.Reset();
            _sha.GetHashAndReset(_actualSha); // drops what a failed attempt left
            long total = 0;
            // Bytes in the buffer not yet written; total always equals what the file holds plus
            // this.
            int filled = 0;
            await using (var body = await response.Content.ReadAsStreamAsync(idle).ConfigureAwait(false))
            {
                while (true)
                {
                    // Emptied before the read, because a read into a zero-length span returns 0
                    // and would pass for the end of the body. With an 8192-byte buffer, a
                    // 20000-byte file is written here twice and its last 3616 bytes after the
                    // digest checks.
                    if (filled == _buffer.Length)
                    {
                        Write(output, _buffer.AsSpan(0, filled), file, url);
                        filled = 0;
                    }
                    int read;
                    try
                    {
                        read = await body.ReadAsync(_buffer.AsMemory(filled), idle).ConfigureAwait(false);
                    }
                    catch (OperationCanceledException) when (!cancellation.IsCancellationRequested)
                    {
                        // If the caller cancelled, the filter lets the exception through to the
                        // outer catch, which reports Cancelled instead.
                        throw new DownloadException(DownloadFailureKind.Timeout, file.FileName, url, Silence() + $" after {total} of {file.Size} bytes.");
                    }
                    catch (HttpIOException ex) when (ex.HttpRequestError == HttpRequestError.ResponseEnded)
                    {
                        // HttpIOException is an IOException, so this catch has to stay ahead of
                        // the general one below.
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
                    // Checked before the chunk is hashed or written, so the file never outgrows
                    // its listed size: 900 bytes received plus a read of 200 fails for a size of
                    // 1000.
                    if (total + read > file.Size)
                        throw new DownloadException(DownloadFailureKind.SizeMismatch, file.FileName, url,
                            $"the server sent more than the {file.Size} bytes the manifest lists.");
                    var chunk = _buffer.AsSpan(filled, read);
                    _crc.Append(chunk);
                    _sha.AppendData(chunk);
                    filled += read;
                    total += read;
                    Received = total;
                    // The watchdog takes the attempt's total, the callback only the increment.
                    // With knownBytes at 5000, a total of 4000 keeps this attempt alive, but only
                    // a total above 5000 counts as progress of the download.
                    Watchdog.OnBytes(total);
                    _onBytes(read);
                }
            }
            // Only a short body can fail here, as the loop has already refused a longer one.
            if (total != file.Size)
                throw new DownloadException(DownloadFailureKind.Truncated, file.FileName, url,
                    $"the body ended after {total} of {file.Size} bytes.");
            if (_crc.GetCurrentHashAsUInt32() != expectedCrc)
                throw new DownloadException(DownloadFailureKind.CrcMismatch, file.FileName, url, "the CRC-32 does not match the manifest.");
            _sha.GetHashAndReset(_actualSha);
            if (!_actualSha.AsSpan().SequenceEqual(_expectedSha))
                throw new DownloadException(DownloadFailureKind.HashMismatch, file.FileName, url, "the SHA-256 does not match the manifest.");
            // Only a verified body is written whole; a larger one has only its last part left.
            Write(output, _buffer.AsSpan(0, filled), file, url);
            Finish(output, file, url);
            // From here the caller owns the open file and must dispose it. Set last, so that a
            // failed write or write-back still deletes the file.
            handedOver = true;
            return output;
        }
        catch (OperationCanceledException) when (cancellation.IsCancellationRequested)
        {
            throw new DownloadException(DownloadFailureKind.Cancelled, file.FileName, url, "the download was cancelled.");
        }
        finally
        {
            // Disarmed first, so a late timer tick cannot cancel the token source that the next
            // attempt may reuse.
            Watchdog.End();
            if (!handedOver)
            {
                // Closed before the delete, since Windows refuses to delete a file held open
                // without sharing. A null output means this attempt created no file, and whatever
                // lies at the path is left alone.
                output?.Dispose();
                if (output is not null)
                    TryDelete(tempPath);
            }
        }
    }

    private TempFile CreateTemp(string tempPath, ManifestFile file, string url)
    {
        try
        {
            return TempFile.Create(tempPath, file.Size, _durable);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new DownloadException(DownloadFailureKind.Disk, file.FileName, url, $"cannot create the file ({ex.Message}).", inner: ex,
                folder: Path.GetDirectoryName(tempPath));
        }
    }

    private async Task<HttpResponseMessage> Send(HttpRequestMessage request, ManifestFile file, string url, CancellationToken idle, CancellationToken cancellation)
    {
        try
        {
            // Returns once the headers are in, so the body is not buffered by HttpClient and each
            // read of it reaches the watchdog.
            return await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, idle).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!cancellation.IsCancellationRequested)
        {
            throw new DownloadException(DownloadFailureKind.Timeout, file.FileName, url, Silence() + " before the answer.");
        }
        catch (HttpRequestException ex)
        {
            throw new DownloadException(DownloadFailureKind.Network, file.FileName, url, $"the request failed ({ex.Message}).", inner: ex);
        }
    }

    /// <summary>
    /// Call before the next Begin, which resets both values it reads.
    /// </summary>
    private string Silence() => Watchdog.FiredByStall
        ? "the whole download received nothing for its idle time-out"
        : $"no byte arrived for {Watchdog.AttemptIdle.TotalSeconds:0.###} s (this attempt's share of the idle time-out)";

    private static void Write(TempFile output, ReadOnlySpan<byte> data, ManifestFile file, string url)
    {
        // Happens for an empty file, and when the body is an exact multiple of the buffer and the
        // loop has already written it all.
        if (data.IsEmpty)
            return;
        try
        {
            output.Append(data);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new DownloadException(DownloadFailureKind.Disk, file.FileName, url, $"cannot write the file ({ex.Message}).", inner: ex,
                folder: Path.GetDirectoryName(output.Path));
        }
    }

    private static void Finish(TempFile output, ManifestFile file, string url)
    {
        try
        {
            output.Finish();
        }
        catch (IOException ex)
        {
            throw new DownloadException(DownloadFailureKind.Disk, file.FileName, url, $"cannot write the file ({ex.Message}).", inner: ex,
                folder: Path.GetDirectoryName(output.Path));
        }
    }

    /// <summary>
    /// Errors are swallowed so that they do not replace the failure that led to the delete; the
    /// file may then remain.
    /// </summary>
    internal static void TryDelete(string path)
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

    public void Dispose()
    {
        Watchdog.Dispose();
        _sha.Dispose();
        // The pool may lend the array out again at once, so no read may still be filling it.
        ArrayPool<byte>.Shared.Return(_buffer);
    }
}
