using Engine.App;
using Engine.Core;

namespace Client.GameStart;

// The version file is not signed: a server on the way can name any older signed version. Operators may roll back on
// purpose, so the road goes on, but a version below the newest one verified here is said in the log.
public partial class PatchLogic
{
    private static void WarnIfBelowVerified(string version)
    {
        if (!VersionNumber.TryParse(version, out var offered))
            return;
        if (VerifiedVersionRecord.Read(Application.PersistentDataPath) is { } newest && offered.CompareTo(newest) < 0)
            Log.Warning($"资源版本 {version} 低于本机已校验过的最新版本 {newest}: 版本文件没有签名，可能被回退到旧版本");
    }

    /// <summary>After a manifest of <paramref name="version"/> passed its signature check.</summary>
    private static void RecordVerifiedVersion(string version)
    {
        if (VersionNumber.TryParse(version, out var verified))
            VerifiedVersionRecord.Raise(Application.PersistentDataPath, verified);
    }
}
