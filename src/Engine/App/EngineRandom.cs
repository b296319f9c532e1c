using Engine.Core;

namespace Engine.App;

/// <summary>The engine's random numbers: one generator per runtime, seedable for tests.</summary>
public static class EngineRandom
{
    public static void InitState(int seed) => EngineRuntime.Current.Random = new Random(seed);

    /// <summary>An integer in [min, maxExclusive); min when the range is empty.</summary>
    public static int Range(int min, int maxExclusive) =>
        maxExclusive <= min ? min : EngineRuntime.Current.Random.Next(min, maxExclusive);

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) =>
        min + (float)EngineRuntime.Current.Random.NextDouble() * (max - min);
}
