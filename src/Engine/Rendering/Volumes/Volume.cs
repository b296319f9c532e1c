using Engine.Scenes;

namespace Engine.Rendering.Volumes;

/// <summary>
/// Applies a profile to every camera while active: global volumes blend in ascending <see cref="Priority"/>
/// (equal priorities in activation order), each with its <see cref="Weight"/>. Only global volumes are blended.
/// </summary>
public sealed class Volume : Component
{
    [SerializeField] private bool _isGlobal = true;
    [SerializeField] private float _weight = 1f;
    [SerializeField] private float _priority;
    [SerializeField] private VolumeProfile? _profile;

    public bool IsGlobal
    {
        get => _isGlobal;
        set => _isGlobal = value;
    }

    /// <summary>0 to 1: how much of the profile is blended in. Default 1.</summary>
    public float Weight
    {
        get => _weight;
        set => _weight = Math.Clamp(value, 0f, 1f);
    }

    public float Priority
    {
        get => _priority;
        set => _priority = value;
    }

    public VolumeProfile? Profile
    {
        get => _profile;
        set => _profile = value;
    }

    protected override void OnActivated() => VolumeManager.Current.Register(this);

    protected override void OnDeactivated() => VolumeManager.Current.Unregister(this);
}
