/*
 * Holds the interaction switch shared by pointer-driven widgets and the pointer hooks they
 * override. The hooks do nothing by default, so a subclass overrides just those it needs.
 */
using Engine.Scenes;

namespace Engine.UI;

/// <summary>Base of widgets the pointer operates (buttons, sliders).</summary>
public abstract class Selectable : Component
{
    [SerializeField] private bool _interactable = true;

    public bool Interactable
    {
        get => _interactable;
        set => _interactable = value;
    }

    /// <summary>Interactable and no fade group above switches interaction off.</summary>
    public bool IsInteractable()
    {
        if (!_interactable || !IsActiveAndEnabled)
            return false;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            // The walk starts at this object itself. A single enabled group that forbids
            // interaction is enough to refuse, while a disabled group is ignored.
            var group = t.GameObject.GetComponent<FadeGroup>();
            if (group is { Enabled: true, Interactable: false })
                return false;
        }
        return true;
    }

    internal virtual void PointerDown(System.Numerics.Vector2 canvasPoint)
    {
    }

    internal virtual void PointerDrag(System.Numerics.Vector2 canvasPoint)
    {
    }

    internal virtual void PointerUp(bool inside)
    {
    }
}
