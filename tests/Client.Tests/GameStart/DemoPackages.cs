using System.Runtime.CompilerServices;
using PackageBuilder;

namespace Client.Tests.GameStart;

/// <summary>
/// The demo content folder (content/ of the repository) built once per test run by the package builder, with a
/// development key of its own: the server folder, the read-only data folder with both package copies, the
/// built-in file list and the public key.
/// </summary>
internal static class DemoPackages
{
    private static readonly Lazy<Built> s_built = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    internal sealed record Built(string Root, string Server, string Streaming, string BuiltinManifestJson, string PublicKeyPem, string Version);

    public static Built Value => s_built.Value;

    /// <summary>The repository's content folder, found from this source file's place in the tree.</summary>
    public static string ContentRoot => Path.Combine(RepositoryRoot(), "content");

    private static string RepositoryRoot([CallerFilePath] string source = "")
    {
        foreach (string? start in new[] { Path.GetDirectoryName(source), AppContext.BaseDirectory, Environment.CurrentDirectory })
        {
            for (var dir = string.IsNullOrEmpty(start) ? null : new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Client.slnx")) && Directory.Exists(Path.Combine(dir.FullName, "content")))
                    return dir.FullName;
            }
        }
        throw new DirectoryNotFoundException("The repository's content folder was not found.");
    }

    private static Built Build()
    {
        string root = Path.Combine(Path.GetTempPath(), "demo-packages", Guid.NewGuid().ToString("N"));
        var options = new BuildOptions
        {
            ContentRoot = ContentRoot,
            Description = PackageDescription.Load(Path.Combine(ContentRoot, "packages.json")),
            ExtraFiles = GameModules.PackageFiles(),
            ServerOut = Path.Combine(root, "server"),
            StreamingOut = Path.Combine(root, "streaming"),
            BuiltinManifestOut = Path.Combine(root, "builtin", "BuildinFileManifest.asset"),
            PrivateKeyPath = Path.Combine(root, "keys", "signing.pem"),
            CreateKeyIfMissing = true,
            PublicKeyOut = Path.Combine(root, "keys", "public.pem"),
        };
        var result = PackageBuild.Run(options);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        };
        return new Built(root, options.ServerOut, options.StreamingOut, File.ReadAllText(options.BuiltinManifestOut),
            File.ReadAllText(options.PublicKeyOut), result.PackageVersion);
    }

    /// <summary>Copies a folder tree.</summary>
    public static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
    }
}
