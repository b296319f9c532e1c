using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// An alpha for everything under its object: alphas multiply down the hierarchy. It can also make its part of the
/// UI ignore the pointer.
/// </summary>
public sealed class FadeGroup : Component
{
    [SerializeField] private float _alpha = 1f;
    [SerializeField] private bool _interactable = true;
    [SerializeField] private bool _blocksRaycasts = true;

    /// <summary>0 (invisible) to 1.</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>When false, buttons and sliders below ignore presses.</summary>
    public bool Interactable
    {
        get => _interactable;
        set => _interactable = value;
    }

    /// <summary>When false, the pointer passes through everything below.</summary>
    public bool BlocksRaycasts
    {
        get => _blocksRaycasts;
        set => _blocksRaycasts = value;
    }

    /// <summary>The product of the alphas of the enabled fade groups on the object and above it.</summary>
    public static float EffectiveAlpha(GameObject target)
    {
        float alpha = 1f;
        for (var t = target.Transform; t is not null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is FadeGroup { Enabled: true } group)
                    alpha *= group._alpha;
            }
        }
        return alpha;
    }
}
