/*
 * Starts DevServerHost on a temp folder and checks over HTTP what it serves and what it refuses.
 * The constructor lays out a small package tree and puts secret.txt one level above the root, as
 * the file that escaped paths and links try to reach. Each request test starts its own server on
 * that tree, and the last test checks the exit code for bad arguments.
 */
using System.Net;
using System.Net.Http.Headers;
using global::DevServer;

namespace Tools.Tests.DevServer;

public sealed class DevServerHostTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "devserver-tests", Guid.NewGuid().ToString("N"));

    public DevServerHostTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "Developer/Windows/1.0.0.1"));
        File.WriteAllText(Path.Combine(_root, "Developer/Windows/Version.txt"), """{"LatestGameVersion":"1.0.0","InternalGameVersion":"1"}""");
        // The cast wraps at 256, so byte 256 is 0 again; 1000 bytes leave room to ask for a part.
        File.WriteAllBytes(Path.Combine(_root, "Developer/Windows/1.0.0.1/a.bundle"), Enumerable.Range(0, 1000).Select(i => (byte)i).ToArray());
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(_root)!, "secret.txt"), "outside");
    }

    /// <summary>
    /// A recursive delete removes links without following them, so the outside folder behind
    /// Developer/Out is left alone.
    /// </summary>
    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public async Task ServesTheFolderOnLoopbackWithRanges()
    {
        await using var server = await DevServerHost.StartAsync(_root);
        Assert.Equal("127.0.0.1", server.BaseAddress.Host);
        // With the proxy off, a proxy set on the machine cannot take the loopback requests.
        using var http = new HttpClient(new SocketsHttpHandler { UseProxy = false }) { BaseAddress = server.BaseAddress };
        Assert.Contains("LatestGameVersion", await http.GetStringAsync("Developer/Windows/Version.txt"));
        var bundle = await http.GetByteArrayAsync("Developer/Windows/1.0.0.1/a.bundle");
        Assert.Equal(1000, bundle.Length);
        using var request = new HttpRequestMessage(HttpMethod.Get, "Developer/Windows/1.0.0.1/a.bundle");
        // An HTTP range includes both ends, so 10 to 19 is ten bytes; the C# range 10..20 below
        // leaves out its end and names the same ten.
        request.Headers.Range = new RangeHeaderValue(10, 19);
        using var partial = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.PartialContent, partial.StatusCode);
        Assert.Equal(bundle[10..20], await partial.Content.ReadAsByteArrayAsync());
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("Developer/Windows/1.0.0.1/missing.bundle")).StatusCode);
        // The escaped slash keeps ".." and the name in one segment, so the client does not
        // collapse it and the server has to refuse it.
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("..%2Fsecret.txt")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("%2E%2E/secret.txt")).StatusCode);
    }

    public static TheoryData<string, bool> Links => new()
    {
        // A file link and a folder link that stay inside the root are served; ones that lead out are not.
        { "Developer/Windows/1.0.0.1/linked.bundle", true },
        { "Developer/Windows/Linked/a.bundle", true },
        { "Developer/Windows/1.0.0.1/out.txt", false },
        { "Developer/Out/secret.txt", false },
        { "Developer/Windows/1.0.0.1/hop.txt", false },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public async Task ALinkIsServedWholeWhenItsTargetIsInsideTheRootAndRefusedWhenItLeadsOut(string path, bool served)
    {
        string outside = Path.GetDirectoryName(_root)!;
        // A relative target is resolved from the link's own folder, here 1.0.0.1.
        File.CreateSymbolicLink(Path.Combine(_root, "Developer/Windows/1.0.0.1/linked.bundle"), "a.bundle");
        Directory.CreateSymbolicLink(Path.Combine(_root, "Developer/Windows/Linked"), Path.Combine(_root, "Developer/Windows/1.0.0.1"));
        File.CreateSymbolicLink(Path.Combine(_root, "Developer/Windows/1.0.0.1/out.txt"), Path.Combine(outside, "secret.txt"));
        Directory.CreateSymbolicLink(Path.Combine(_root, "Developer/Out"), outside);
        // A link inside the root to a link that leads out.
        File.CreateSymbolicLink(Path.Combine(_root, "Developer/Windows/1.0.0.1/hop.txt"), "out.txt");

        await using var server = await DevServerHost.StartAsync(_root);
        using var http = new HttpClient(new SocketsHttpHandler { UseProxy = false }) { BaseAddress = server.BaseAddress };
        using var response = await http.GetAsync(path);
        if (served)
        {
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            // The length must be that of the target's content, not of the link itself.
            Assert.Equal(1000, response.Content.Headers.ContentLength);
            Assert.Equal(Enumerable.Range(0, 1000).Select(i => (byte)i).ToArray(), await response.Content.ReadAsByteArrayAsync());
        }
        else
        {
            Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        }
    }

    [Fact]
    public async Task TheCommandRefusesBadArguments()
    {
        Assert.Equal(2, await DevServerCommand.RunAsync([]));
        // The root exists, so the port, above the limit of 65535, is what gets refused.
        Assert.Equal(2, await DevServerCommand.RunAsync(["--port", "99999", "--root", _root]));
    }
}
