using System.Numerics;

namespace Engine.UI;

/// <summary>A key of a vector curve: a time in seconds from the clip's start and a value.</summary>
public sealed class Vector3Key
{
    public float Time;
    public Vector3 Value;
}
