/*
 * Builds a throwaway two-level certificate chain for TLS tests. Create self-signs an ECDSA root,
 * has it sign a server certificate for the host name, and returns both through the private
 * constructor. The keys and intermediate certificates are disposed on return, so the two
 * properties hold freshly loaded copies.
 */
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace TestKit;

/// <summary>A test root and a server certificate it signed for one host name, made in memory.</summary>
public sealed class TestCertificates
{
    private TestCertificates(X509Certificate2 root, X509Certificate2 leaf)
    {
        Root = root;
        Leaf = leaf;
    }

    /// <summary>
    /// Loaded from the encoded certificate alone, so it carries no private key and can be trusted
    /// but cannot sign.
    /// </summary>
    public X509Certificate2 Root { get; }

    /// <summary>The server certificate, with its private key.</summary>
    public X509Certificate2 Leaf { get; }

    public static TestCertificates Create(string hostName)
    {
        // Both validity periods derive from this one instant, because signing throws when the
        // leaf's period reaches outside the root's.
        var now = DateTimeOffset.UtcNow;
        using var rootKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var rootRequest = new CertificateRequest($"CN=Test Root {Guid.NewGuid():N}", rootKey, HashAlgorithmName.SHA256);
        // Marks a certificate authority without a path length limit, so the 0 is ignored.
        rootRequest.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        rootRequest.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        rootRequest.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(rootRequest.PublicKey, false));
        using var root = rootRequest.CreateSelfSigned(now.AddDays(-1), now.AddDays(30));

        using var leafKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var leafRequest = new CertificateRequest($"CN={hostName}", leafKey, HashAlgorithmName.SHA256);
        leafRequest.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, false));
        leafRequest.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        leafRequest.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        // TLS clients match the host against this extension, so the subject name alone would not
        // do.
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName(hostName);
        leafRequest.CertificateExtensions.Add(names.Build());
        using var signed = leafRequest.Create(root, now.AddDays(-1), now.AddDays(30), RandomNumberGenerator.GetBytes(8));
        // Signing yields only the public certificate, so the leaf's key is attached before the
        // export.
        using var withKey = signed.CopyWithPrivateKey(leafKey);
        // A round trip through PKCS#12 gives a key the TLS stack can use on every platform.
        var leaf = X509CertificateLoader.LoadPkcs12(withKey.Export(X509ContentType.Pkcs12), null);
        return new TestCertificates(X509CertificateLoader.LoadCertificate(root.RawData), leaf);
    }
}
