using System.Text;

namespace Client.GameStart;

/// <summary>
/// The copied sound banks on disk: each bank is written to a temporary name, flushed and renamed into place, so a
/// reader never sees half a bank; a marker file records the resource version whose work after a download is
/// whole (every bank in place, the caches cleared): the version on its first line, <see cref="CompleteLine"/> on
/// its second.
/// </summary>
internal static class SoundBankFiles
{
    /// <summary>The temporary name of a copy in progress; a later copy of the same bank overwrites a stale one.</summary>
    internal const string TempSuffix = ".copying";

    /// <summary>
    /// The marker's second line. Older builds wrote the bare version as soon as the banks were copied, before the
    /// clean-up, so a marker without this line does not say the clean-up ran: it counts as no marker.
    /// </summary>
    internal const string CompleteLine = "banks copied, caches cleared";

    public static string MarkerPath(string savePath) => Path.Combine(savePath, PatchLogic.SoundBankMarkerName);

    /// <summary>The recorded version, or null when there is none (never done, work cut short, or an older build's marker).</summary>
    public static string? Read(string savePath)
    {
        string path = MarkerPath(savePath);
        try
        {
            if (!File.Exists(path))
                return null;
            string[] lines = File.ReadAllText(path, Encoding.UTF8).Split('\n', StringSplitOptions.TrimEntries);
            if (lines.Length < 2 || lines[0].Length == 0 || lines[1] != CompleteLine)
                return null;
            return lines[0];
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
        WriteThroughTemp(MarkerPath(savePath), stream => stream.Write(Encoding.UTF8.GetBytes(version + "\n" + CompleteLine + "\n")));
    }

    /// <summary>
    /// Copies <paramref name="source"/>, read to its end, over <paramref name="destination"/>, creating its folders.
    /// A read that fails leaves the destination as it was.
    /// </summary>
    public static void CopyThroughTemp(Stream source, string destination)
    {
        string? folder = Path.GetDirectoryName(destination);
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
            Directory.CreateDirectory(folder);
        WriteThroughTemp(destination, source.CopyTo);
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
