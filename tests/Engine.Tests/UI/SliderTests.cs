/*
 * Checks that a slider drives its fill through the right anchor: the value is clamped, turned into
 * a fraction of the range, and written to AnchorMax.X.
 */
using Engine.Hosting;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class SliderTests
{
    /// <summary>
    /// Values outside the default range are pulled to its ends: -1 becomes 0 and 2 becomes 1. On
    /// the 400-unit track, 0.5 gives a fill 200 units wide.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-1f, 0f)]
    [InlineData(2f, 1f)]
    public void TheFillsRightAnchorFollowsTheClampedValue(float value, float expected)
    {
        using var host = new HeadlessHost();
        var (canvas, _) = UiObjects.Canvas(1280, 720);
        var track = UiObjects.Rect(canvas, "Track", 0, 0, 400, 20);
        var fill = UiObjects.Rect(track, "Fill", 0, 0, 0, 0).GetComponent<RectTransform>()!;
        fill.Stretch();
        var slider = track.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.Value = value;
        Assert.Equal(expected, slider.Value);
        Assert.Equal(expected, fill.AnchorMax.X);
        Assert.Equal(400 * expected, fill.CanvasRect.Width, 3);
    }

    [Fact]
    public void ARangeMapsToTheFillFraction()
    {
        using var host = new HeadlessHost();
        var go = new Engine.Scenes.GameObject("Slider");
        go.AddComponent<RectTransform>();
        var fill = new Engine.Scenes.GameObject("Fill").AddComponent<RectTransform>();
        var slider = go.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.MaxValue = 200;
        slider.Value = 50;
        // Subscribing after Value = 50 means the handler sees just the NormalizedValue change: 0.5
        // of the range 0 to 200 is 100. The start value -1 would show that no event came.
        float changed = -1;
        slider.ValueChanged += v => changed = v;
        slider.NormalizedValue = 0.5f;
        Assert.Equal(100f, changed);
        Assert.Equal(0.5f, fill.AnchorMax.X);
    }
}
