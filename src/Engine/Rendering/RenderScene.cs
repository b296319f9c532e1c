using Engine.Core;
using Engine.Rendering.Pipeline;

namespace Engine.Rendering;

/// <summary>
/// What the pipeline draws in one runtime: the active cameras, renderers and lights (components add themselves
/// while active) and the indirect draws queued for the current frame.
/// </summary>
public sealed class RenderScene
{
    private readonly List<Camera> _cameras = new();
    private readonly List<Renderer> _renderers = new();
    private readonly List<Light> _lights = new();

    private RenderScene()
    {
    }

    public static RenderScene Of(EngineRuntime runtime) => runtime.GetService(static _ => new RenderScene());

    public static RenderScene Current => Of(EngineRuntime.Current);

    public IReadOnlyList<Camera> Cameras => _cameras;

    public IReadOnlyList<Renderer> Renderers => _renderers;

    public IReadOnlyList<Light> Lights => _lights;

    /// <summary>Indirect draws queued since the last frame ended.</summary>
    internal List<IndirectDraw> IndirectDraws { get; } = new();

    /// <summary>The first active camera tagged "MainCamera"; null when none is.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var camera in _cameras)
            {
                if (!camera.IsDestroyed && camera.GameObject.CompareTag(Camera.MainCameraTag))
                    return camera;
            }
            return null;
        }
    }

    /// <summary>The first active directional light, or null.</summary>
    public Light? MainLight
    {
        get
        {
            foreach (var light in _lights)
            {
                if (!light.IsDestroyed && light.Type == LightType.Directional)
                    return light;
            }
            return null;
        }
    }

    internal void Add(Camera camera)
    {
        if (!_cameras.Contains(camera))
            _cameras.Add(camera);
        RenderPipeline.Of(EngineRuntime.Current).EnsureRegistered();
    }

    internal void Remove(Camera camera) => _cameras.Remove(camera);

    internal void Add(Renderer renderer)
    {
        if (!_renderers.Contains(renderer))
            _renderers.Add(renderer);
    }

    internal void Remove(Renderer renderer) => _renderers.Remove(renderer);

    internal void Add(Light light)
    {
        if (!_lights.Contains(light))
            _lights.Add(light);
    }

    internal void Remove(Light light) => _lights.Remove(light);
}
