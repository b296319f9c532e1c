/*
 * Runs a small web server inside the test process, giving web tests answers they can predict,
 * including broken ones. InitializeAsync starts Kestrel on two ports chosen by the system and
 * stores them; Http and Https build addresses from those ports, so they are useful only after it
 * has finished. Handle then answers each request by its path: fixed routes first, then the
 * /charset/ and /status/ prefixes, and 404 for the rest. DisposeAsync shuts the server down.
 */
using System.IO.Compression;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Engine.Tests.Web;

/// <summary>
/// A Kestrel server on 127.0.0.1 with one plain and one TLS port (certificate for <see cref="HostName"/>).
/// Routes: /text, /echo (the request mirrored into headers and body), /status/{code}, /slow, /bytes, /gzip,
/// /gzip-broken, /truncated, /connection (the client's port), /charset/{name} (a body in that charset).
/// </summary>
public sealed class LoopbackServer : IAsyncLifetime
{
    public const string HostName = "review.loopback.test";
    public const string Greeting = "hello 世界";

    /// <summary>
    /// Null until InitializeAsync has built the server, which DisposeAsync allows for.
    /// </summary>
    private WebApplication? _app;

    /// <summary>
    /// Made once per server instance. The leaf serves the TLS port, and a test that wants to trust
    /// the server must use the root of this same set.
    /// </summary>
    internal TestCertificates Certificates { get; } = TestCertificates.Create(HostName);

    public int HttpPort { get; private set; }

    public int HttpsPort { get; private set; }

    /// <summary>
    /// The path must begin with a slash, as it is put straight after the port.
    /// </summary>
    public string Http(string path) => $"http://127.0.0.1:{HttpPort}{path}";

    /// <summary>
    /// The host is the caller's choice, so a test can ask for a name that the certificate does or
    /// does not cover. The client has to be told to reach that name at 127.0.0.1.
    /// </summary>
    public string Https(string host, string path) => $"https://{host}:{HttpsPort}{path}";

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            // Port 0 lets the system pick a free port, so several servers can run side by side.
            kestrel.Listen(IPAddress.Loopback, 0);
            kestrel.Listen(IPAddress.Loopback, 0, listen => listen.UseHttps(Certificates.Leaf));
        });
        _app = builder.Build();
        _app.Run(Handle);
        await _app.StartAsync();
        // Read after StartAsync, since the real port numbers replace the zeros only once the
        // sockets are bound.
        var addresses = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        HttpPort = new Uri(addresses.First(a => a.StartsWith("http://"))).Port;
        HttpsPort = new Uri(addresses.First(a => a.StartsWith("https://"))).Port;
    }

    public async Task DisposeAsync()
    {
        if (_app is not null)
            await _app.DisposeAsync();
    }

    private static async Task Handle(HttpContext context)
    {
        var request = context.Request;
        var response = context.Response;
        string path = request.Path.Value ?? "";
        switch (path)
        {
            case "/text":
                response.ContentType = "text/plain; charset=utf-8";
                await response.WriteAsync(Greeting);
                return;
            case "/echo":
            {
                using var body = new MemoryStream();
                // The body is read to its end before anything is written, so the copy sent back is
                // complete.
                await request.Body.CopyToAsync(body);
                response.Headers["X-Method"] = request.Method;
                response.Headers["X-Content-Type"] = request.Headers.ContentType.ToString();
                // Sorted so that a test can compare the whole list as one string whatever order
                // the client used.
                response.Headers["X-Header-Names"] = string.Join(",", request.Headers.Keys.Order(StringComparer.OrdinalIgnoreCase));
                response.Headers["X-Expect"] = request.Headers.Expect.ToString();
                response.ContentType = "application/octet-stream";
                await response.Body.WriteAsync(body.ToArray());
                return;
            }
            case "/connection":
                // The client's port identifies the connection: two requests that report the same
                // port shared one, and different ports mean a new connection was made.
                await response.WriteAsync(context.Connection.RemotePort.ToString());
                return;
            case "/slow":
                // Nothing is sent during the wait, and the wait is cancelled when the client goes
                // away.
                await Task.Delay(TimeSpan.FromSeconds(20), context.RequestAborted);
                return;
            case "/bytes":
                // Each byte value from 0 to 255 once, 256 bytes in all, which the size limit tests
                // count on.
                await response.Body.WriteAsync(Enumerable.Range(0, 256).Select(i => (byte)i).ToArray());
                return;
            case "/gzip":
            {
                using var packed = new MemoryStream();
                // The inner block closes the gzip stream before the bytes are taken, because its
                // last block and trailer are written on closing.
                using (var gzip = new GZipStream(packed, CompressionLevel.Fastest, leaveOpen: true))
                    gzip.Write(Encoding.UTF8.GetBytes("unpacked text"));
                response.Headers.ContentEncoding = "gzip";
                await response.Body.WriteAsync(packed.ToArray());
                return;
            }
            case "/gzip-broken":
                // The header promises gzip but the body is plain text, so the client fails while
                // unpacking, after a good status line.
                response.Headers.ContentEncoding = "gzip";
                await response.Body.WriteAsync("this is not gzip at all"u8.ToArray());
                return;
            case "/truncated":
                // Announces 1000 bytes and sends 10, so the client can tell that 990 are missing
                // when the connection drops.
                response.ContentLength = 1000;
                await response.Body.WriteAsync(new byte[10]);
                await response.Body.FlushAsync();
                // Let the headers and the first bytes reach the client before the reset, which can
                // otherwise overtake them and turn the cut-off answer into a refused one.
                await Task.Delay(200);
                context.Abort();
                return;
        }
        if (path.StartsWith("/charset/"))
        {
            // "/charset/{name}?status={code}": a plain-text body whose Content-Type names that charset.
            response.StatusCode = int.TryParse(request.Query["status"], out int status) ? status : 200;
            response.Headers.ContentType = "text/plain; charset=" + path["/charset/".Length..];
            await response.Body.WriteAsync("plain text"u8.ToArray());
            return;
        }
        // A code that is not a number, as in /status/abc, falls through to the 404 below.
        if (path.StartsWith("/status/") && int.TryParse(path["/status/".Length..], out int code))
        {
            response.StatusCode = code;
            // Answers with 204 or 304 may not carry a body, and Kestrel throws if one is written.
            if (code != 204 && code != 304)
                await response.WriteAsync($"status {code}");
            return;
        }
        response.StatusCode = 404;
    }
}
