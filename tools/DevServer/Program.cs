using DevServer;

// Serves the package builder's server folder on 127.0.0.1 until Ctrl+C (or the parent closes standard input
// with --stdin-exit, so a script can stop it by ending).
return await DevServerCommand.RunAsync(args);

namespace DevServer
{
    public static class DevServerCommand
    {
        public const string Usage = "Usage: DevServer --root DIR [--port 8080] [--log] [--stdin-exit]"
            + " [--status FILE [--review-port 8183] [--ios-port 8083] [--certs DIR]]";

        public static async Task<int> RunAsync(string[] args)
        {
            string? root = null;
            int port = 8080;
            bool log = false, stdinExit = false;
            string? statusPath = null, certsFolder = null;
            int reviewPort = ReviewStatusModule.DefaultPort, iosPort = IosConfModule.DefaultPort;
            for (int i = 0; i < args.Length; i++)
            {
                switch (args[i])
                {
                    case "--root" when i + 1 < args.Length:
                        root = args[++i];
                        break;
                    case "--port" when i + 1 < args.Length && int.TryParse(args[i + 1], out int p) && p is >= 0 and <= 65535:
                        port = p;
                        i++;
                        break;
                    case "--status" when i + 1 < args.Length:
                        statusPath = args[++i];
                        break;
                    case "--certs" when i + 1 < args.Length:
                        certsFolder = args[++i];
                        break;
                    case "--review-port" when i + 1 < args.Length && int.TryParse(args[i + 1], out int rp) && rp is >= 0 and <= 65535:
                        reviewPort = rp;
                        i++;
                        break;
                    case "--ios-port" when i + 1 < args.Length && int.TryParse(args[i + 1], out int ip) && ip is >= 0 and <= 65535:
                        iosPort = ip;
                        i++;
                        break;
                    case "--log":
                        log = true;
                        break;
                    case "--stdin-exit":
                        stdinExit = true;
                        break;
                    default:
                        Console.Error.WriteLine(Usage);
                        return 2;
                }
            }
            if (root is null)
            {
                Console.Error.WriteLine(Usage);
                return 2;
            }
            var options = new DevServerOptions { Port = port, LogRequests = log };
            options.Modules.Add(new PackageFolderModule(root));
            if (statusPath is not null)
                AddStatusServices(options, statusPath, certsFolder, reviewPort, iosPort);
            await using var server = await DevServerHost.StartAsync(options);
            Console.WriteLine($"Serving {Path.GetFullPath(root)} at {server.BaseAddress}");
            foreach (var status in options.Modules.OfType<StatusServiceModule>())
                Console.WriteLine($"{status.Method} {status.RequestPath} on port {status.Port}, answers from {status.SettingsPath}");
            // Not disposed: the exit handlers below may still cancel it while the process ends.
            var stop = new CancellationTokenSource();
            Console.CancelKeyPress += (_, e) =>
            {
                e.Cancel = true;
                stop.Cancel();
            };
            AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Cancel();
            // The web host takes SIGTERM for itself (and keeps the process alive): stop on it here as well, so
            // `kill` ends the server as a script expects.
            using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(
                System.Runtime.InteropServices.PosixSignal.SIGTERM, signal =>
                {
                    signal.Cancel = true;
                    stop.Cancel();
                });
            if (stdinExit)
                _ = Task.Run(() =>
                {
                    while (Console.In.Read() >= 0)
                    {
                    }
                    stop.Cancel();
                });
            try
            {
                await Task.Delay(Timeout.Infinite, stop.Token);
            }
            catch (OperationCanceledException)
            {
            }
            return 0;
        }

        /// <summary>The review-status and iOS configuration services, answering from the settings file (made with the defaults when missing).</summary>
        private static void AddStatusServices(DevServerOptions options, string statusPath, string? certsFolder, int reviewPort, int iosPort)
        {
            if (!File.Exists(statusPath))
                StatusServiceSettings.Defaults().Save(statusPath);
            var certificates = DevCertificates.LoadOrCreate(certsFolder ?? DevCertificates.DefaultFolder());
            Console.WriteLine($"Review status over TLS: clients trust the root {certificates.RootPemPath}");
            options.Modules.Add(new ReviewStatusModule(statusPath, certificates, reviewPort));
            options.Modules.Add(new IosConfModule(statusPath, iosPort));
        }
    }
}
