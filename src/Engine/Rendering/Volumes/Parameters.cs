/*
 * Supplies the typed tunables that volume components declare as fields, adding linear blending or
 * a range to VolumeParameter<T>. During VolumeManager.Update, VolumeComponent.Override calls the
 * public Interp on the stack's parameter, passing that same parameter as the start, the profile's
 * as the end and the volume's weight as t. The base class unwraps both and calls the typed Interp
 * overridden here. The result goes straight to the stored value, past the Value setters of the
 * clamped types.
 */
using System.Numerics;
using Engine.Mathematics;

namespace Engine.Rendering.Volumes;

/// <summary>A float, blended linearly.</summary>
public class FloatParameter : VolumeParameter<float>
{
    public FloatParameter(float value, bool overrideState = false)
        : base(value, overrideState)
    {
    }

    /// <summary>
    /// The start is what earlier volumes left in the stack, so blends accumulate: from 0, a volume
    /// with 2 at weight 0.5 gives 1, and a later one with 4 at weight 0.5 gives 2.5.
    /// </summary>
    protected override float Interp(float from, float to, float t) => from + (to - from) * t;
}

/// <summary>A float kept within <see cref="Min"/> and <see cref="Max"/> when set.</summary>
public class ClampedFloatParameter : FloatParameter
{
    /// <summary>
    /// The value is clamped before it reaches the base constructor, which stores it without the
    /// Value setter and runs before Min and Max are assigned. Math.Clamp throws if min is greater
    /// than max.
    /// </summary>
    public ClampedFloatParameter(float value, float min, float max, bool overrideState = false)
        : base(Math.Clamp(value, min, max), overrideState)
    {
        Min = min;
        Max = max;
    }

    public float Min { get; }

    public float Max { get; }

    public override float Value
    {
        get => base.Value;
        set => base.Value = Math.Clamp(value, Min, Max);
    }
}

/// <summary>A whole number, blended linearly and truncated.</summary>
public class IntParameter : VolumeParameter<int>
{
    public IntParameter(int value, bool overrideState = false)
        : base(value, overrideState)
    {
    }

    /// <summary>
    /// The cast drops the fraction towards zero, so blending 0 to 3 at weight 0.5 gives 1, and 0 to
    /// 1 stays 0 until the weight reaches 1.
    /// </summary>
    protected override int Interp(int from, int to, float t) => (int)(from + (to - from) * t);
}

/// <summary>A whole number kept within <see cref="Min"/> and <see cref="Max"/> when set.</summary>
public class ClampedIntParameter : IntParameter
{
    public ClampedIntParameter(int value, int min, int max, bool overrideState = false)
        : base(Math.Clamp(value, min, max), overrideState)
    {
        Min = min;
        Max = max;
    }

    public int Min { get; }

    public int Max { get; }

    public override int Value
    {
        get => base.Value;
        set => base.Value = Math.Clamp(value, Min, Max);
    }
}

/// <summary>A switch; a blend takes the other value once the weight is above 0.</summary>
public class BoolParameter : VolumeParameter<bool>
{
    public BoolParameter(bool value, bool overrideState = false)
        : base(value, overrideState)
    {
    }
}

/// <summary>A colour, blended per channel. The three flags are hints for an editor's colour picker.</summary>
public class ColorParameter : VolumeParameter<Color>
{
    public ColorParameter(Color value, bool hdr = false, bool showAlpha = true, bool showEyeDropper = true, bool overrideState = false)
        : base(value, overrideState)
    {
        Hdr = hdr;
        ShowAlpha = showAlpha;
        ShowEyeDropper = showEyeDropper;
    }

    /// <summary>
    /// A call with a colour and one unnamed bool binds here, so that bool is the override state; to
    /// set only hdr, name the argument.
    /// </summary>
    public ColorParameter(Color value, bool overrideState)
        : this(value, false, true, true, overrideState)
    {
    }

    public bool Hdr { get; }

    public bool ShowAlpha { get; }

    public bool ShowEyeDropper { get; }

    protected override Color Interp(Color from, Color to, float t) =>
        new(from.R + (to.R - from.R) * t, from.G + (to.G - from.G) * t, from.B + (to.B - from.B) * t, from.A + (to.A - from.A) * t);
}

public class Vector2Parameter : VolumeParameter<Vector2>
{
    public Vector2Parameter(Vector2 value, bool overrideState = false)
        : base(value, overrideState)
    {
    }

    protected override Vector2 Interp(Vector2 from, Vector2 to, float t) => Vector2.Lerp(from, to, t);
}

public class Vector3Parameter : VolumeParameter<Vector3>
{
    public Vector3Parameter(Vector3 value, bool overrideState = false)
        : base(value, overrideState)
    {
    }

    protected override Vector3 Interp(Vector3 from, Vector3 to, float t) => Vector3.Lerp(from, to, t);
}

public class Vector4Parameter : VolumeParameter<Vector4>
{
    public Vector4Parameter(Vector4 value, bool overrideState = false)
        : base(value, overrideState)
    {
    }

    protected override Vector4 Interp(Vector4 from, Vector4 to, float t) => Vector4.Lerp(from, to, t);
}
