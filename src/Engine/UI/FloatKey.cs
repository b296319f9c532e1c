namespace Engine.UI;

/// <summary>A key of a float curve: a time in seconds from the clip's start and a value.</summary>
public sealed class FloatKey
{
    public float Time;
    public float Value;
}
