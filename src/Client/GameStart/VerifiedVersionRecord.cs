using System.Text;
using Engine.Core;

namespace Client.GameStart;

/// <summary>
/// The newest resource version whose signed manifest this data folder has verified, kept in the writable data
/// folder. The version file itself is not signed, so this record is what tells a roll-back to an older signed
/// version apart from an update.
/// </summary>
internal static class VerifiedVersionRecord
{
    internal const string FileName = "NewestVerifiedVersion.txt";

    public static string PathIn(string folder) => Path.Combine(folder, FileName);

    /// <summary>The recorded version; null when there is none or it cannot be read.</summary>
    public static VersionNumber? Read(string folder)
    {
        try
        {
            string path = PathIn(folder);
            if (!File.Exists(path))
                return null;
            return VersionNumber.TryParse(File.ReadAllText(path, Encoding.UTF8).Trim(), out var version) ? version : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Records <paramref name="version"/> when it is newer than the recorded one. A write failure is only logged.</summary>
    public static void Raise(string folder, VersionNumber version)
    {
        if (Read(folder) is { } newest && newest.CompareTo(version) >= 0)
            return;
        string path = PathIn(folder);
        string temp = path + ".writing";
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllText(temp, version.ToString(), Encoding.UTF8);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"已校验资源版本 {version} 无法记录: {ex.Message}");
        }
    }
}
