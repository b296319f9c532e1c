using System.Runtime.CompilerServices;
using Client.GameStart;
using PackageBuilder;

namespace EndToEnd.Tests;

/// <summary>
/// The demo game's packages as scripts/build-packages.sh builds them: the repository's content folder with its
/// description, the two code modules (built beside the tests into GameModules/) and the metadata images of the
/// client's own assemblies packed by address, nothing copied into the app, the same packages in every platform
/// folder; a development key of its own.
/// </summary>
internal static class DemoBuild
{
    internal sealed record Packages(string ServerRoot, string VersionFolder, string Version, string BuiltinManifest, string PublicKey);

    public static string ContentRoot => Path.Combine(RepositoryRoot(), "content");

    public static Packages Build(string root)
    {
        string hot = PatchLogic.HotDllFolder;
        const string aot = "Assets/ABResources/Data/Dlls/AOTAssemblies/";
        var files = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            [hot + PatchLogic.FirstPassModuleName + ".dll.bytes"] = Path.Combine(AppContext.BaseDirectory, "GameModules", PatchLogic.FirstPassModuleName + ".dll"),
            [hot + PatchLogic.MainModuleName + ".dll.bytes"] = Path.Combine(AppContext.BaseDirectory, "GameModules", PatchLogic.MainModuleName + ".dll"),
        };
        foreach (var assembly in new[] { "Engine", "ResourcePackages", "Client" })
            files[aot + assembly + ".dll.bytes"] = Path.Combine(AppContext.BaseDirectory, assembly + ".dll");
        string serverRoot = Path.Combine(root, "server");
        var options = new BuildOptions
        {
            ContentRoot = ContentRoot,
            Description = PackageDescription.Load(Path.Combine(ContentRoot, "packages.json")),
            ExtraFiles = files,
            ServerOut = Path.Combine(serverRoot, "ABRes"),
            Platforms = ["Windows", "Android", "IOS", "MacOS"],
            BuiltinManifestOut = Path.Combine(root, "BuildinFileManifest.asset"),
            PrivateKeyPath = Path.Combine(root, "keys", "signing.pem"),
            CreateKeyIfMissing = true,
            PublicKeyOut = Path.Combine(root, "keys", "public.pem"),
        };
        var result = PackageBuild.Run(options);
        return new Packages(serverRoot, result.VersionFolder, result.PackageVersion, options.BuiltinManifestOut, options.PublicKeyOut);
    }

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
}
