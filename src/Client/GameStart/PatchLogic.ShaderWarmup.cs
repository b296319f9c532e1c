/*
 * Counts the collections by probing locations from index 0, then loads, warms and releases them in
 * the same order. The probe runs to its end first because its result is the divisor for the
 * progress shown after each one. A frame is awaited after each warmed collection, so the work is
 * spread out and the bar can move.
 */
using System.Globalization;
using Engine.Core;
using Engine.Graphics;
using Engine.Tasks;
using ResourcePackages;

namespace Client.GameStart;

// The main package's numbered shader-variant collections, warmed up one per frame with progress on the bar.
public partial class PatchLogic
{
    /// <summary>
    /// Keeps its trailing slash: the location format adds no separator.
    /// </summary>
    public const string ShaderVariantPath = "Assets/ABResources/Base/Shader/ShaderVariant/";

    /// <summary>Indices 0 to 299 are probed; the first one the package lacks ends the probe.</summary>
    internal const int ShaderVariantProbeLimit = 300;

    internal static string ShaderVariantLocation(int n) =>
        string.Format(CultureInfo.InvariantCulture, "{0}ShaderVariantCollection_{1}.shadervariants", ShaderVariantPath, n);

    private async Task LoadShadervariants()
    {
        ShaderVariantAssets.EnsureReader();
        // Highest index found, not a count. It stays 0 when the probe finds nothing, so index 0 is
        // still tried below and the status check skips it.
        int hasMaxNum = 0;
        for (int n = 0; n < ShaderVariantProbeLimit; n++)
        {
            if (!ResourcePackageManager.CheckLocationValid(ShaderVariantLocation(n)))
                break;
            hasMaxNum = n;
        }

        int finishCount = 0;
        patchView.SetProgress(0, patchView.GetTipsText("CsTip_StartCVS"), false);
        for (int i = 0; i <= hasMaxNum; i++)
        {
            var handle = ResourcePackageManager.LoadAssetSync<ShaderVariantCollection>(ShaderVariantLocation(i));
            try
            {
                // A failed load skips the count and the frame wait; the next index follows at
                // once.
                if (handle.Status != OperationStatus.Succeed)
                    continue;
                var collection = handle.GetAssetObject<ShaderVariantCollection>();
                if (!EngineObject.IsAlive(collection))
                    break;
                collection!.WarmUp();
            }
            finally
            {
                // Released on every road, a skipped or unusable collection included.
                handle.Release();
            }
            finishCount++;
            // With indices 0 to 3 present, the first warmed collection gives 1 / 4 = 0.25.
            double p = Round2((float)finishCount / (float)(hasMaxNum + 1));
            patchView.SetProgress((float)p, FormatTip("CsTip_ProcessCVS", PercentText(p)), false);
            await FrameTask.NextFrame();
        }
        // Fills the bar even when skipped collections left the count short.
        patchView.SetProgress(1, patchView.GetTipsText("CsTip_FinishCVS"), false);
        patchView.HideProgress();
    }
}
