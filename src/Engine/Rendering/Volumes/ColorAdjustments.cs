using Engine.Mathematics;

namespace Engine.Rendering.Volumes;

/// <summary>The pipeline's own colour adjustments, run in its post-processing stage for cameras with post-processing on.</summary>
public sealed class ColorAdjustments : VolumeComponent, IPostProcessComponent
{
    /// <summary>Exposure in stops.</summary>
    public FloatParameter PostExposure = new(0f);

    /// <summary>-100 to 100.</summary>
    public ClampedFloatParameter Contrast = new(0f, -100f, 100f);

    /// <summary>Multiplies the image.</summary>
    public ColorParameter ColorFilter = new(Color.White, hdr: true, showAlpha: false, showEyeDropper: true);

    /// <summary>-100 (grey) to 100.</summary>
    public ClampedFloatParameter Saturation = new(0f, -100f, 100f);

    public ColorAdjustments() => DisplayName = "Color Adjustments";

    public bool IsActive() =>
        (PostExposure.OverrideState && PostExposure.Value != 0f) || (Contrast.OverrideState && Contrast.Value != 0f)
        || (ColorFilter.OverrideState && ColorFilter.Value != Color.White) || (Saturation.OverrideState && Saturation.Value != 0f);

    public bool IsTileCompatible() => true;
}
