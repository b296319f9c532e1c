using System.Diagnostics;
using System.Numerics;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Rendering.Pipeline;
using Engine.Rendering.Volumes;
using Engine.Scenes;
using PipelineBench;

// A 1280x720 scene of 1000 lit cubes drawn through the render pipeline, first with a renderer that has no
// features, then with one whose feature blits the camera colour through a material and back and asks for the
// normals texture, with the pipeline's colour adjustments on. Prints the mean frame time of each, their ratio
// from this one run, and the managed bytes the main thread allocates per frame once warm.
// Run: xvfb-run -a -s "-screen 0 1920x1080x24" dotnet run -c Release --project bench/PipelineBench [frames]
int frames = args.Length > 0 ? int.Parse(args[0]) : 600;
using var host = new DesktopHost(new DesktopHostOptions { Width = 1280, Height = 720, Hidden = true, Title = "Pipeline benchmark" });

var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
cameraObject.Transform.Position = new Vector3(0, 18, -30);
cameraObject.Transform.LookAt(new Vector3(0, 0, 4));
var camera = cameraObject.AddComponent<Camera>();
camera.FarClipPlane = 200f;
new GameObject("Sun").AddComponent<Light>().Transform.EulerAngles = new Vector3(50f, -30f, 0f);

var lit = Shader.Find(EngineShaders.Lit)!;
var materials = Enumerable.Range(0, 10).Select(i =>
{
    var material = new Material(lit, $"Cube {i}");
    material.SetColor("_Color", new Color(0.3f + 0.07f * i, 0.8f - 0.05f * i, 0.5f));
    return material;
}).ToArray();
for (int i = 0; i < 1000; i++)
{
    var go = new GameObject($"Cube {i}");
    go.Transform.Position = new Vector3(i % 40 - 19.5f, 0f, i / 40 * 1.4f - 10f) * new Vector3(1.3f, 1f, 1f);
    go.Transform.EulerAngles = new Vector3(0f, i * 7 % 90, 0f);
    var renderer = go.AddComponent<MeshRenderer>();
    renderer.Primitive = PrimitiveType.Cube;
    renderer.SharedMaterial = materials[i % materials.Length];
}

var profile = new VolumeProfile();
var adjustments = profile.Add<ColorAdjustments>();
adjustments.PostExposure.Override(0.3f);
adjustments.Saturation.Override(20f);
new GameObject("Post").AddComponent<Volume>().Profile = profile;

var pipeline = RenderPipeline.Of(host.Runtime);
var plain = new RendererAsset("No features");
var featured = new RendererAsset("Features");
featured.Features.Add(new BlitBackFeature());

var (plainMs, plainBytes) = Measure(plain, postProcessing: false);
var (featuredMs, featuredBytes) = Measure(featured, postProcessing: true);
Console.WriteLine($"GPU: {GraphicsDevice.Of(host.Runtime).Description}");
Console.WriteLine($"1000 renderers at 1280x720, {frames} frames each after 120 warm-up frames");
Console.WriteLine($"no pipeline features:   {plainMs:F2} ms/frame, {plainBytes:F0} bytes allocated/frame");
Console.WriteLine($"with features and post: {featuredMs:F2} ms/frame, {featuredBytes:F0} bytes allocated/frame");
Console.WriteLine($"ratio (features / none): {featuredMs / plainMs:F2}");
camera.Enabled = false;
var (_, idleBytes) = Measure(plain, postProcessing: false);
Console.WriteLine($"the frame loop with no camera: {idleBytes:F0} bytes allocated/frame");
Console.WriteLine($"GL errors: {host.GlErrorCount}");
return host.GlErrorCount == 0 ? 0 : 1;

(double Ms, double Bytes) Measure(RendererAsset asset, bool postProcessing)
{
    pipeline.Asset = asset;
    camera.RenderPostProcessing = postProcessing;
    host.RunFrames(120);
    var watch = Stopwatch.StartNew();
    long before = GC.GetAllocatedBytesForCurrentThread();
    host.RunFrames(frames);
    long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
    watch.Stop();
    return (watch.Elapsed.TotalMilliseconds / frames, allocated / (double)frames);
}
