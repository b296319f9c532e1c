/*
 * Runs the dev server as a separate process and checks that SIGTERM and SIGINT both end it with
 * exit code 0. The test waits for the line that starts with "Serving ", checks the files made at
 * startup, sends the signal with the kill tool, then waits for the exit.
 */
using System.Diagnostics;

namespace Tools.Tests.DevServer;

public sealed class DevServerCommandTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("devserver-command-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void TheServerEndsCleanlyOnASignal(string signal)
    {
        // These signals are sent with a Unix tool, so on Windows the test passes without checking
        // anything.
        if (OperatingSystem.IsWindows())
            return;
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string arg in new[] { Path.Combine(AppContext.BaseDirectory, "DevServer.dll"), "--root", _root, "--port", "0",
            "--status", Path.Combine(_root, "status.json"), "--review-port", "0", "--ios-port", "0", "--certs", Path.Combine(_root, "certs") })
            start.ArgumentList.Add(arg);
        using var server = Process.Start(start)!;
        try
        {
            string? line;
            // A null line means the output closed before the server was ready, which the next
            // assertion reports.
            while ((line = server.StandardOutput.ReadLine()) is not null && !line.StartsWith("Serving ", StringComparison.Ordinal))
            {
            }
            Assert.NotNull(line);
            // The status services came up too, with the settings file made from the defaults.
            Assert.True(File.Exists(Path.Combine(_root, "status.json")));
            Assert.True(File.Exists(Path.Combine(_root, "certs", "root.crt")));

            using (var kill = Process.Start("kill", ["-" + signal, server.Id.ToString()]))
                kill.WaitForExit();

            Assert.True(server.WaitForExit(TimeSpan.FromSeconds(15)), $"SIG{signal} did not stop the server");
            string errors = server.StandardError.ReadToEnd();
            Assert.True(server.ExitCode == 0, $"exit code {server.ExitCode}: {errors}");
        }
        finally
        {
            // After a failed assertion the server may still run and use _root, which Dispose
            // deletes next.
            if (!server.HasExited)
                server.Kill(entireProcessTree: true);
        }
    }
}
