using System.IO.Compression;
using System.Text;

namespace Engine.Tests.Web;

/// <summary>
/// The kit's loopback server with the routes of the web-request tests, keeping connections open between
/// requests, on a plain and a TLS port (certificate for <see cref="HostName"/>). Routes: /text, /echo (the request
/// mirrored into headers and body), /status/{code}, /slow (held until the server stops), /bytes, /gzip,
/// /gzip-broken, /truncated (closed half-way through its announced body), /connection (the client's port),
/// /charset/{name} (a body in that charset). Bodies go in chunks, so a body's size is known only as it is read.
/// </summary>
public sealed class WebTestServer : IDisposable
{
    public const string HostName = "review.loopback.test";
    public const string Greeting = "hello 世界";

    private readonly LoopbackServer _server;

    public WebTestServer()
    {
        _server = new LoopbackServer(certificate: Certificates.Leaf) { KeepAlive = true, Handler = Answer };
        _server.Hold("/slow");
        _server.Always("/truncated", FaultMode.Truncate);
    }

    public TestCertificates Certificates { get; } = TestCertificates.Create(HostName);

    public string Http(string path) => _server.Url(path);

    public string Https(string host, string path) => _server.SecureUrl(host, path);

    public void Dispose() => _server.Dispose();

    private static LoopbackAnswer? Answer(LoopbackRequest request)
    {
        var answer = Route(request);
        return answer is null || answer.Status is 204 or 304 || request.Path == "/truncated" ? answer : answer.InChunks();
    }

    private static LoopbackAnswer? Route(LoopbackRequest request)
    {
        string path = request.Path;
        switch (path)
        {
            case "/text":
                return LoopbackAnswer.Text(Greeting);
            case "/echo":
                return LoopbackAnswer.Bytes(request.Body, contentType: "application/octet-stream")
                    .WithHeader("X-Method", request.Method)
                    .WithHeader("X-Content-Type", request.Header("Content-Type"))
                    .WithHeader("X-Header-Names", string.Join(",", request.Headers.Select(h => h.Key).Order(StringComparer.OrdinalIgnoreCase)))
                    .WithHeader("X-Expect", request.Header("Expect"));
            case "/connection":
                return LoopbackAnswer.Bytes(Encoding.UTF8.GetBytes(request.ClientPort.ToString()));
            case "/bytes":
                return LoopbackAnswer.Bytes(Enumerable.Range(0, 256).Select(i => (byte)i).ToArray());
            case "/gzip":
            {
                using var packed = new MemoryStream();
                using (var gzip = new GZipStream(packed, CompressionLevel.Fastest, leaveOpen: true))
                    gzip.Write(Encoding.UTF8.GetBytes("unpacked text"));
                return LoopbackAnswer.Bytes(packed.ToArray()).WithHeader("Content-Encoding", "gzip");
            }
            case "/gzip-broken":
                return LoopbackAnswer.Bytes("this is not gzip at all"u8.ToArray()).WithHeader("Content-Encoding", "gzip");
            case "/truncated":
                // Announced in full; the fault sends half of it.
                return LoopbackAnswer.Bytes(new byte[20]);
        }
        if (path.StartsWith("/charset/", StringComparison.Ordinal))
        {
            // "/charset/{name}?status={code}": a plain-text body whose Content-Type names that charset.
            int status = int.TryParse(request.Query.GetValueOrDefault("status"), out int code) ? code : 200;
            return LoopbackAnswer.Bytes("plain text"u8.ToArray(), status, "text/plain; charset=" + path["/charset/".Length..]);
        }
        if (path.StartsWith("/status/", StringComparison.Ordinal) && int.TryParse(path["/status/".Length..], out int answerCode))
            return answerCode is 204 or 304 ? LoopbackAnswer.Empty(answerCode) : LoopbackAnswer.Bytes(Encoding.UTF8.GetBytes($"status {answerCode}"), answerCode);
        return null;
    }
}
