namespace Engine.Rendering.Pipeline;

/// <summary>
/// A piece of a renderer that adds passes. The renderer calls <see cref="Create"/> when it takes the feature on
/// (and <see cref="ValidateSettings"/> calls it again after settings change, <see cref="SetActive"/> when it
/// switches the feature on, the renderer after new types register for <see cref="GathersRegisteredTypes"/>), <see cref="EnqueuePasses"/> for
/// every camera of every frame while the feature is on, and <see cref="Dispose()"/> when it is torn down.
/// Settings are the public fields (or [SerializeField] ones) that the renderer asset fills in.
/// </summary>
public abstract class RendererFeature : IDisposable
{
    private string? _name;

    /// <summary>The feature's name; the class name unless set.</summary>
    public string Name
    {
        get => _name ?? GetType().Name;
        set => _name = value;
    }

    /// <summary>While off, the renderer skips <see cref="EnqueuePasses"/>.</summary>
    public bool IsActive { get; private set; } = true;

    /// <summary>
    /// True for a feature whose <see cref="Create"/> gathers types from the runtime's type registry (volume
    /// components, say): the renderer creates it again once code modules have registered new types.
    /// </summary>
    public virtual bool GathersRegisteredTypes => false;

    /// <summary>
    /// Switches the feature on or off. Switching an off feature on runs <see cref="Create"/> first, as enabling a
    /// feature does; a <see cref="Create"/> that switches the feature off itself is overruled by the switch.
    /// </summary>
    public void SetActive(bool active)
    {
        if (active && !IsActive)
            Create();
        IsActive = active;
    }

    /// <summary>Builds the feature's passes from its settings.</summary>
    public abstract void Create();

    /// <summary>Puts the feature's passes on the renderer for this camera (<see cref="ForwardRenderer.EnqueuePass"/>).</summary>
    public abstract void EnqueuePasses(ForwardRenderer renderer, ref RenderingData renderingData);

    /// <summary>Settings changed: the feature is created again.</summary>
    public void ValidateSettings() => Create();

    protected virtual void Dispose(bool disposing)
    {
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    public override string ToString() => Name;
}
