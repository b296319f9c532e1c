/*
 * Runs the package builder from the command line and returns its exit code. BuilderCommand.Run
 * reads the options into a dictionary and hands them to Build or KeyGen. Build turns them into
 * BuildOptions for PackageBuild.Run and prints a summary, while KeyGen goes to SigningKeys
 * directly. Errors in the options or the build travel as exceptions up to Run, which prints the
 * message and returns 1.
 */
using PackageBuilder;
using ResourcePackages.Security;

// Command line of the package builder. "build" writes the server folder, the read-only copies and the built-in
// file list; "keygen" writes a key pair. Private keys never go into the repository (.devkeys/ is ignored).
return BuilderCommand.Run(args);

namespace PackageBuilder
{
    public static class BuilderCommand
    {
        /// <summary>
        /// Relative, so it is resolved against the working directory; both commands fall back to it
        /// when --key is not given.
        /// </summary>
        public const string DefaultKeyPath = ".devkeys/package-signing.pem";

        /// <summary>Where a development key's public half goes when run from the repository root: the player's built-in resources.</summary>
        public const string DefaultPublicKeyOut = "src/Player/Builtin/PackageSigningKey.txt";

        /// <summary>
        /// Returns 0 on success or requested help, 1 when the work fails, and 2 when the command is
        /// missing or unknown.
        /// </summary>
        public static int Run(string[] args)
        {
            try
            {
                if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
                {
                    Console.WriteLine(Usage);
                    return args.Length == 0 ? 2 : 0;
                }
                // Options are parsed before the command is looked at, so a malformed option is
                // reported first, with exit code 1, even if the command is unknown too.
                var options = ParseOptions(args.Skip(1).ToArray(), out var extraFiles);
                switch (args[0])
                {
                    case "build":
                        return Build(options, extraFiles);
                    case "keygen":
                        return KeyGen(options);
                    default:
                        Console.Error.WriteLine($"Unknown command \"{args[0]}\".\n{Usage}");
                        return 2;
                }
            }
            catch (Exception ex) when (ex is ArgumentException or IOException or InvalidDataException or UnauthorizedAccessException
                                           or System.Text.Json.JsonException or System.Security.Cryptography.CryptographicException)
            {
                // Only the message is shown, without a stack trace. Missing files and folders
                // arrive here as well, since their exceptions derive from IOException. Exception
                // types not in the filter pass through.
                Console.Error.WriteLine($"PackageBuilder: {ex.Message}");
                return 1;
            }
        }

        private static int Build(Dictionary<string, string?> options, Dictionary<string, string> extraFiles)
        {
            // Required throws for a missing option, so the description is loaded only once
            // --content is known to be given. The create-dev-key flag is stored with a null value,
            // so its presence is tested with ContainsKey.
            var build = new BuildOptions
            {
                ContentRoot = Required(options, "content"),
                Description = PackageDescription.Load(Required(options, "description")),
                ServerOut = Required(options, "server-out"),
                StreamingOut = options.GetValueOrDefault("streaming-out"),
                BuiltinManifestOut = options.GetValueOrDefault("builtin-manifest"),
                PrivateKeyPath = options.GetValueOrDefault("key") ?? DefaultKeyPath,
                CreateKeyIfMissing = options.ContainsKey("create-dev-key"),
                PublicKeyOut = options.GetValueOrDefault("public-key-out"),
                ExtraFiles = extraFiles,
            };
            // From here on a property is set only when its option was given; otherwise the default
            // in BuildOptions stays in force.
            if (options.GetValueOrDefault("channel") is { } channel)
                build.Channel = channel;
            // Names are split at commas and not trimmed, so "Windows,Android" must be written
            // without spaces. PackageBuild.Run checks each name.
            if (options.GetValueOrDefault("platform") is { } platform)
                build.Platforms = platform.Split(',');
            if (options.GetValueOrDefault("latest") is { } latest)
                build.LatestVersion = latest;
            if (options.GetValueOrDefault("internal") is { } @internal)
                build.InternalVersion = @internal;
            // The "0x" prefix chooses the base: "0x5C" and "92" give the same byte.
            if (options.GetValueOrDefault("scramble-key") is { } scramble)
                build.ScrambleKey = Convert.ToByte(scramble, scramble.StartsWith("0x", StringComparison.OrdinalIgnoreCase) ? 16 : 10);
            var result = PackageBuild.Run(build);
            foreach (var package in result.Packages)
            {
                Console.WriteLine($"{package.Manifest.PackageName} {result.PackageVersion}: {package.Manifest.Files.Count} files, " +
                                  $"{package.Manifest.Assets.Count} assets, {package.BuiltinFileNames.Count} built in");
            }
            foreach (string folder in result.VersionFolders)
                Console.WriteLine($"Server folder: {folder}");
            return 0;
        }

        private static int KeyGen(Dictionary<string, string?> options)
        {
            string privatePath = options.GetValueOrDefault("key") ?? DefaultKeyPath;
            // LoadOrCreate would quietly read an existing key, so the check is made here to let
            // keygen report that no new key was made.
            if (File.Exists(privatePath))
            {
                Console.Error.WriteLine($"PackageBuilder: {privatePath} exists; it is not overwritten.");
                return 1;
            }
            // Without --public-key-out the default place is used only if its folder exists, as it
            // does when run from the repository root. Otherwise this is null and LoadOrCreate
            // writes the private key alone.
            string? publicOut = options.GetValueOrDefault("public-key-out")
                ?? (Directory.Exists(Path.GetDirectoryName(DefaultPublicKeyOut)) ? DefaultPublicKeyOut : null);
            SigningKeys.LoadOrCreate(privatePath, createIfMissing: true, publicOut);
            return 0;
        }

        private static string Required(Dictionary<string, string?> options, string name) =>
            options.GetValueOrDefault(name) ?? throw new ArgumentException($"--{name} is required.\n{Usage}");

        /// <summary>
        /// Reads "--name value" pairs. If an option is repeated the last value wins, except for
        /// --file, which collects its values in extraFiles and refuses a repeated address.
        /// </summary>
        private static Dictionary<string, string?> ParseOptions(string[] args, out Dictionary<string, string> extraFiles)
        {
            var options = new Dictionary<string, string?>(StringComparer.Ordinal);
            extraFiles = new Dictionary<string, string>(StringComparer.Ordinal);
            for (int i = 0; i < args.Length; i++)
            {
                if (!args[i].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"Unexpected argument \"{args[i]}\".\n{Usage}");
                string name = args[i][2..];
                if (name == "file")
                {
                    // Repeatable: --file ADDRESS=PATH adds a file from outside the content folder.
                    string value = i + 1 < args.Length ? args[++i] : throw new ArgumentException("--file needs ADDRESS=PATH.");
                    // Splits at the first '=', so the path may contain further ones but the
                    // address may not: "a/b.txt=out/x=1.txt" gives "a/b.txt" and "out/x=1.txt".
                    // Both sides must be non-empty.
                    int split = value.IndexOf('=');
                    if (split <= 0 || split == value.Length - 1)
                        throw new ArgumentException($"--file needs ADDRESS=PATH, not \"{value}\".");
                    if (!extraFiles.TryAdd(value[..split], value[(split + 1)..]))
                        throw new ArgumentException($"--file names the address \"{value[..split]}\" twice.");
                    continue;
                }
                bool isFlag = name is "create-dev-key";
                // A flag takes no value and is stored as null; for other options ++i also steps
                // over the value, so the loop does not read it as an option.
                options[name] = isFlag ? null : i + 1 < args.Length ? args[++i] : throw new ArgumentException($"--{name} needs a value.");
            }
            return options;
        }

        public const string Usage = """
            Usage:
              PackageBuilder build --content DIR --description FILE --server-out DIR
                                   [--streaming-out DIR] [--builtin-manifest FILE]
                                   [--channel Developer] [--platform Windows[,Android,...]] [--latest 1.0.0] [--internal 1]
                                   [--key .devkeys/package-signing.pem] [--create-dev-key]
                                   [--public-key-out FILE (with --create-dev-key: src/Player/Builtin/PackageSigningKey.txt)]
                                   [--scramble-key 0x5C]
                                   [--file ADDRESS=PATH ...]   (repeatable: a build output packed at ADDRESS)
              PackageBuilder keygen [--key .devkeys/package-signing.pem] [--public-key-out FILE]
            """;
    }
}
