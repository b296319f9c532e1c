/*
 * Gives pipeline tests a render pass and a renderer feature that write their calls into string
 * journals, plus helpers that build hosts, cameras, renderers, materials and renderer assets.
 * UseFeatures puts features on a runtime's pipeline; when the renderer asks a ListFeature for
 * passes, it enqueues its list, and each RecordingPass then notes every call before running the
 * test's hook for it. Passes share whatever journal they were given, while a ListFeature keeps a
 * list of its own.
 */
using System.Numerics;
using Engine.Core;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Rendering.Pipeline;
using Engine.Scenes;

namespace Engine.Tests.Rendering;

/// <summary>A pass that notes each call as "Label:Call" in a shared journal and can run extra work in each.</summary>
internal sealed class RecordingPass : RenderPass
{
    public RecordingPass(string label, RenderPassEvent passEvent, List<string> journal)
    {
        Label = label;
        Journal = journal;
        RenderPassEvent = passEvent;
        ProfilingSampler = new ProfilingSampler(label);
    }

    public string Label { get; }

    /// <summary>
    /// Held by reference, not copied, so passes built with the same list write into one sequence
    /// that shows how their calls interleave.
    /// </summary>
    public List<string> Journal { get; }

    public Action<CommandBuffer, RenderingData>? OnPrepare { get; set; }

    public Action<CommandBuffer, RenderTextureDescriptor>? OnConfigure { get; set; }

    public Action<RenderContext, RenderingData>? OnExecute { get; set; }

    public Action<CommandBuffer>? OnCleanup { get; set; }

    public override void PrepareCamera(CommandBuffer cmd, ref RenderingData renderingData)
    {
        // Noted before the hook runs, so the entry stays even when the hook throws.
        Journal.Add($"{Label}:Prepare");
        // The hook's data parameter is not by reference, so assigning a new RenderingData to it
        // leaves the caller's variable as it was.
        OnPrepare?.Invoke(cmd, renderingData);
    }

    public override void Configure(CommandBuffer cmd, RenderTextureDescriptor cameraTextureDescriptor)
    {
        Journal.Add($"{Label}:Configure");
        OnConfigure?.Invoke(cmd, cameraTextureDescriptor);
    }

    public override void Execute(RenderContext context, ref RenderingData renderingData)
    {
        Journal.Add($"{Label}:Execute");
        OnExecute?.Invoke(context, renderingData);
    }

    public override void CleanupFrame(CommandBuffer cmd)
    {
        Journal.Add($"{Label}:Cleanup");
        OnCleanup?.Invoke(cmd);
    }
}

/// <summary>A feature that enqueues its passes for every camera (or those <see cref="Filter"/> lets through) and notes its lifecycle.</summary>
internal sealed class ListFeature : RendererFeature
{
    public List<RenderPass> Passes { get; } = new();

    public List<string> Journal { get; } = new();

    public Func<RenderingData, bool>? Filter { get; set; }

    /// <summary>What <see cref="GathersRegisteredTypes"/> answers.</summary>
    public bool Gathers { get; set; }

    public override bool GathersRegisteredTypes => Gathers;

    public override void Create() => Journal.Add("Create");

    public override void EnqueuePasses(ForwardRenderer renderer, ref RenderingData renderingData)
    {
        Journal.Add($"Enqueue:{renderingData.CameraData.Camera.Name}");
        // The call is already in the journal here, so a camera the filter turns away leaves an
        // "Enqueue:" entry but adds no pass.
        if (Filter is not null && !Filter(renderingData))
            return;
        // The same pass instances go in again for each camera, in list order, so anything a pass
        // stores carries over from one camera to the next.
        foreach (var pass in Passes)
            renderer.EnqueuePass(pass);
    }

    protected override void Dispose(bool disposing) => Journal.Add($"Dispose:{disposing}");
}

/// <summary>Scene set-up shared by the pipeline tests.</summary>
internal static class PipelineScene
{
    /// <summary>A headless host whose render device records instead of drawing.</summary>
    public static (HeadlessHost Host, RecordingRenderBackend Backend) Recording()
    {
        var host = new HeadlessHost();
        return (host, RecordingRenderBackend.Install(host.Runtime));
    }

    /// <summary>A camera at <paramref name="position"/> looking at the origin.</summary>
    public static Camera Camera(string name = "Main Camera", Vector3? position = null, bool main = true)
    {
        // The type is written with its namespaces because the simple name would bind to this
        // method.
        var go = new GameObject(name) { Tag = main ? Engine.Rendering.Camera.MainCameraTag : "Untagged" };
        go.Transform.Position = position ?? new Vector3(0, 0, -5);
        go.Transform.LookAt(Vector3.Zero);
        return go.AddComponent<Camera>();
    }

    public static MeshRenderer Renderer(string name, Material material, Vector3 position, int layer = 0, uint renderingLayers = 1, PrimitiveType primitive = PrimitiveType.Cube)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Primitive = primitive;
        renderer.SharedMaterial = material;
        renderer.RenderingLayerMask = renderingLayers;
        return renderer;
    }

    public static Material Lit(Engine.Mathematics.Color color, string name = "Lit")
    {
        // The null-forgiving mark checks nothing at run time, so the lit shader has to be findable
        // when this is called.
        var material = new Material(Shader.Find(EngineShaders.Lit)!, name);
        material.SetColor("_Color", color);
        return material;
    }

    public static ListFeature Feature(params RenderPass[] passes)
    {
        var feature = new ListFeature();
        feature.Passes.AddRange(passes);
        return feature;
    }

    /// <summary>Puts a renderer asset with these features on the pipeline.</summary>
    public static RendererAsset UseFeatures(EngineRuntime runtime, params RendererFeature[] features)
    {
        var asset = new RendererAsset("Test Renderer");
        // The features go in before the asset is assigned, so the pipeline receives a filled list.
        asset.Features.AddRange(features);
        RenderPipeline.Of(runtime).Asset = asset;
        return asset;
    }
}
