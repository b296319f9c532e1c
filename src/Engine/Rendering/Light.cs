using Engine.Mathematics;
using Engine.Scenes;

namespace Engine.Rendering;

/// <summary>
/// A light. The first active directional light is the scene's main light: it shines along its object's forward
/// axis with <see cref="Color"/> times <see cref="Intensity"/>.
/// </summary>
public sealed class Light : Component
{
    [SerializeField] private LightType _type = LightType.Directional;
    [SerializeField] private Color _color = Color.White;
    [SerializeField] private float _intensity = 1f;

    public LightType Type
    {
        get => _type;
        set => _type = value;
    }

    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    public float Intensity
    {
        get => _intensity;
        set => _intensity = value;
    }

    protected override void OnActivated() => RenderScene.Current.Add(this);

    protected override void OnDeactivated() => RenderScene.Current.Remove(this);
}
