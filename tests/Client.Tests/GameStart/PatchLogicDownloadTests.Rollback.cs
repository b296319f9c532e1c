using static Client.Tests.GameStart.FlowWorld;

namespace Client.Tests.GameStart;

// The version file is not signed, so it can name any older signed version: the road goes on, with a warning once
// the version goes below the newest one whose manifest this data folder has verified.
public sealed partial class PatchLogicDownloadTests
{
    [Fact]
    public void AVersionBelowTheNewestVerifiedOneIsWarnedAboutAndTheRoadGoesOn()
    {
        using var served = new ServedPackages(Packages);
        string versionFile = Path.Combine(served.Servers.PackageRoot, "ABRes", "Developer", "Windows", "Version.txt");
        string original = File.ReadAllText(versionFile);
        static bool IsRollbackWarning(string w) => w.Contains("低于本机已校验过的最新版本", StringComparison.Ordinal);

        using (var first = served.NewWorld())
        {
            RunToQuestion(first);
            Assert.DoesNotContain(first.Log.Warnings, IsRollbackWarning);
        }

        File.WriteAllText(versionFile, """{"LatestGameVersion":"0.9.9","InternalGameVersion":"7"}""");
        using (var older = served.NewWorld())
        {
            older.Enter(CheckVersion);
            older.Run(() => older.DialogOpen);
            string warning = Assert.Single(older.Log.Warnings, IsRollbackWarning);
            Assert.Contains("0.9.9.7", warning);
            Assert.Contains(Packages.Version, warning);
            // Not refused: the flow asked for that version's manifest (which this server does not have).
            Assert.Contains("开始获取资源清单", older.Infos);
            Assert.Equal(Tip_ManifestFail, older.DialogContent);
        }

        // A version never verified does not lower the record; the same version again gives no warning.
        File.WriteAllText(versionFile, original);
        using (var again = served.NewWorld())
        {
            RunToQuestion(again);
            Assert.DoesNotContain(again.Log.Warnings, IsRollbackWarning);
        }
        File.WriteAllText(versionFile, """{"LatestGameVersion":"1.0.0","InternalGameVersion":"0"}""");
        using (var below = served.NewWorld())
        {
            below.Enter(CheckVersion);
            below.Run(() => below.DialogOpen);
            Assert.Single(below.Log.Warnings, IsRollbackWarning);
        }
    }
}
