namespace Engine.Rendering.Volumes;

/// <summary>
/// A tunable of a volume component: a value and an override state. In a profile the override state says the
/// profile sets the value; in a stack it says at least one active volume did.
/// </summary>
public abstract class VolumeParameter
{
    public bool OverrideState { get; set; }

    /// <summary>The type of the value.</summary>
    public abstract Type ValueType { get; }

    /// <summary>The value, boxed.</summary>
    public abstract object? BoxedValue { get; }

    /// <summary>Copies another parameter's value as it is (no range applied); the override state stays.</summary>
    public abstract void SetValue(VolumeParameter parameter);

    /// <summary>Sets this parameter's value between two values of the same kind (t from 0 to 1).</summary>
    public abstract void Interp(VolumeParameter from, VolumeParameter to, float t);

    /// <summary>Sets the value from a boxed value of <see cref="ValueType"/> (profiles read from files).</summary>
    internal abstract void SetBoxedValue(object? value);
}
