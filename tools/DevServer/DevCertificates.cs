using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace DevServer;

/// <summary>
/// The dev server's TLS certificates: a root made on first run and a server certificate it signed, kept in a folder
/// that is never committed (by default ".devcerts" at the top of the repository). A client trusts the root file
/// (<see cref="RootPemPath"/>) through its own trust setting; nothing is added to the system's trust store.
/// </summary>
public sealed class DevCertificates
{
    /// <summary>Names the server certificate covers: the build's example hosts and loopback.</summary>
    public static readonly IReadOnlyList<string> DnsNames = ["*.example.com", "example.com", "localhost"];

    private const string RootFile = "root.crt";
    private const string LeafFile = "server.crt";
    private const string LeafKeyFile = "server.key";

    private DevCertificates(string folder, X509Certificate2 root, X509Certificate2 server)
    {
        Folder = folder;
        Root = root;
        Server = server;
    }

    public string Folder { get; }

    /// <summary>The root, public part only.</summary>
    public X509Certificate2 Root { get; }

    /// <summary>The server certificate with its private key.</summary>
    public X509Certificate2 Server { get; }

    /// <summary>The root as PEM: the file a client trusts.</summary>
    public string RootPemPath => Path.Combine(Folder, RootFile);

    /// <summary>The repository's ".devcerts" folder, found from the working folder up; else ".devcerts" right here.</summary>
    public static string DefaultFolder()
    {
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Client.slnx")))
                return Path.Combine(dir.FullName, ".devcerts");
        }
        return Path.GetFullPath(".devcerts");
    }

    /// <summary>Loads the certificates from <paramref name="folder"/>, making new ones when they are missing, broken or near their end.</summary>
    public static DevCertificates LoadOrCreate(string folder)
    {
        folder = Path.GetFullPath(folder);
        Directory.CreateDirectory(folder);
        using var gate = AcquireLock(folder);
        return TryLoad(folder) ?? Create(folder);
    }

    private static DevCertificates? TryLoad(string folder)
    {
        string rootPath = Path.Combine(folder, RootFile), leafPath = Path.Combine(folder, LeafFile), keyPath = Path.Combine(folder, LeafKeyFile);
        if (!File.Exists(rootPath) || !File.Exists(leafPath) || !File.Exists(keyPath))
            return null;
        try
        {
            var root = X509Certificate2.CreateFromPem(File.ReadAllText(rootPath));
            using var pem = X509Certificate2.CreateFromPemFile(leafPath, keyPath);
            var server = Reimport(pem);
            if (server.NotAfter < DateTime.Now.AddDays(7) || root.NotAfter < DateTime.Now.AddDays(7) || !IssuedBy(server, root))
                return null;
            return new DevCertificates(folder, root, server);
        }
        catch (Exception ex) when (ex is CryptographicException or IOException or ArgumentException)
        {
            Console.Error.WriteLine($"The dev certificates in {folder} cannot be read ({ex.Message}); new ones are made.");
            return null;
        }
    }

    private static DevCertificates Create(string folder)
    {
        var now = DateTimeOffset.UtcNow.AddDays(-1);
        using var rootKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var rootRequest = new CertificateRequest("CN=Client Shell Dev Root", rootKey, HashAlgorithmName.SHA256);
        rootRequest.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, true, 0, true));
        rootRequest.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        rootRequest.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(rootRequest.PublicKey, false));
        using var rootWithKey = rootRequest.CreateSelfSigned(now, now.AddYears(10));

        using var leafKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var leafRequest = new CertificateRequest("CN=Client Shell Dev Server", leafKey, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        foreach (string name in DnsNames)
            names.AddDnsName(name);
        names.AddIpAddress(IPAddress.Loopback);
        names.AddIpAddress(IPAddress.IPv6Loopback);
        leafRequest.CertificateExtensions.Add(names.Build());
        leafRequest.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        leafRequest.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        leafRequest.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        byte[] serial = RandomNumberGenerator.GetBytes(16);
        serial[0] &= 0x7F;
        using var leafPublic = leafRequest.Create(rootWithKey, now, now.AddDays(365), serial);
        using var leafWithKey = leafPublic.CopyWithPrivateKey(leafKey);

        WriteFile(Path.Combine(folder, RootFile), rootWithKey.ExportCertificatePem() + "\n", secret: false);
        WriteFile(Path.Combine(folder, LeafFile), leafWithKey.ExportCertificatePem() + "\n", secret: false);
        WriteFile(Path.Combine(folder, LeafKeyFile), leafKey.ExportPkcs8PrivateKeyPem() + "\n", secret: true);
        // The root's key is not kept: a new server certificate comes with a new root.
        var root = X509CertificateLoader.LoadCertificate(rootWithKey.RawData);
        return new DevCertificates(folder, root, Reimport(leafWithKey));
    }

    /// <summary>A certificate whose key the TLS stack can use on every platform (ephemeral keys are not on all).</summary>
    private static X509Certificate2 Reimport(X509Certificate2 withKey) =>
        X509CertificateLoader.LoadPkcs12(withKey.Export(X509ContentType.Pkcs12), null);

    private static bool IssuedBy(X509Certificate2 leaf, X509Certificate2 root)
    {
        using var chain = new X509Chain();
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.CustomTrustStore.Add(root);
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        return chain.Build(leaf);
    }

    private static void WriteFile(string path, string text, bool secret)
    {
        string temp = path + ".tmp";
        File.WriteAllText(temp, text);
        if (secret && !OperatingSystem.IsWindows())
            File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>One maker at a time: two servers started together must not write half a pair each.</summary>
    private static FileStream AcquireLock(string folder)
    {
        string path = Path.Combine(folder, ".lock");
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (DateTime.UtcNow < deadline)
            {
                Thread.Sleep(50);
            }
        }
    }
}
