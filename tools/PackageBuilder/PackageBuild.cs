/*
 * Turns a content folder into signed packages on disk. Run checks the names, loads the key and
 * lists the addresses, then calls BuildPackage for each package in the description, and copies the
 * finished version folder to the other platforms. BuildPackage sorts addresses into bundles and
 * raw files, works out dependencies, and seals the manifest before it writes anything. An address
 * is the '/'-separated path used as key throughout; the function from AddExtraFiles leads from it
 * to the file on disk. Lists are sorted ordinally so that the order of files does not depend on
 * the file system.
 */
using System.IO.Hashing;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.RegularExpressions;
using ResourcePackages.Bundles;
using ResourcePackages.Manifests;
using ResourcePackages.Security;

namespace PackageBuilder;

/// <summary>
/// Builds packages from a content folder: groups files into bundles (scrambling those marked so) or raw files,
/// works out bundle dependencies from the asset references in templates, scenes and data assets, writes the
/// signed manifests, the version file and every package file to the server folder, copies what ships with the
/// app into the read-only data folder and writes the built-in file list.
/// </summary>
public static partial class PackageBuild
{
    /// <summary>
    /// Only files with these endings are read as text and searched for references; Dependencies
    /// compares without regard to letter case.
    /// </summary>
    private static readonly string[] s_referencingExtensions = [".prefab", ".scene", ".asset", ".prefab.json", ".scene.json"];

    /// <summary>
    /// Group 1 is the string's body, still escaped. A backslash is matched together with the
    /// character after it, so an escaped quote does not end the string early.
    /// </summary>
    [GeneratedRegex("\"\\$asset\"\\s*:\\s*\"((?:[^\"\\\\]|\\\\.)*)\"")]
    private static partial Regex AssetReference();

    /// <summary>
    /// Names and key are checked before the version folder is created, so a wrong name or a missing
    /// key stops the build with no package output written.
    /// </summary>
    public static BuildResult Run(BuildOptions options)
    {
        if (options.Platforms.Count == 0)
            throw new ArgumentException("The build names no platform.");
        // Each of these values becomes one folder level under ServerOut, which is why a '/' is
        // refused as well as what SafeNames rejects.
        var names = new[] { ("channel", options.Channel), ("version", options.PackageVersion) }.Concat(options.Platforms.Select(p => ("platform", p)));
        foreach (var (label, value) in names)
        {
            if (!SafeNames.IsSafe(value) || value.Contains('/'))
                throw new ArgumentException($"The {label} \"{SafeNames.Printable(value)}\" cannot be a folder name.");
        }
        // Folder names that differ only in letter case would be one folder on some file systems.
        if (options.Platforms.Distinct(StringComparer.OrdinalIgnoreCase).Count() != options.Platforms.Count)
            throw new ArgumentException($"The platforms \"{string.Join(",", options.Platforms)}\" name a folder twice.");
        // Run owns the key and disposes it at the end; BuildPackage only borrows it for sealing.
        using var key = SigningKeys.LoadOrCreate(options.PrivateKeyPath, options.CreateKeyIfMissing, options.PublicKeyOut);
        string contentRoot = Path.GetFullPath(options.ContentRoot);
        var addresses = ListContent(contentRoot);
        // This adds to the addresses list in place and sorts it again, so it must run before the
        // package loop reads the list.
        var sources = AddExtraFiles(addresses, contentRoot, options.ExtraFiles);
        string platformFolder = Path.Combine(Path.GetFullPath(options.ServerOut), options.Channel, options.Platform);
        string versionFolder = Path.Combine(platformFolder, options.PackageVersion);
        Directory.CreateDirectory(versionFolder);

        var built = new List<BuiltPackage>();
        var builtinElements = new List<object>();
        foreach (var spec in options.Description.Packages)
        {
            var package = BuildPackage(spec, options, sources, addresses, versionFolder, key);
            built.Add(package);
            foreach (var fileName in package.BuiltinFileNames)
            {
                // The built-in names were taken from this same manifest, and Describe keeps file
                // names unique within a package, so First finds exactly the file meant. The CRC
                // listed is that of the stored bytes.
                var file = package.Manifest.Files.First(f => f.FileName == fileName);
                builtinElements.Add(new { PackageName = spec.Name, FileName = fileName, FileCRC32 = file.Crc32 });
            }
        }
        // Written after the package loop, so a package that fails leaves an earlier Version.txt as
        // it was.
        WriteFile(Path.Combine(platformFolder, "Version.txt"), JsonSerializer.SerializeToUtf8Bytes(new
        {
            LatestGameVersion = options.LatestVersion,
            InternalGameVersion = options.InternalVersion,
        }));
        if (options.BuiltinManifestOut is not null)
        {
            WriteFile(options.BuiltinManifestOut, JsonSerializer.SerializeToUtf8Bytes(new { BuildinFiles = builtinElements },
                new JsonSerializerOptions { WriteIndented = true }));
        }
        // The content is built once and the other platforms receive the same bytes. CopyFolder has
        // to come before the copy of Version.txt, because it creates the platform's folder on the
        // way and File.Copy does not create folders.
        var versionFolders = new List<string> { versionFolder };
        foreach (string platform in options.Platforms.Skip(1))
        {
            string otherPlatform = Path.Combine(Path.GetFullPath(options.ServerOut), options.Channel, platform);
            string otherVersion = Path.Combine(otherPlatform, options.PackageVersion);
            CopyFolder(versionFolder, otherVersion);
            File.Copy(Path.Combine(platformFolder, "Version.txt"), Path.Combine(otherPlatform, "Version.txt"), overwrite: true);
            versionFolders.Add(otherVersion);
        }
        return new BuildResult(options.PackageVersion, versionFolder, built) { VersionFolders = versionFolders };
    }

    /// <summary>Copies the files of a version folder (and any folders in it) into another, replacing what is there.</summary>
    private static void CopyFolder(string from, string to)
    {
        // Takes whatever is in the source folder, not only what this run wrote. Files that exist
        // only in the target stay there.
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string copy = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy, overwrite: true);
        }
    }

    private static List<string> ListContent(string contentRoot)
    {
        if (!Directory.Exists(contentRoot))
            throw new DirectoryNotFoundException($"The content folder {contentRoot} does not exist.");
        var list = new List<string>();
        foreach (var path in Directory.EnumerateFiles(contentRoot, "*", SearchOption.AllDirectories))
        {
            string address = Path.GetRelativePath(contentRoot, path).Replace('\\', '/');
            // Skipped before the name check, so a ".meta" file with an unusable name does not stop
            // the build.
            if (address.EndsWith(".meta", StringComparison.OrdinalIgnoreCase))
                continue;
            string? problem = SafeNames.Problem(address);
            if (problem is not null)
                throw new InvalidDataException($"Content file \"{SafeNames.Printable(address)}\" cannot be an address: {problem}.");
            list.Add(address);
        }
        // Enumeration order differs between file systems. The ordinal sort fixes the order of
        // bundle entries and manifest lists, and with it the hashes made from the bundle bytes.
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    /// <summary>Adds the extra files to the address list; gives each address's file on disk.</summary>
    private static Func<string, string> AddExtraFiles(List<string> addresses, string contentRoot, Dictionary<string, string> extra)
    {
        // Holds only the extra files; an address not found here is looked up under the content
        // root by the function returned below.
        var paths = new Dictionary<string, string>(StringComparer.Ordinal);
        var known = new HashSet<string>(addresses, StringComparer.Ordinal);
        foreach (var (address, path) in extra)
        {
            string? problem = SafeNames.Problem(address);
            if (problem is not null)
                throw new InvalidDataException($"Extra file address \"{SafeNames.Printable(address)}\" cannot be an address: {problem}.");
            // An extra file may add an address but not replace one from the content folder.
            if (!known.Add(address))
                throw new InvalidDataException($"Extra file address \"{address}\" is already a file of the content folder.");
            string full = Path.GetFullPath(path);
            if (!File.Exists(full))
                throw new FileNotFoundException($"The extra file {full} for \"{address}\" does not exist.", full);
            paths[address] = full;
            addresses.Add(address);
        }
        addresses.Sort(StringComparer.Ordinal);
        return address => paths.TryGetValue(address, out var path) ? path : Path.Combine(contentRoot, address);
    }

    /// <summary>
    /// Works in a fixed order: assign each address, compute dependencies, pack the bundles,
    /// validate and seal the manifest, then write. Up to the sealing everything stays in memory, so
    /// an error in those steps leaves no files of this package behind.
    /// </summary>
    private static BuiltPackage BuildPackage(PackageSpec spec, BuildOptions options, Func<string, string> sourceOf, List<string> addresses,
        string versionFolder, ECDsa key)
    {
        if (!SafeNames.IsSafe(spec.Name) || spec.Name.Contains('/'))
            throw new ArgumentException($"Package name \"{SafeNames.Printable(spec.Name)}\" is not valid.");
        // Patterns are compiled here once per package, since each address is tested against them
        // in the loop below.
        var excluded = spec.Exclude.Select(p => new Glob(p)).ToList();
        var bundleGlobs = spec.Bundles.Select(b => (Spec: b, Globs: b.Include.Select(p => new Glob(p)).ToList())).ToList();
        var rawGlobs = spec.RawFiles.Select(p => new Glob(p)).ToList();
        var tagGlobs = spec.Tags.Select(t => (Tag: t.Key, Globs: t.Value.Select(p => new Glob(p)).ToList())).ToList();
        var dataTypes = spec.DataTypes.Select(d => (Glob: new Glob(d.Key), Type: d.Value)).ToList();

        var manifest = new PackageManifest
        {
            PackageName = spec.Name,
            PackageVersion = options.PackageVersion,
            BuildTime = DateTime.UtcNow.ToString("O"),
        };
        // Four tables filled below: members maps a bundle to its addresses, bundleOf maps an
        // address to its bundle (or to itself for a raw file), stored maps a file name to the
        // bytes to write, and usedFileNames keeps those names unique across bundles and raw files.
        var members = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        var bundleOf = new Dictionary<string, string>(StringComparer.Ordinal);
        var stored = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var usedFileNames = new HashSet<string>(StringComparer.Ordinal);

        foreach (var address in addresses)
        {
            if (Glob.AnyMatch(excluded, address))
                continue;
            // With no match FirstOrDefault gives a default tuple, whose Spec is null. Exclusion is
            // tested first, then bundles in their order, then raw files, so a file that fits both
            // a bundle and a raw pattern goes into the bundle. A file that fits none is left out
            // of the manifest.
            var bundle = bundleGlobs.FirstOrDefault(b => Glob.AnyMatch(b.Globs, address)).Spec;
            if (bundle is not null)
            {
                if (!members.TryGetValue(bundle.Name, out var list))
                    members[bundle.Name] = list = new List<string>();
                list.Add(address);
                bundleOf[address] = bundle.Name;
            }
            else if (Glob.AnyMatch(rawGlobs, address))
            {
                byte[] bytes = File.ReadAllBytes(sourceOf(address));
                // A raw file is stored as it is, so the same array serves as stored bytes and
                // content, and both checksums come out equal.
                var file = Describe(address, bytes, bytes, encrypted: false, raw: true, usedFileNames, RawFileName(address, bytes));
                manifest.Files.Add(file);
                stored[file.FileName] = bytes;
                // A raw file stands as its own bundle under its address. It gets no entry in
                // members, which is how Dependencies tells it from a real bundle.
                bundleOf[address] = address;
            }
            else
            {
                continue;
            }
            manifest.Assets.Add(new ManifestAsset
            {
                Address = address,
                Bundle = bundleOf[address],
                Type = KindOf(address),
                DataType = dataTypes.FirstOrDefault(d => d.Glob.IsMatch(address)).Type,
                Tags = tagGlobs.Where(t => Glob.AnyMatch(t.Globs, address)).Select(t => t.Tag).ToList(),
            });
        }

        // Needs the complete bundleOf table, because a file may refer to an address that comes
        // later in the list.
        var dependencies = Dependencies(sourceOf, members, bundleOf);
        foreach (var bundle in spec.Bundles)
        {
            // A bundle whose patterns caught no file has no entry here and produces no file.
            if (!members.TryGetValue(bundle.Name, out var list))
                continue;
            var entries = list.Select(a => (a, File.ReadAllBytes(sourceOf(a)))).ToList();
            byte[] content = BundleWriter.ToBytes(entries);
            byte[] bytes = content;
            if (bundle.Scrambled)
            {
                // Apply works in place, so it gets a copy; content must stay unscrambled for
                // ContentCrc32 in Describe.
                bytes = (byte[])content.Clone();
                BundleScrambler.Apply(bytes, options.ScrambleKey);
            }
            // The hash in the file name is taken from the bytes as stored, after any scrambling.
            // Bundles are described after the raw files, so on a name clash the bundle gets the
            // suffix.
            var file = Describe(bundle.Name, bytes, content, bundle.Scrambled, raw: false, usedFileNames, BundleFileName(bundle.Name, bytes));
            file.Dependencies = dependencies.GetValueOrDefault(bundle.Name, []).Order(StringComparer.Ordinal).ToList();
            manifest.Files.Add(file);
            stored[file.FileName] = bytes;
        }
        ManifestCodec.Validate(manifest, $"{spec.Name} (being built)");
        // The seal covers the manifest as it is at this moment. Anything set on it later would be
        // missing from the written bytes, so files, assets and dependencies must all be in place.
        byte[] sealedManifest = ManifestCodec.Seal(manifest, key);
        string manifestName = PackageManifest.FileNameFor(spec.Name, options.PackageVersion);

        // Package files go first, then the manifest that lists them, and the ".version" file last,
        // so a run that stops midway has not yet written the version that leads to the manifest.
        foreach (var (fileName, bytes) in stored)
            WriteFile(SafeNames.Combine(versionFolder, fileName), bytes);
        WriteFile(Path.Combine(versionFolder, manifestName), sealedManifest);
        WriteFile(Path.Combine(versionFolder, spec.Name + ".version"), System.Text.Encoding.UTF8.GetBytes(options.PackageVersion));

        // Resolved even when no StreamingOut is given, so a wrong Builtin entry still stops the
        // build. In that case the list is emptied afterwards, and the package adds nothing to the
        // built-in file list.
        var builtin = BuiltinNames(spec, manifest);
        if (options.StreamingOut is not null)
        {
            string folder = Path.Combine(Path.GetFullPath(options.StreamingOut), options.BuiltinFolderName, spec.Name);
            // File names contain a content hash, so files of an earlier build would not be
            // overwritten but pile up beside the new ones; the package's folder is therefore
            // emptied first.
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
            Directory.CreateDirectory(folder);
            WriteFile(Path.Combine(folder, manifestName), sealedManifest);
            WriteFile(Path.Combine(folder, spec.Name + ".version"), System.Text.Encoding.UTF8.GetBytes(options.PackageVersion));
            foreach (var fileName in builtin)
                WriteFile(SafeNames.Combine(folder, fileName), stored[fileName]);
        }
        else
        {
            builtin = [];
        }
        ManifestCodec.Validate(manifest, manifestName);
        return new BuiltPackage(manifest, builtin);
    }

    /// <summary>
    /// Size, Crc32 and Sha256 describe the bytes as stored, ContentCrc32 the bytes before
    /// scrambling.
    /// </summary>
    private static ManifestFile Describe(string name, byte[] stored, byte[] content, bool encrypted, bool raw, HashSet<string> used, string fileName)
    {
        string unique = fileName;
        // Equal names arise when files of the same name and bytes lie in different folders. The
        // number goes before the last extension: a second "icon_<hash>.png" becomes
        // "icon_<hash>_2.png", a third "icon_<hash>_3.png".
        for (int n = 2; !used.Add(unique); n++)
            unique = Path.ChangeExtension(fileName, null) + "_" + n + Path.GetExtension(fileName);
        return new ManifestFile
        {
            Name = name,
            FileName = unique,
            Size = stored.LongLength,
            Crc32 = HexText.Crc(Crc32.HashToUInt32(stored)),
            ContentCrc32 = HexText.Crc(Crc32.HashToUInt32(content)),
            Sha256 = HexText.Hash(SHA256.HashData(stored)),
            Encrypted = encrypted,
            Raw = raw,
        };
    }

    /// <summary>
    /// Folders in the bundle name are flattened and an existing ".bundle" ending is not doubled:
    /// "ui/main.bundle" becomes "ui_main_&lt;12 characters of the hash&gt;.bundle". Changed bytes
    /// thus get a new name.
    /// </summary>
    private static string BundleFileName(string bundleName, byte[] bytes)
    {
        string stem = bundleName.Replace('/', '_');
        if (stem.EndsWith(".bundle", StringComparison.OrdinalIgnoreCase))
            stem = stem[..^".bundle".Length];
        return $"{stem}_{HexText.Hash(SHA256.HashData(bytes))[..12]}.bundle";
    }

    private static string RawFileName(string address, byte[] bytes)
    {
        string file = address[(address.LastIndexOf('/') + 1)..];
        // Cuts at the first dot, so a double extension stays whole: "Code/Main.dll.bytes" becomes
        // "Main_<hash>.dll.bytes". A name that starts with a dot counts as all stem.
        int dot = file.IndexOf('.');
        string stem = dot > 0 ? file[..dot] : file;
        string extension = dot > 0 ? file[dot..] : "";
        return $"{stem}_{HexText.Hash(SHA256.HashData(bytes))[..12]}{extension}";
    }

    /// <summary>
    /// Translates the Builtin setting, which uses bundle names or raw addresses, into stored file
    /// names. A setting that is absent from the JSON arrives as Undefined and means the same as
    /// "None".
    /// </summary>
    private static List<string> BuiltinNames(PackageSpec spec, PackageManifest manifest)
    {
        var raw = spec.BuiltinRaw;
        if (raw.ValueKind is JsonValueKind.Undefined or JsonValueKind.Null)
            return [];
        if (raw.ValueKind == JsonValueKind.String)
        {
            return raw.GetString() switch
            {
                "All" => manifest.Files.Select(f => f.FileName).ToList(),
                "None" => [],
                var other => throw new InvalidDataException($"Package \"{spec.Name}\": Builtin \"{other}\" is neither \"All\", \"None\" nor a list."),
            };
        }
        var names = raw.EnumerateArray().Select(e => e.GetString() ?? "").ToList();
        var list = new List<string>();
        foreach (var name in names)
        {
            var file = manifest.FindFileForBuild(name)
                ?? throw new InvalidDataException($"Package \"{spec.Name}\": built-in file \"{name}\" is not a bundle or raw file of the package.");
            list.Add(file.FileName);
        }
        return list;
    }

    private static ManifestFile? FindFileForBuild(this PackageManifest manifest, string name) =>
        manifest.Files.FirstOrDefault(f => f.Name == name);

    /// <summary>Bundle to the bundles it needs, transitively, from "$asset" references in its templates, scenes and data assets.</summary>
    private static Dictionary<string, HashSet<string>> Dependencies(Func<string, string> sourceOf, Dictionary<string, List<string>> members, Dictionary<string, string> bundleOf)
    {
        // First step: the direct needs of each bundle. Every bundle gets a set, even an empty one,
        // so the second step covers them all.
        var direct = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        foreach (var (bundle, list) in members)
        {
            var needs = direct[bundle] = new HashSet<string>(StringComparer.Ordinal);
            foreach (var address in list)
            {
                if (!s_referencingExtensions.Any(e => address.EndsWith(e, StringComparison.OrdinalIgnoreCase)))
                    continue;
                string text = File.ReadAllText(sourceOf(address));
                foreach (Match match in AssetReference().Matches(text))
                {
                    string target = Regex.Unescape(match.Groups[1].Value);
                    // A reference counts only if it leads to another bundle of this package.
                    // Addresses outside the package, raw files and the bundle's own members add
                    // nothing.
                    if (bundleOf.TryGetValue(target, out var other) && other != bundle && members.ContainsKey(other))
                        needs.Add(other);
                }
            }
        }
        // Second step: follow the direct needs with a stack until nothing new turns up. If A needs
        // B and B needs C, then A gets B and C.
        var closed = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        foreach (var bundle in direct.Keys)
        {
            var all = new HashSet<string>(StringComparer.Ordinal);
            var stack = new Stack<string>(direct[bundle]);
            while (stack.Count > 0)
            {
                string next = stack.Pop();
                // Both tests keep cycles finite. If A and B need each other, A's walk adds B, then
                // meets A itself and stops, so A lists only B and no bundle lists itself.
                if (next == bundle || !all.Add(next))
                    continue;
                foreach (var further in direct.GetValueOrDefault(next, []))
                    stack.Push(further);
            }
            closed[bundle] = all;
        }
        return closed;
    }

    private static string KindOf(string address)
    {
        string lower = address.ToLowerInvariant();
        // Tested before the switch, because GetExtension sees only ".bytes" and would make it
        // "text".
        if (lower.EndsWith(".dll.bytes"))
            return "code";
        return Path.GetExtension(lower) switch
        {
            ".prefab" => "prefab",
            ".scene" => "scene",
            ".asset" => "data",
            ".shadervariants" => "shadervariants",
            ".bytes" or ".txt" or ".json" or ".csv" or ".xml" => "text",
            _ => "file",
        };
    }

    /// <summary>
    /// Writes to a temporary file in the same folder and then moves it over the target, so the
    /// target's name does not show half-written bytes while the write is under way.
    /// </summary>
    private static void WriteFile(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        string temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }
}
