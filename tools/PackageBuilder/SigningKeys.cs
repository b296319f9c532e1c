/*
 * Supplies the ECDSA key that signs the manifests. LoadOrCreate reads the key file if there is
 * one, creates it if allowed, and throws otherwise; on request it also writes the public half.
 */
using System.Security.Cryptography;
using ResourcePackages.Security;

namespace PackageBuilder;

/// <summary>The builder's private signing key: read from a path, or made there for local development.</summary>
public static class SigningKeys
{
    public static ECDsa LoadOrCreate(string privateKeyPath, bool createIfMissing, string? publicKeyOut)
    {
        ECDsa key;
        if (File.Exists(privateKeyPath))
        {
            key = ManifestSigner.ReadPrivateKey(File.ReadAllText(privateKeyPath));
        }
        else if (createIfMissing)
        {
            key = ManifestSigner.CreateKey();
            WritePrivate(privateKeyPath, ManifestSigner.ExportPrivateKeyPem(key));
            Console.WriteLine($"Created a development signing key at {privateKeyPath}.");
        }
        else
        {
            throw new FileNotFoundException(
                $"No private signing key at {privateKeyPath}. Give --key, or --create-dev-key for a local development key.", privateKeyPath);
        }
        // Runs for a key that was read as well as for a new one, so the public file always follows
        // the key in use.
        if (publicKeyOut is not null)
            WritePublic(publicKeyOut, key);
        return key;
    }

    public static void WritePublic(string path, ECDsa key)
    {
        string pem = ManifestSigner.ExportPublicKeyPem(key) + "\n";
        // An unchanged file is left alone, which keeps its time stamp.
        if (File.Exists(path) && File.ReadAllText(path) == pem)
            return;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        File.WriteAllText(path, pem);
    }

    private static void WritePrivate(string path, string pem)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        // CreateNew fails if the file exists, so a key is not overwritten. The owner-only mode is
        // set before the key text is written.
        using (var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None))
        {
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            using var writer = new StreamWriter(stream);
            writer.Write(pem);
        }
    }
}
