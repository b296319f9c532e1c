using System.Text;
using Engine.App;
using Engine.Core;
using Engine.Scenes;

namespace Client.AOTScripts.bridges;

/// <summary>Mirrors every engine log message into "player_log.txt" in the writable data folder while switched on.</summary>
public class LogToFile : Component
{
    private const string FileName = "player_log.txt";

    private TextWriter? logWriter;

    protected override void OnActivated()
    {
        string path = Path.Combine(Application.PersistentDataPath, FileName);
        // A fresh install may not have the data folder yet; the file itself is created when absent.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var writer = new StreamWriter(path, append: true, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false))
        {
            AutoFlush = true,
        };
        logWriter = writer;
        Log.MessageReceived += HandleLog;
    }

    protected override void OnDeactivated()
    {
        Log.MessageReceived -= HandleLog;
        logWriter?.Dispose();
        logWriter = null;
    }

    private void HandleLog(string logString, string stackTrace, LogType type)
    {
        if (logWriter is null)
            return;
        logWriter.WriteLine($"[{TypeName(type)}] {logString}");
        if (type is LogType.Error or LogType.Exception)
            logWriter.WriteLine(stackTrace);
    }

    private static string TypeName(LogType type) => type switch
    {
        LogType.Error => "Error",
        LogType.Assert => "Assert",
        LogType.Warning => "Warning",
        LogType.Log => "Log",
        LogType.Exception => "Exception",
        _ => ((int)type).ToString(System.Globalization.CultureInfo.InvariantCulture),
    };
}
