/*
 * Checks how a file name becomes a download address: the base folder, a slash, then the name with
 * each path segment percent-encoded. Accepted names must stay below the base, and refused ones
 * must throw ArgumentException from the main and the fallback getter alike. No server is started,
 * because only the resulting strings are compared.
 */
using Client.GameStart;

namespace Client.Tests.GameStart;

public sealed class RemoteServicesTests
{
    private const string Folder = "http://127.0.0.1:8080/ABRes/Developer/Windows/1.0.0.1";

    /// <summary>
    /// Slashes survive as separators, while "#" becomes %23, "?" becomes %3F and "%" becomes %25,
    /// so such a name is not cut off at a fragment or query.
    /// </summary>
    [Theory]
    [InlineData("ashwickfern_1.0.0.1.manifest", "ashwickfern_1.0.0.1.manifest")]
    [InlineData("main_0123456789ab.bundle", "main_0123456789ab.bundle")]
    [InlineData("Sounds/Init.bnk", "Sounds/Init.bnk")]
    [InlineData("a b#c?d%e.bundle", "a%20b%23c%3Fd%25e.bundle")]
    [InlineData("声音/初始.bnk", "%E5%A3%B0%E9%9F%B3/%E5%88%9D%E5%A7%8B.bnk")]
    public void BothAddressesAreTheFolderASlashAndTheNameEncodedPerSegment(string fileName, string path)
    {
        var services = new RemoteServices(Folder, Folder);
        Assert.Equal(Folder + "/" + path, services.GetRemoteMainURL(fileName));
        Assert.Equal(Folder + "/" + path, services.GetRemoteFallbackURL(fileName));
    }

    [Fact]
    public void TheMainAndTheFallbackAddressUseTheirOwnBase()
    {
        // Two different bases reveal a getter that reads the wrong one, which passing Folder twice
        // cannot.
        var services = new RemoteServices("http://main", "http://fallback");
        Assert.Equal("http://main/x.bundle", services.GetRemoteMainURL("x.bundle"));
        Assert.Equal("http://fallback/x.bundle", services.GetRemoteFallbackURL("x.bundle"));
    }

    [Theory]
    [InlineData("../Version.txt")]
    [InlineData("a/../../b.bundle")]
    [InlineData("./a.bundle")]
    [InlineData("/etc/passwd")]
    [InlineData("a\\..\\b.bundle")]
    [InlineData("a//b.bundle")]
    [InlineData("")]
    [InlineData("http://other.example/x")]
    [InlineData("a\nb")]
    public void ANameThatCouldLeaveTheFolderIsRefused(string fileName)
    {
        var services = new RemoteServices(Folder, Folder);
        Assert.Throws<ArgumentException>(() => services.GetRemoteMainURL(fileName));
        Assert.Throws<ArgumentException>(() => services.GetRemoteFallbackURL(fileName));
    }

    [Fact]
    public void AnEncodedDotDotStaysALiteralName()
    {
        var services = new RemoteServices(Folder, Folder);
        string url = services.GetRemoteMainURL("%2e%2e/x.bundle");
        Assert.Equal(Folder + "/%252e%252e/x.bundle", url);
        // Parsing matters here: Uri would resolve a bare %2e%2e as a parent step.
        Assert.StartsWith(Folder + "/", new Uri(url).AbsoluteUri);
    }
}
