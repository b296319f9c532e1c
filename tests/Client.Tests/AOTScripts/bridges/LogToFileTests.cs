/*
 * Checks that LogToFile mirrors log messages into player_log.txt in the persistent data folder,
 * using real files. Each test gets its own temporary folder and host, adds the component, writes
 * through Log and switches the component off before reading the whole file back. Dispose removes
 * the folder.
 */
using System.Text;
using Client.AOTScripts.bridges;
using Engine.App;
using Engine.Core;
using Engine.Hosting;
using Engine.Scenes;

namespace Client.Tests.AOTScripts.bridges;

public sealed class LogToFileTests : IDisposable
{
    /// <summary>
    /// Only the parent folder is created here; the "persistent" folder itself is not.
    /// </summary>
    private readonly string _data = Path.Combine(Directory.CreateTempSubdirectory("logtofile-").FullName, "persistent");
    private readonly HeadlessHost _host = new();

    public LogToFileTests()
    {
        // Has to be set before a test adds the component, so that the sink opens its file in the
        // temporary folder.
        _host.Runtime.App.PersistentDataPath = _data;
        _host.Runtime.Log.MirrorToConsole = false;
    }

    private string LogPath => Path.Combine(_data, "player_log.txt");

    public void Dispose()
    {
        // The host goes first, so that a sink still active is shut down before its folder is
        // deleted.
        _host.Dispose();
        Directory.Delete(Path.GetDirectoryName(_data)!, recursive: true);
    }

    [Fact]
    public void WritesOneLinePerMessageAndTheTraceForErrorsAndExceptions()
    {
        var sink = new GameObject("Log").AddComponent<LogToFile>();
        Log.Write("a warning", LogType.Warning, "trace-w");
        Log.Write("an assert", LogType.Assert, "trace-a");
        Log.Write("plain", LogType.Log, "trace-l");
        Log.Write("bad", LogType.Error, "trace-e");
        Log.Write("worse", LogType.Exception, "trace-x");
        Log.Write("", LogType.Log, "");
        // The inner line break stays a bare \n; only the end of each entry uses the platform's
        // newline.
        Log.Write("two\nlines", LogType.Log, "");
        sink.Enabled = false;

        var nl = Environment.NewLine;
        Assert.Equal(
            $"[Warning] a warning{nl}[Assert] an assert{nl}[Log] plain{nl}[Error] bad{nl}trace-e{nl}"
            + $"[Exception] worse{nl}trace-x{nl}[Log] {nl}[Log] two\nlines{nl}",
            File.ReadAllText(LogPath));
        Assert.False(HasBom(File.ReadAllBytes(LogPath)));
    }

    [Fact]
    public void EachLineIsOnDiskAtOnceAndReactivationAppends()
    {
        var sink = new GameObject("Log").AddComponent<LogToFile>();
        // The reader must share write access, because the sink still has the file open for
        // writing.
        Log.Info("first");
        // Flushed after every write: readable while the sink still holds the file.
        using (var reader = new StreamReader(new FileStream(LogPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite)))
            Assert.Equal("[Log] first" + Environment.NewLine, reader.ReadToEnd());

        sink.Enabled = false;
        Log.Info("while off");
        sink.Enabled = true;
        Log.Info("second");
        sink.Enabled = false;

        Assert.Equal(new[] { "[Log] first", "[Log] second" }, File.ReadAllLines(LogPath));
    }

    [Fact]
    public void AFileThatCannotBeOpenedIsReportedAndNothingIsMirrored()
    {
        Directory.CreateDirectory(LogPath); // a folder where the file should be
        // Recording starts before the component is added, or the failed opening would be missed.
        using var log = new LogRecorder(_host.Runtime.Log);

        var sink = new GameObject("Log").AddComponent<LogToFile>();
        Log.Info("after failure");
        sink.Enabled = false;

        Assert.NotEmpty(log.Exceptions);
        Assert.True(Directory.Exists(LogPath));
    }

    private static bool HasBom(byte[] bytes) => bytes.Length >= 3 && bytes.AsSpan(0, 3).SequenceEqual(Encoding.UTF8.Preamble);
}
