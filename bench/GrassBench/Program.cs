using System.Diagnostics;
using System.Numerics;
using Client.AOTScripts.render.grass;
using Engine.Assets;
using Engine.Graphics;
using Engine.Loop;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Rendering.Pipeline;
using Engine.Scenes;

// A 1280x720 view over a 600 x 600 grass field with the grass renderer's default tunables (300 units of draw
// distance, half a unit of spacing, room for 2 million blades, 10 segments a blade). Prints the mean frame time and
// the managed bytes the main thread allocates per frame once warm: without grass, with the grass feature but no
// grass renderer (what a scene without grass pays), with the maps and the kernel but no blade draw, with grass, and
// with the count preview on; and the blade count the kernel appended.
// Run: xvfb-run -a -s "-screen 0 1920x1080x24" dotnet run -c Release --project bench/GrassBench [frames] [segments] [map size]
int frames = args.Length > 0 ? int.Parse(args[0]) : 120;
using var host = new DesktopHost(new DesktopHostOptions { Width = 1280, Height = 720, Hidden = true, Title = "Grass benchmark" });
host.Runtime.Log.MirrorToConsole = false;

var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
cameraObject.Transform.Position = new Vector3(3f, 6f, -20f);
cameraObject.Transform.LookAt(new Vector3(0f, 0f, 10f));
var camera = cameraObject.AddComponent<Camera>();
camera.FarClipPlane = 400f;
new GameObject("Sun").AddComponent<Light>().Transform.EulerAngles = new Vector3(50f, -30f, 0f);
var ground = new GameObject("Field");
ground.Transform.LocalScale = new Vector3(60f, 1f, 60f);
var renderer = ground.AddComponent<MeshRenderer>();
renderer.Primitive = PrimitiveType.Plane;
renderer.SharedMaterial = Resources.Load<Material>("Shaders/Grass/Materials/GrassField");

var feature = new GrassDataRendererFeature
{
    heightMapLayer = LayerMask.Everything,
    groundLayerMask = LayerMask.Everything,
    heightMapMat = Resources.Load<Material>("Shaders/Grass/Materials/GrassHeightMap"),
    computeShader = Resources.Load<ComputeShader>("Shaders/Grass/GrassPositions"),
};
if (args.Length > 2)
    feature.mapSize = int.Parse(args[2]);
var withGrass = new RendererAsset("Grass");
withGrass.Features.Add(feature);
var pipeline = RenderPipeline.Of(host.Runtime);
var grass = new GameObject("Grass").AddComponent<InfiniteGrassRenderer>();
grass.grassMaterial = Resources.Load<Material>("Shaders/Grass/Materials/InfiniteGrass");
if (args.Length > 1)
    grass.grassMeshSubdivision = int.Parse(args[1]);

grass.Enabled = false;
pipeline.Asset = new RendererAsset("No grass");
var (plainMs, plainBytes) = Measure();
pipeline.Asset = withGrass;
var (idleMs, idleBytes) = Measure();
grass.Enabled = true;
// Without a material the renderer issues no draw, but the pass still captures the maps and runs the kernel.
var material = grass.grassMaterial;
grass.grassMaterial = null;
var (passMs, passBytes) = Measure();
grass.grassMaterial = material;
var (grassMs, grassBytes) = Measure();
var args5 = new uint[5];
grass.argsBuffer!.GetData(args5);
grass.previewVisibleGrassCount = true;
var (previewMs, previewBytes) = Measure();

Console.WriteLine($"GPU: {GraphicsDevice.Of(host.Runtime).Description}");
Console.WriteLine($"1280x720, {frames} frames each after 20 warm-up frames; grass capacity {grass.maxBufferCount} million, draw distance {grass.drawDistance}, spacing {grass.spacing}, {grass.grassMeshSubdivision} segments a blade, maps {feature.mapSize} x {feature.mapSize}");
Console.WriteLine($"field without grass:    {plainMs,8:F2} ms/frame, {plainBytes,8:F0} bytes allocated/frame");
Console.WriteLine($"feature, no renderer:   {idleMs,8:F2} ms/frame, {idleBytes,8:F0} bytes allocated/frame");
Console.WriteLine($"maps and kernel only:   {passMs,8:F2} ms/frame, {passBytes,8:F0} bytes allocated/frame");
Console.WriteLine($"with grass:             {grassMs,8:F2} ms/frame, {grassBytes,8:F0} bytes allocated/frame");
Console.WriteLine($"with the count preview: {previewMs,8:F2} ms/frame, {previewBytes,8:F0} bytes allocated/frame");
var counted = new uint[1];
grass.tBuffer!.GetData(counted);
Console.WriteLine($"blades drawn: {args5[1]} (copied for the preview: {counted[0]})");
Console.WriteLine($"GL errors: {host.GlErrorCount}");
return host.GlErrorCount == 0 ? 0 : 1;

(double Ms, double Bytes) Measure()
{
    host.RunFrames(20);
    var watch = Stopwatch.StartNew();
    long before = GC.GetAllocatedBytesForCurrentThread();
    host.RunFrames(frames);
    long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
    watch.Stop();
    return (watch.Elapsed.TotalMilliseconds / frames, allocated / (double)frames);
}
