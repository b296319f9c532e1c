using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Names of the 32 object layers of one runtime. Layers 0 "Default", 1 "TransparentFX", 2 "Ignore Raycast",
/// 4 "Water" and 5 "UI" are named from the start; the game names the others.
/// </summary>
public sealed class Layers
{
    private readonly string[] _names = new string[32];

    private Layers()
    {
        _names[0] = "Default";
        _names[1] = "TransparentFX";
        _names[2] = "Ignore Raycast";
        _names[4] = "Water";
        _names[5] = "UI";
    }

    public static Layers Of(EngineRuntime runtime) => runtime.GetService(static _ => new Layers());

    public static Layers Current => Of(EngineRuntime.Current);

    /// <summary>Names a layer (an empty name or null clears it).</summary>
    public void SetName(int layer, string? name)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(layer, 31);
        _names[layer] = string.IsNullOrEmpty(name) ? null! : name;
    }

    /// <summary>The layer of this name (exact, case-sensitive), or -1.</summary>
    public int NameToLayer(string name)
    {
        for (int i = 0; i < _names.Length; i++)
        {
            if (_names[i] is { } n && n == name)
                return i;
        }
        return -1;
    }

    /// <summary>The layer's name, or "" when it has none.</summary>
    public string LayerToName(int layer) => (uint)layer < 32 ? _names[layer] ?? "" : "";
}
