using Engine.Rendering.Volumes;

namespace Client.AOTScripts.render.post;

/// <summary>
/// Run-time access for gameplay code: a read gives the effect's own parameter (change its value and override state
/// in place); a write copies another parameter's value in as it is, without this parameter's range, and leaves the
/// override state alone. <see cref="SetLoopStep"/> is the exception: it keeps the level count within the
/// parameter's range, so a huge value cannot size the blur chain.
/// </summary>
public sealed partial class HalfTone
{
    public HalfToneModeParameter GetMode() => mode;

    public void SetMode(HalfToneModeParameter value) => mode.SetValue(value);

    public ClampedFloatParameter GetDeColor() => deColor;

    public void SetDeColor(ClampedFloatParameter value) => deColor.SetValue(value);

    /// <summary><see cref="color01"/> for 1, <see cref="color02"/> for any other value.</summary>
    public ColorParameter GetColor(int type) => type == 1 ? color01 : color02;

    public void SetColor(ColorParameter value, int type) => GetColor(type).SetValue(value);

    public Vector4Parameter GetHalfToneParams() => halfToneParams;

    public void SetHalfToneParams(Vector4Parameter value) => halfToneParams.SetValue(value);

    public Vector3Parameter GetGlitchParams() => glitchParams;

    public void SetGlitchParams(Vector3Parameter value) => glitchParams.SetValue(value);

    public BoolParameter GetGlitchVertical() => glitchVertical;

    public void SetGlitchVertical(BoolParameter value) => glitchVertical.SetValue(value);

    public ClampedIntParameter GetLoopStep() => loopStep;

    public void SetLoopStep(ClampedIntParameter value) => loopStep.Value = value.Value;

    public ClampedIntParameter GetDownSample() => downSmaple;

    public void SetDownSample(ClampedIntParameter value) => downSmaple.SetValue(value);

    public FloatParameter GetBlurRange() => blurRange;

    public void SetBlurRange(FloatParameter value) => blurRange.SetValue(value);
}
