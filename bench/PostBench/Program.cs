/*
 * Builds one scene, camera, renderer asset and volume and keeps them for the whole run; what
 * changes between measurements is the profile on that volume. Each entry of the case table pairs a
 * label with a delegate that fills a fresh profile. The loop assigns the profile, warms up,
 * measures and prints a row. The first row supplies the baseline for the rest, so the case without
 * effects has to stay first.
 */
using System.Diagnostics;
using System.Numerics;
using Client.AOTScripts.render.post;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Rendering.Pipeline;
using Engine.Rendering.Volumes;
using Engine.Scenes;

// A 1280x720 scene of 400 lit cubes drawn through the render pipeline with the custom post feature: first with no
// effect active, then with each effect alone, then with three at once. Prints the mean frame time of each, the
// extra time over no effect, and the managed bytes the main thread allocates per frame once warm.
// Run: xvfb-run -a -s "-screen 0 1920x1080x24" dotnet run -c Release --project bench/PostBench [frames]
int frames = args.Length > 0 ? int.Parse(args[0]) : 300;
using var host = new DesktopHost(new DesktopHostOptions { Width = 1280, Height = 720, Hidden = true, Title = "Post benchmark" });
host.Runtime.Types.Register(typeof(CustomPostFeature).Assembly);

var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
cameraObject.Transform.Position = new Vector3(0, 14, -24);
cameraObject.Transform.LookAt(new Vector3(0, 0, 2));
var camera = cameraObject.AddComponent<Camera>();
camera.RenderPostProcessing = true;
new GameObject("Sun").AddComponent<Light>().Transform.EulerAngles = new Vector3(50f, -30f, 0f);
var lit = Shader.Find(EngineShaders.Lit)!;
for (int i = 0; i < 400; i++)
{
    var material = new Material(lit, $"Cube {i}");
    material.SetColor("_Color", new Color(0.3f + 0.07f * (i % 10), 0.8f - 0.05f * (i % 7), 0.5f));
    var go = new GameObject($"Cube {i}");
    // i / 20 is integer division, which gives 20 rows of 20. Cube 399 is column 19, row 19: x =
    // 9.5 * 1.4 = 13.3 and z = 11 * 1.4 = 15.4.
    go.Transform.Position = new Vector3(i % 20 - 9.5f, 0f, i / 20 - 8f) * new Vector3(1.4f, 1f, 1.4f);
    go.Transform.EulerAngles = new Vector3(0f, i * 7 % 90, 0f);
    var renderer = go.AddComponent<MeshRenderer>();
    renderer.Primitive = PrimitiveType.Cube;
    renderer.SharedMaterial = material;
}

// The normals setting holds for the case without effects too, so its cost is part of the baseline
// and not of an effect's extra time.
var asset = new RendererAsset("Post") { RequireNormalsTexture = true };
asset.Features.Add(new CustomPostFeature());
RenderPipeline.Of(host.Runtime).Asset = asset;
var volume = new GameObject("Post").AddComponent<Volume>();

var cases = new (string Name, Action<VolumeProfile> Set)[]
{
    ("no effect active", _ => { }),
    ("DualBlur, 3 levels", p => p.Add<DualBlur>().loopStep.Override(3)),
    ("CircleBukehBlur, radius 1, 1/2 size", p => { var e = p.Add<CircleBukehBlur>(); e.blurRadius.Override(1f); e.downSmaple.Override(2); }),
    ("RadialBlur, 8 steps", p => { var e = p.Add<RadialBlur>(); e.loopStep.Override(8); e.blurRadius.Override(2f); }),
    ("HalfTone, dots", p => p.Add<HalfTone>().mode.Override(HalfTone.PostTypes.HalfTone)),
    ("HalfTone, blur 3 levels, de-colour", p => { var e = p.Add<HalfTone>(); e.mode.Override(HalfTone.PostTypes.Blur); e.loopStep.Override(3); e.downSmaple.Override(2); e.deColor.Override(0.5f); }),
    ("MyUVEffect", p => p.Add<MyUVEffect>().toggle.Override(true)),
    ("PostOutLine", p => p.Add<PostOutLine>().toggle.Override(true)),
    ("DualBlur + CircleBukehBlur + RadialBlur in one pass", p =>
    {
        // Two levels here against three in the DualBlur case, and four steps against eight for
        // RadialBlur, so this row is not the sum of the single ones.
        p.Add<DualBlur>().loopStep.Override(2);
        p.Add<CircleBukehBlur>().blurRadius.Override(1f);
        var r = p.Add<RadialBlur>();
        r.loopStep.Override(4);
    }),
};

Console.WriteLine($"GPU: {GraphicsDevice.Of(host.Runtime).Description}");
Console.WriteLine($"400 renderers at 1280x720, {frames} frames per case after 60 warm-up frames");
double baseline = 0;
foreach (var (name, set) in cases)
{
    // A new profile per case keeps the previous case's effects out of this one.
    var profile = new VolumeProfile(name);
    set(profile);
    volume.Profile = profile;
    host.RunFrames(60);
    var watch = Stopwatch.StartNew();
    // Read after the warm-up and after the stopwatch is allocated, so neither is counted.
    long before = GC.GetAllocatedBytesForCurrentThread();
    host.RunFrames(frames);
    long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
    double ms = watch.Elapsed.TotalMilliseconds / frames;
    // Zero means no case has been measured yet; the first mean replaces it, so that row shows an
    // extra of 0.00.
    if (baseline == 0)
        baseline = ms;
    Console.WriteLine($"{name,-52} {ms,7:F2} ms/frame  +{ms - baseline,6:F2} ms  {allocated / (double)frames,8:F0} bytes/frame");
}
Console.WriteLine($"GL errors: {host.GlErrorCount}");
return host.GlErrorCount == 0 ? 0 : 1;
