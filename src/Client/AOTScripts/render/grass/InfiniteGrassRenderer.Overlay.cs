using System.Globalization;
using Engine.App;
using Engine.Graphics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.UI;

namespace Client.AOTScripts.render.grass;

public sealed partial class InfiniteGrassRenderer
{
    private static readonly Rect s_dispatchLabel = new(50, 50, 400, 200);
    private static readonly Rect s_countLabel = new(50, 80, 400, 200);

    private Action<AsyncGpuReadbackRequest>? _onCountRead;

    /// <summary>The failure of the current run of failed read-backs was logged.</summary>
    private bool _readFailureReported;

    /// <summary>While previewing: the grid the pass dispatches and the blade count last read back from the GPU.</summary>
    protected override void OnOverlayGui()
    {
        if (!previewVisibleGrassCount)
            return;
        if (!frameRequested && tBuffer is { IsReleased: false })
        {
            AsyncGpuReadback.Request(tBuffer, _onCountRead ??= OnCountRead);
            frameRequested = true;
        }
        DebugGui.ContentColor = new Color(0f, 0f, 0f, 1f);
        var style = new GuiStyle { FontSize = 25 };
        if (!IsAlive(cachedCamera))
            cachedCamera = Camera.Main;
        if (cachedCamera is { } camera)
        {
            var box = CalculateCameraBounds(camera);
            var size = box.Size;
            // A spacing that lays out no grid dispatches nothing: show an empty grid, not a saturated division.
            bool grid = GrassMath.IsUsableSpacing(spacing);
            int gx = grid ? (int)MathF.Ceiling(size.X / spacing) : 0;
            int gz = grid ? (int)MathF.Ceiling(size.Z / spacing) : 0;
            DebugGui.Label(s_dispatchLabel, "Dispatch Size : " + Decimal(gx) + "x" + Decimal(gz) + " = " + Decimal(unchecked(gx * gz)), style);
        }
        DebugGui.Label(s_countLabel, "Visible Grass Count : " + visibleCount[0].ToString(CultureInfo.InvariantCulture), style);
    }

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);

    private void OnCountRead(AsyncGpuReadbackRequest request)
    {
        if (request.HasError)
        {
            // Keep the last count, but let a later GUI pass ask again rather than wait forever on a lost copy;
            // say so once, not at every try.
            if (!_readFailureReported)
            {
                _readFailureReported = true;
                Log.Warning("Visible Grass Count: the blade count could not be read back from the GPU; the overlay keeps the last count and keeps asking.");
            }
            frameRequested = false;
            return;
        }
        _readFailureReported = false;
        var data = request.GetData<uint>();
        if (data.Length > 0)
            visibleCount[0] = data[0];
        frameRequested = false;
    }
}
