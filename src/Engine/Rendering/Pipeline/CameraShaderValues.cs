/*
 * Publishes a camera's matrices and the scene's shared shading inputs as shader globals. Set
 * writes the matrices through SetViewProjection, then adds the target size, clip planes, time,
 * main light, ambient and fog. SetViewProjection can also be called alone to change the point of
 * view, and then leaves those other globals untouched. Everything ends in SetMatrix or SetVector,
 * which write to the one library given at construction.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Core;

namespace Engine.Rendering.Pipeline;

/// <summary>
/// The shader globals a camera sets for its passes: view and projection matrices (with their inverses and the
/// camera position), screen, projection and time parameters, the main light, ambient colour and fog.
/// </summary>
internal sealed class CameraShaderValues
{
    /// <summary>
    /// Asked for time, main light and render settings on each Set, so a change made after that call
    /// shows only at the next one.
    /// </summary>
    private readonly EngineRuntime _runtime;
    private readonly ShaderLibrary _library;

    public CameraShaderValues(EngineRuntime runtime, ShaderLibrary library)
    {
        _runtime = runtime;
        _library = library;
    }

    /// <summary>Every camera value, for <paramref name="camera"/> seen through <paramref name="view"/> and <paramref name="projection"/>.</summary>
    public void Set(in CameraData camera, Matrix4x4 view, Matrix4x4 projection)
    {
        SetViewProjection(view, projection);
        var desc = camera.CameraTargetDescriptor;
        var cam = camera.Camera;
        // A 1920 by 1080 target gives (1920, 1080, 1/1920, 1/1080), so shaders can scale by texel
        // size without dividing.
        SetVector(ShaderGlobals.ScreenParams, new Vector4(desc.Width, desc.Height, 1f / desc.Width, 1f / desc.Height));
        SetVector(ShaderGlobals.ProjectionParams, new Vector4(1f, cam.NearClipPlane, cam.FarClipPlane, 1f / cam.FarClipPlane));
        float t = (float)_runtime.Time.TimeSinceStart;
        // At 10 seconds this is (0.5, 10, 20, 30).
        SetVector(ShaderGlobals.Time, new Vector4(t / 20f, t, t * 2f, t * 3f));
        var light = RenderScene.Of(_runtime).MainLight;
        if (light is not null)
        {
            // Negated because the light shines along its forward axis while shaders get the
            // direction towards it: a light pointing down, (0, -1, 0), gives (0, 1, 0).
            var towards = -light.Transform.Forward;
            SetVector(ShaderGlobals.MainLightDirection, new Vector4(towards, 0f));
            var c = light.Color;
            // Intensity scales only the colour channels; colour (1, 0.5, 0) at intensity 2 becomes
            // (2, 1, 0, 1).
            SetVector(ShaderGlobals.MainLightColor, new Vector4(c.R, c.G, c.B, 1f) * new Vector4(light.Intensity, light.Intensity, light.Intensity, 1f));
        }
        else
        {
            // Both globals are written even without a light, or the previous light's values would
            // remain. Black adds no light, and the direction keeps unit length.
            SetVector(ShaderGlobals.MainLightDirection, new Vector4(0f, 1f, 0f, 0f));
            SetVector(ShaderGlobals.MainLightColor, Vector4.Zero);
        }
        var settings = RenderSettingsState.Of(_runtime);
        var ambient = settings.AmbientLight;
        SetVector(ShaderGlobals.AmbientColor, new Vector4(ambient.R, ambient.G, ambient.B, 1f));
        var fog = settings.FogColor;
        SetVector(ShaderGlobals.FogColor, new Vector4(fog.R, fog.G, fog.B, 1f));
        // The density is sent even with fog off; the second component, 1 or 0, carries the switch.
        SetVector(ShaderGlobals.FogParams, new Vector4(settings.FogDensity, settings.Fog ? 1f : 0f, 0f, 0f));
    }

    /// <summary>The view and projection matrices, their products and inverses, and the camera position the view implies.</summary>
    public void SetViewProjection(Matrix4x4 view, Matrix4x4 projection)
    {
        var gpu = Projection.ToGpu(projection, renderIntoTexture: true);
        // System.Numerics uses row vectors, so the left factor applies first: world to view, then
        // view to clip.
        var viewProjection = view * gpu;
        SetMatrix(ShaderGlobals.MatrixV, view);
        SetMatrix(ShaderGlobals.MatrixP, gpu);
        SetMatrix(ShaderGlobals.MatrixVP, viewProjection);
        Matrix4x4.Invert(view, out var inverseView);
        Matrix4x4.Invert(gpu, out var inverseProjection);
        Matrix4x4.Invert(viewProjection, out var inverseViewProjection);
        SetMatrix(ShaderGlobals.MatrixInvV, inverseView);
        SetMatrix(ShaderGlobals.MatrixInvP, inverseProjection);
        SetMatrix(ShaderGlobals.MatrixInvVP, inverseViewProjection);
        // The inverse view maps the view origin to the camera's place, held in its fourth row. A
        // view that translates by (0, 0, -5) gives (0, 0, 5).
        SetVector(ShaderGlobals.WorldSpaceCameraPos, new Vector4(inverseView.M41, inverseView.M42, inverseView.M43, 1f));
    }

    private void SetMatrix(int id, Matrix4x4 value) => _library.SetGlobal(ShaderProperty.NameOf(id), ShaderValue.FromMatrix(value));

    private void SetVector(int id, Vector4 value) => _library.SetGlobal(ShaderProperty.NameOf(id), ShaderValue.FromVector(value));
}
