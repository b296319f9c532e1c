namespace Engine.Rendering.Volumes;

/// <summary>A volume parameter holding a <typeparamref name="T"/>. Blending takes the other value once the weight is above 0.</summary>
public class VolumeParameter<T> : VolumeParameter
{
    private T _value;

    public VolumeParameter(T value = default!, bool overrideState = false)
    {
        _value = value;
        OverrideState = overrideState;
    }

    /// <summary>The value; parameters with a range keep it within.</summary>
    public virtual T Value
    {
        get => _value;
        set => _value = value;
    }

    public override Type ValueType => typeof(T);

    public override object? BoxedValue => _value;

    /// <summary>Sets the value and marks it overridden.</summary>
    public void Override(T value)
    {
        OverrideState = true;
        Value = value;
    }

    public override void SetValue(VolumeParameter parameter) => _value = ((VolumeParameter<T>)parameter)._value;

    public override void Interp(VolumeParameter from, VolumeParameter to, float t) =>
        _value = Interp(((VolumeParameter<T>)from)._value, ((VolumeParameter<T>)to)._value, t);

    /// <summary>The blend of two values.</summary>
    protected virtual T Interp(T from, T to, float t) => t > 0f ? to : from;

    /// <summary>Sets the stored value without the range (blends and value copies do not clamp).</summary>
    protected void SetRaw(T value) => _value = value;

    internal override void SetBoxedValue(object? value) => Value = (T)value!;

    public static implicit operator T(VolumeParameter<T> parameter) => parameter._value;

    public override string ToString() => $"{_value} ({(OverrideState ? "overridden" : "not overridden")})";
}
