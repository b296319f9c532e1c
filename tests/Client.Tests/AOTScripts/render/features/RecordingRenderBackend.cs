using Engine.Graphics;
using Engine.Mathematics;

namespace Client.Tests.AOTScripts.render.features;

/// <summary>
/// A render back end that draws nothing and writes each call into <see cref="Log"/>: "target Color|Depth",
/// "clear color depth stencil", "draw Material/Pass what" (what: a mesh name, "blit Source" or "procedural"),
/// "copy From>To", "push Name", "pop". <see cref="OnDraw"/> runs at each draw, so a test can read the global
/// values a draw sees.
/// </summary>
internal sealed class RecordingRenderBackend : IRenderBackend
{
    public List<string> Log { get; } = new();

    public List<DrawRequest> Draws { get; } = new();

    /// <summary>The target of every draw, in order.</summary>
    public List<RenderTexture?> DrawTargets { get; } = new();

    public Action<DrawRequest>? OnDraw { get; set; }

    public RenderTexture? CurrentColor { get; private set; }

    public string Description => "recording";

    public List<string> Lines(string prefix) => Log.Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    public void Create(RenderTexture texture)
    {
    }

    public void Release(RenderTexture texture)
    {
    }

    public void Create(GraphicsBuffer buffer)
    {
    }

    public void Release(GraphicsBuffer buffer)
    {
    }

    public void SetData(GraphicsBuffer buffer, ReadOnlySpan<byte> data, int offsetBytes)
    {
    }

    public void GetData(GraphicsBuffer buffer, Span<byte> data, int offsetBytes) => data.Clear();

    public void SetCounter(GraphicsBuffer buffer, uint value)
    {
    }

    public void CopyCounter(GraphicsBuffer source, GraphicsBuffer destination, int destinationOffsetBytes)
    {
    }

    public void Release(Mesh mesh)
    {
    }

    public bool Prepare(ComputeKernel kernel) => true;

    public void Dispatch(ComputeKernel kernel, int groupsX, int groupsY, int groupsZ)
    {
    }

    public void BeginFrame() => Log.Add("begin");

    public void EndFrame() => Log.Add("end");

    public void SetTarget(in TargetBinding binding)
    {
        CurrentColor = binding.Window ? null : binding.Color ?? binding.Depth;
        Log.Add(binding.Window ? "target window" : $"target {Name(binding.Color)}|{Name(binding.Depth)}");
    }

    public void SetViewport(int x, int y, int width, int height)
    {
    }

    public void Clear(bool color, bool depth, bool stencil, Color clearColor, float clearDepth, int clearStencil) =>
        Log.Add($"clear{(color ? " color" : "")}{(depth ? " depth" : "")}{(stencil ? " stencil" : "")}");

    public void Draw(in DrawRequest request)
    {
        Draws.Add(request);
        DrawTargets.Add(CurrentColor);
        OnDraw?.Invoke(request);
        string what = request.Mesh is not null ? $"mesh {request.Mesh.Name}" : request.MainTexture is RenderTexture source ? $"blit {Name(source)}" : "procedural";
        string pass = request.Material.Shader.Passes[request.PassIndex].Name;
        Log.Add($"draw {request.Material.Name}/{pass} {what}");
    }

    public void CopyTarget(RenderTexture? source, RenderTexture? destination) => Log.Add($"copy {Name(source, "window")}>{Name(destination, "window")}");

    public void PushDebugGroup(string name) => Log.Add($"push {name}");

    public void PopDebugGroup() => Log.Add("pop");

    public object? BeginReadback(GraphicsBuffer buffer, int offsetBytes, int sizeBytes) => null;

    public object? BeginReadback(RenderTexture texture) => null;

    public bool TryFinishReadback(object token, Span<byte> destination) => true;

    public void ReadPixels(RenderTexture texture, Span<byte> destination) => destination.Clear();

    public void Dispose()
    {
    }

    /// <summary>A target's name (pooled targets carry the property they are held under).</summary>
    public static string Name(RenderTexture? texture, string none = "-") =>
        texture is null ? none : texture.Name is { Length: > 0 } name ? name : "unnamed";
}
