/*
 * Implements the render back end by appending text lines and draw snapshots to lists. Install
 * swaps it in for the runtime's RenderDevice back end, so passes run through their usual calls and
 * a test then reads Log, Draws and LiveTargets. SetTarget must come before Draw, because Draw
 * takes its target from the binding remembered there. Clear empties the two lists but leaves that
 * binding and the live count alone.
 */
using Engine.Core;
using Engine.Mathematics;

namespace Engine.Graphics;

/// <summary>
/// A render device that draws nothing and records what the pipeline asked of it, for tests of passes that care
/// about order, targets and values rather than pixels. <see cref="Log"/> has one line per call: "target Name WxH",
/// "clear color depth", "draw Shader#pass Source>Target", "copy From>To", "push Name", "pop"; <see cref="Draws"/>
/// holds each draw with the material's values at that moment. Read-backs give zeros.
/// </summary>
public sealed class RenderRecorder : IRenderBackend
{
    private TargetBinding _target;

    private RenderRecorder()
    {
    }

    /// <summary>Puts a new recorder in place of <paramref name="runtime"/>'s render device back end.</summary>
    public static RenderRecorder Install(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var recorder = new RenderRecorder();
        // With the recorder in place RenderDevice.IsAvailable is true, since it tests only for
        // NullRenderBackend, so code that asks it before drawing goes ahead.
        RenderDevice.Of(runtime).Backend = recorder;
        return recorder;
    }

    public List<string> Log { get; } = new();

    public List<RecordedDraw> Draws { get; } = new();

    /// <summary>Targets whose device memory exists now.</summary>
    public int LiveTargets { get; private set; }

    public string Description => "recorder";

    /// <summary>Forgets what was recorded so far.</summary>
    public void Clear()
    {
        Log.Clear();
        Draws.Clear();
    }

    /// <summary>
    /// RenderTexture guards its Create and Release with IsCreated, so repeating either on one
    /// target does not count twice.
    /// </summary>
    void IRenderBackend.Create(RenderTexture texture) => LiveTargets++;

    void IRenderBackend.Release(RenderTexture texture) => LiveTargets--;

    void IRenderBackend.Create(GraphicsBuffer buffer)
    {
    }

    void IRenderBackend.Release(GraphicsBuffer buffer)
    {
    }

    void IRenderBackend.SetData(GraphicsBuffer buffer, ReadOnlySpan<byte> data, int offsetBytes)
    {
    }

    void IRenderBackend.GetData(GraphicsBuffer buffer, Span<byte> data, int offsetBytes) => data.Clear();

    void IRenderBackend.SetCounter(GraphicsBuffer buffer, uint value)
    {
    }

    void IRenderBackend.CopyCounter(GraphicsBuffer source, GraphicsBuffer destination, int destinationOffsetBytes)
    {
    }

    void IRenderBackend.Release(Mesh mesh)
    {
    }

    bool IRenderBackend.Prepare(ComputeKernel kernel) => true;

    void IRenderBackend.Dispatch(ComputeKernel kernel, int groupsX, int groupsY, int groupsZ) =>
        Log.Add($"dispatch {kernel.Shader.Name}/{kernel.Name} {groupsX},{groupsY},{groupsZ}");

    void IRenderBackend.BeginFrame() => Log.Add("begin");

    void IRenderBackend.EndFrame() => Log.Add("end");

    void IRenderBackend.SetTarget(in TargetBinding binding)
    {
        _target = binding;
        // The colour target gives the name, or the depth target when there is no colour, for
        // example "target Temporary 256x128".
        Log.Add(binding.Window ? "target window" : $"target {NameOf(binding.Color ?? binding.Depth)} {binding.Width}x{binding.Height}");
    }

    void IRenderBackend.SetViewport(int x, int y, int width, int height) => Log.Add($"viewport {x},{y},{width},{height}");

    void IRenderBackend.Clear(bool color, bool depth, bool stencil, Color clearColor, float clearDepth, int clearStencil) =>
        Log.Add($"clear{(color ? " color" : "")}{(depth ? " depth" : "")}");

    void IRenderBackend.Draw(in DrawRequest request)
    {
        var material = request.Material;
        // A plain texture has no descriptor, so one is made from its size with the default format.
        // Without a main texture the source is empty and its size 0x0.
        var (source, sourceDescriptor, filter) = request.MainTexture switch
        {
            RenderTexture rt => (NameOf(rt), rt.Descriptor, rt.FilterMode),
            Texture t => (t.Name, new RenderTextureDescriptor(t.Width, t.Height), t.Smooth ? FilterMode.Bilinear : FilterMode.Point),
            _ => ("", default, FilterMode.Point),
        };
        var target = _target.Color ?? _target.Depth;
        // The keyword set is copied, so keywords switched later on the material do not change this
        // record.
        var draw = new RecordedDraw(material.Shader.Name, request.PassIndex, material.Shader.Passes[request.PassIndex].Name,
            source, sourceDescriptor, filter, _target.Window ? "window" : NameOf(target), target?.Descriptor ?? default,
            material.SnapshotValues(), new HashSet<string>(material.Keywords, StringComparer.Ordinal));
        Draws.Add(draw);
        // A mesh name wins over the source, and "procedural" is logged when neither is there. Pass
        // 1 of UI/Tint blitting "Temporary" to the window gives "draw UI/Tint#1 Temporary>window".
        Log.Add($"draw {draw.Shader}#{draw.Pass} {(request.Mesh is { } mesh ? mesh.Name : source.Length > 0 ? source : "procedural")}>{draw.Target}");
    }

    void IRenderBackend.CopyTarget(RenderTexture? source, RenderTexture? destination) =>
        Log.Add($"copy {(source is null ? "window" : NameOf(source))}>{(destination is null ? "window" : NameOf(destination))}");

    void IRenderBackend.PushDebugGroup(string name) => Log.Add($"push {name}");

    void IRenderBackend.PopDebugGroup() => Log.Add("pop");

    /// <summary>
    /// The array serves as a non-null token, because ReadbackQueue completes a request with a null
    /// token as an error.
    /// </summary>
    object? IRenderBackend.BeginReadback(GraphicsBuffer buffer, int offsetBytes, int sizeBytes) => new byte[sizeBytes];

    object? IRenderBackend.BeginReadback(RenderTexture texture) =>
        new byte[texture.Width * texture.Height * AsyncGpuReadback.BytesPerPixel(texture.Format)];

    /// <summary>
    /// Finishes at the first try, so a queued request completes at the first Poll of a later frame.
    /// </summary>
    bool IRenderBackend.TryFinishReadback(object token, Span<byte> destination)
    {
        destination.Clear();
        return true;
    }

    void IRenderBackend.ReadPixels(RenderTexture texture, Span<byte> destination) => destination.Clear();

    void IDisposable.Dispose()
    {
    }

    /// <summary>
    /// "-" means no target is bound, while "unnamed" is a target whose name is null or empty.
    /// </summary>
    private static string NameOf(RenderTexture? texture) => texture is null ? "-" : texture.Name is { Length: > 0 } name ? name : "unnamed";
}
