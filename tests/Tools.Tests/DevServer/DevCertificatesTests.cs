/*
 * Checks that DevCertificates makes a root and a server certificate once, reuses them, and
 * replaces the whole pair when its files no longer fit together. The tests go through LoadOrCreate
 * on a random temp folder, so its load step and its create step run in turn on files the test may
 * have damaged. Thumbprints tell reuse from replacement.
 */
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using global::DevServer;

namespace Tools.Tests.DevServer;

public sealed class DevCertificatesTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "devcerts-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Throws if the folder is missing, so each test relies on LoadOrCreate having created it.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void TheFirstRunMakesARootAndAServerCertificateThatLaterRunsReuse()
    {
        var first = DevCertificates.LoadOrCreate(_folder);
        var second = DevCertificates.LoadOrCreate(_folder);

        Assert.Equal(first.Root.Thumbprint, second.Root.Thumbprint);
        Assert.Equal(first.Server.Thumbprint, second.Server.Thumbprint);
        Assert.True(second.Server.HasPrivateKey);
        // The root's key is never written to disk, so a reloaded root can only be the public part.
        Assert.False(second.Root.HasPrivateKey);
        Assert.Equal(first.Root.RawData, X509Certificate2.CreateFromPem(File.ReadAllText(first.RootPemPath)).RawData);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(_folder, "server.key")));
    }

    [Fact]
    public void TheServerCertificateChainsToTheRootForTheExampleHostsAndLoopback()
    {
        var certificates = DevCertificates.LoadOrCreate(_folder);
        using var chain = new X509Chain();
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.CustomTrustStore.Add(certificates.Root);
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        Assert.True(chain.Build(certificates.Server));

        Assert.True(certificates.Server.MatchesHostname("developerv010203-review.example.com"));
        Assert.True(certificates.Server.MatchesHostname("localhost"));
        Assert.True(certificates.Server.MatchesHostname("127.0.0.1"));
        // A wildcard stands for one label: *.example.com covers x.example.com but not
        // a.b.example.com.
        Assert.False(certificates.Server.MatchesHostname("a.b.example.com"));
        Assert.False(certificates.Server.MatchesHostname("example.org"));
    }

    [Theory]
    [InlineData("server.key")]
    [InlineData("server.crt")]
    [InlineData("root.crt")]
    public void ABrokenOrMissingFileMakesANewPair(string file)
    {
        var first = DevCertificates.LoadOrCreate(_folder);
        // The text is not PEM, so loading throws, the error is caught, and all three files are
        // written anew.
        File.WriteAllText(Path.Combine(_folder, file), "not a certificate");

        var again = DevCertificates.LoadOrCreate(_folder);

        Assert.NotEqual(first.Root.Thumbprint, again.Root.Thumbprint);
        // Deleting takes the other way to a new pair: the existence check fails before anything is
        // parsed.
        File.Delete(Path.Combine(_folder, file));
        Assert.NotEqual(again.Server.Thumbprint, DevCertificates.LoadOrCreate(_folder).Server.Thumbprint);
    }

    [Fact]
    public void TheRootOfAnotherPairIsNotAccepted()
    {
        var mine = DevCertificates.LoadOrCreate(_folder);
        string other = Path.Combine(_folder, "other");
        var theirs = DevCertificates.LoadOrCreate(other);
        // A server certificate from one pair beside the root of another is made again.
        File.Copy(Path.Combine(other, "root.crt"), Path.Combine(_folder, "root.crt"), overwrite: true);

        // Server certificate and key still match here; the chain check against the foreign root is
        // what rejects them.
        var again = DevCertificates.LoadOrCreate(_folder);

        Assert.NotEqual(mine.Server.Thumbprint, again.Server.Thumbprint);
        Assert.NotEqual(theirs.Root.Thumbprint, again.Root.Thumbprint);
    }
}
