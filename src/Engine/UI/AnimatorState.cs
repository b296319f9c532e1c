using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A named state and its clip: curves of alpha (the object's fade group), scale (its local scale) and position
/// (its rectangle's anchored position, or its local position without one), sampled linearly and held before the
/// first and after the last key. A clip that does not loop can hand over to <see cref="Next"/> at its end.
/// </summary>
public sealed class AnimatorState
{
    public string Name = "";
    public float Length;
    public bool Loop;
    public string Next = "";
    public List<FloatKey> Alpha = new();
    public List<Vector3Key> Scale = new();
    public List<Vector3Key> Position = new();

    /// <summary>The clip's length: <see cref="Length"/>, or the last key's time when it is 0.</summary>
    public float Duration
    {
        get
        {
            if (Length > 0)
                return Length;
            float last = 0f;
            foreach (var k in Alpha)
                last = Math.Max(last, k.Time);
            foreach (var k in Scale)
                last = Math.Max(last, k.Time);
            foreach (var k in Position)
                last = Math.Max(last, k.Time);
            return last;
        }
    }

    internal static float Sample(List<FloatKey> keys, float time)
    {
        if (time <= keys[0].Time)
            return keys[0].Value;
        for (int i = 1; i < keys.Count; i++)
        {
            if (time <= keys[i].Time)
            {
                var a = keys[i - 1];
                var b = keys[i];
                float span = b.Time - a.Time;
                return span <= 0 ? b.Value : a.Value + (b.Value - a.Value) * ((time - a.Time) / span);
            }
        }
        return keys[^1].Value;
    }

    internal static Vector3 Sample(List<Vector3Key> keys, float time)
    {
        if (time <= keys[0].Time)
            return keys[0].Value;
        for (int i = 1; i < keys.Count; i++)
        {
            if (time <= keys[i].Time)
            {
                var a = keys[i - 1];
                var b = keys[i];
                float span = b.Time - a.Time;
                return span <= 0 ? b.Value : Vector3.Lerp(a.Value, b.Value, (time - a.Time) / span);
            }
        }
        return keys[^1].Value;
    }
}
