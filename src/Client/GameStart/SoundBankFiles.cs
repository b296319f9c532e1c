using System.Text;

namespace Client.GameStart;

/// <summary>
/// The copied sound banks on disk: each bank is written to a temporary name, flushed and renamed into place, so a
/// reader never sees half a bank; a marker file records the resource version whose banks are all in place.
/// </summary>
internal static class SoundBankFiles
{
    /// <summary>The temporary name of a copy in progress; a later copy of the same bank overwrites a stale one.</summary>
    internal const string TempSuffix = ".copying";

    public static string MarkerPath(string savePath) => Path.Combine(savePath, PatchLogic.SoundBankMarkerName);

    /// <summary>The recorded version, or null when there is none (never copied, or a copy cut short).</summary>
    public static string? Read(string savePath)
    {
        string path = MarkerPath(savePath);
        try
        {
            if (!File.Exists(path))
                return null;
            string text = File.ReadAllText(path, Encoding.UTF8).Trim();
            return text.Length == 0 ? null : text;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Unreadable counts as missing: the banks are copied again.
            return null;
        }
    }

    public static void Delete(string savePath)
    {
        string path = MarkerPath(savePath);
        if (File.Exists(path))
            File.Delete(path);
    }

    public static void Write(string savePath, string version)
    {
        Directory.CreateDirectory(savePath);
        WriteThroughTemp(MarkerPath(savePath), stream => stream.Write(Encoding.UTF8.GetBytes(version)));
    }

    /// <summary>Copies <paramref name="source"/> over <paramref name="destination"/>, creating its folders.</summary>
    public static void CopyThroughTemp(string source, string destination)
    {
        string? folder = Path.GetDirectoryName(destination);
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
            Directory.CreateDirectory(folder);
        using var input = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        WriteThroughTemp(destination, input.CopyTo);
    }

    private static void WriteThroughTemp(string destination, Action<Stream> write)
    {
        string temp = destination + TempSuffix;
        try
        {
            using (var output = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 81920))
            {
                write(output);
                output.Flush(flushToDisk: true);
            }
            File.Move(temp, destination, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Left for the next copy of the same bank, which overwrites it.
        }
    }
}
