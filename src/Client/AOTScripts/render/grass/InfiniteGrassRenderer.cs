using System.Numerics;
using Engine.Graphics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scenes;

namespace Client.AOTScripts.render.grass;

/// <summary>
/// Draws the grass field around the camera with one indirect instanced draw per frame: the cached blade mesh,
/// instanced as many times as the grass data pass appended positions to "_GrassPositions" in that frame. The
/// most recently activated renderer is <see cref="instance"/>, whose tunables and draw arguments the pass uses.
/// </summary>
public sealed partial class InfiniteGrassRenderer : Component
{
    // Internal
    /// <summary>Material of the blade draw; receives "_CenterPos", "_DrawDistance" and "_TextureUpdateThreshold".</summary>
    public Material? grassMaterial;

    // Grass properties
    /// <summary>Size of a grid cell in world units.</summary>
    public float spacing = 0.5f;

    /// <summary>How far from the camera the grass reaches, in world units.</summary>
    public float drawDistance = 300f;

    /// <summary>Distance up to which the kernel keeps every blade ("_FullDensityDistance").</summary>
    public float fullDensityDistance = 50f;

    /// <summary>Stacked quads in one blade.</summary>
    public int grassMeshSubdivision = 10;

    /// <summary>Step in world units in which the capture centre follows the camera.</summary>
    public float textureUpdateThreshold = 10f;

    // Capacity (millions)
    /// <summary>Capacity of the position buffer, in millions of positions.</summary>
    public float maxBufferCount = 2f;

    // Debug: enabling it makes performance drop sharply (a counter copy and a GPU read-back)
    /// <summary>Copies the blade count into <see cref="tBuffer"/> and shows it in the overlay.</summary>
    public bool previewVisibleGrassCount;

    /// <summary>The active renderer: the one activated last, none once that one is deactivated.</summary>
    public static InfiniteGrassRenderer? instance;

    /// <summary>One indexed indirect-draw record (five words, 20 bytes); uploaded with no instances, the pass writes word 1 on the GPU.</summary>
    public GraphicsBuffer? argsBuffer;

    /// <summary>One raw word that receives the blade count while previewing.</summary>
    public GraphicsBuffer? tBuffer;

    /// <summary>The element count the two buffers were made for.</summary>
    internal int lastGrassCount = -1;

    internal Mesh? cachedGrassMesh;

    /// <summary>The last count read back from <see cref="tBuffer"/>.</summary>
    internal uint[] visibleCount = new uint[1];

    /// <summary>A read-back of <see cref="tBuffer"/> is in flight.</summary>
    internal bool frameRequested;

    private static readonly Vector3[] frustumCorners = new Vector3[8];

    private readonly uint[] args = new uint[GraphicsBuffer.IndirectArgumentWords];

    internal Camera? cachedCamera;

    internal int oldSubdivision = -1;

    protected override void OnActivated() => instance = this;

    protected override void OnDeactivated()
    {
        // Only this renderer's own slot: the pass must not write into a renderer that is going away, but another
        // active renderer keeps its count.
        if (ReferenceEquals(instance, this))
            instance = null;
        argsBuffer?.Release();
        argsBuffer = null;
        tBuffer?.Release();
        tBuffer = null;
        // Switching off is also the last call a destroyed renderer gets: its blade goes with it, and is built
        // again (cheaply) should the renderer come back on.
        cachedGrassMesh?.DestroyNow();
        cachedGrassMesh = null;
    }

    protected override void OnLateFrame()
    {
        if (!IsAlive(cachedCamera))
            cachedCamera = Camera.Main;
        var camera = cachedCamera;
        if (camera is null)
            return;
        int n = GrassMath.ElementCount(maxBufferCount);
        if (argsBuffer is not { IsReleased: false } || n != lastGrassCount)
        {
            argsBuffer?.Release();
            tBuffer?.Release();
            argsBuffer = new GraphicsBuffer(GraphicsBufferTarget.IndirectArguments, 1, GraphicsBuffer.IndirectArgumentWords * sizeof(uint)) { Name = nameof(argsBuffer) };
            tBuffer = new GraphicsBuffer(GraphicsBufferTarget.Raw, 1, sizeof(uint)) { Name = nameof(tBuffer) };
            lastGrassCount = n;
        }
        // A spacing that lays out no grid (0, negative, not a number) draws nothing, as the pass places nothing.
        if (!GrassMath.IsUsableSpacing(spacing) || !IsAlive(grassMaterial))
            return;
        var box = CalculateCameraBounds(camera);
        var mesh = GetGrassMeshCache();
        args[0] = (uint)mesh.GetIndexCount(0);
        // No instances until the grass pass copies its count in: a renderer the pass does not write (not the
        // instance, or a frame in which the pass stopped early) must not draw positions from a buffer that is
        // not its own or was never filled.
        args[1] = 0;
        args[2] = (uint)mesh.GetIndexStart(0);
        args[3] = (uint)mesh.GetBaseVertex(0);
        args[4] = 0;
        argsBuffer.SetData(args);
        var position = camera.Transform.Position;
        float t = textureUpdateThreshold;
        grassMaterial.SetVector("_CenterPos", new Vector4(GrassMath.Snap(position.X, t), GrassMath.Snap(position.Z, t), 0f, 0f));
        grassMaterial.SetFloat("_DrawDistance", drawDistance);
        grassMaterial.SetFloat("_TextureUpdateThreshold", textureUpdateThreshold);
        // Layer 0, every camera; the pass writes the instance count before the opaque stage draws it.
        SceneDraws.DrawMeshInstancedIndirect(mesh, 0, grassMaterial, box, argsBuffer, 0, layer: 0, camera: null);
    }

    /// <summary>
    /// The box around the camera's view from the near plane to <see cref="drawDistance"/>, grown by 1 on every
    /// axis: the draw's bounds and the overlay's grid figures.
    /// </summary>
    public Bounds CalculateCameraBounds(Camera cam)
    {
        var transform = cam.Transform;
        var position = transform.Position;
        var right = transform.Right;
        var up = transform.Up;
        var forward = transform.Forward;
        float h = MathF.Tan(cam.FieldOfView * 0.5f * 0.017453292f);
        float a = cam.Aspect;
        Corners(0, cam.NearClipPlane);
        Corners(4, drawDistance);
        var box = new Bounds(frustumCorners[0], Vector3.Zero);
        for (int i = 1; i < frustumCorners.Length; i++)
            box.Encapsulate(frustumCorners[i]);
        box.Expand(1f);
        return box;

        void Corners(int first, float d)
        {
            var c = position + forward * d;
            float hh = h * d;
            float hw = a * hh;
            frustumCorners[first] = c - right * hw - up * hh;
            frustumCorners[first + 1] = c + right * hw - up * hh;
            frustumCorners[first + 2] = c - right * hw + up * hh;
            frustumCorners[first + 3] = c + right * hw + up * hh;
        }
    }
}
