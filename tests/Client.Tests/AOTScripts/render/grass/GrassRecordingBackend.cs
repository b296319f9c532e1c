using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Graphics;
using Engine.Mathematics;
using Engine.Rendering;

namespace Client.Tests.AOTScripts.render.grass;

/// <summary>
/// A render back end that draws nothing and writes one line per call into <see cref="Log"/>: "target Color|Depth",
/// "clear color depth", "draw Material/Pass Mesh" (with " indirect x N" for an indirect draw whose argument
/// buffer held N instances when it ran, and the fog switch with <see cref="TrackFog"/>), "push Name", "pop",
/// "dispatch Shader/Kernel x,y,z", "setcounter Buffer=N", "counter From>To@offset", "upload Buffer". Buffers
/// keep their bytes and counters; a dispatch appends <see cref="AppendPerDispatch"/> positions to the kernel's
/// "_GrassPositions" buffer, as the GPU kernel would, so counter copies and read-backs carry real numbers.
/// </summary>
internal sealed class GrassRecordingBackend : IRenderBackend
{
    private readonly Dictionary<GraphicsBuffer, byte[]> _buffers = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<GraphicsBuffer, uint> _counters = new(ReferenceEqualityComparer.Instance);

    public static GrassRecordingBackend Install(Engine.Loop.EngineRuntime runtime)
    {
        var backend = new GrassRecordingBackend();
        RenderDevice.Of(runtime).Backend = backend;
        return backend;
    }

    public List<string> Log { get; } = new();

    /// <summary>Targets whose device memory exists.</summary>
    public HashSet<RenderTexture> Live { get; } = new(ReferenceEqualityComparer.Instance);

    /// <summary>Targets created so far, in order, released ones included.</summary>
    public List<RenderTexture> CreatedTargets { get; } = new();

    /// <summary>Names targets in the log (the grass maps have empty names); null falls back on the target's name.</summary>
    public Func<RenderTexture, string?>? Namer { get; set; }

    /// <summary>Positions a dispatch appends to "_GrassPositions" (capped at the buffer's room).</summary>
    public uint AppendPerDispatch { get; set; }

    /// <summary>Draw lines end in " fog" or " nofog": the scene's fog switch when the draw ran.</summary>
    public bool TrackFog { get; set; }

    /// <summary>Throws from a draw whose log line it accepts, as a failing draw would.</summary>
    public Func<string, bool>? FailOnDraw { get; set; }

    /// <summary>Each draw's log line with the view matrix ("_MatrixV") it was drawn with.</summary>
    public List<(string Line, Matrix4x4 View)> DrawViews { get; } = new();

    public string Description => "grass recording";

    public List<string> Lines(string prefix) => Log.Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    public uint Counter(GraphicsBuffer buffer) => _counters.GetValueOrDefault(buffer);

    public uint[] Words(GraphicsBuffer buffer) => MemoryMarshal.Cast<byte, uint>(Bytes(buffer)).ToArray();

    public void Create(RenderTexture texture)
    {
        Live.Add(texture);
        CreatedTargets.Add(texture);
    }

    public void Release(RenderTexture texture) => Live.Remove(texture);

    // Bytes are made on first use: a large position buffer that only the kernel would fill costs nothing here.
    public void Create(GraphicsBuffer buffer) => _buffers.Remove(buffer);

    public void Release(GraphicsBuffer buffer)
    {
        _buffers.Remove(buffer);
        _counters.Remove(buffer);
    }

    public void SetData(GraphicsBuffer buffer, ReadOnlySpan<byte> data, int offsetBytes)
    {
        data.CopyTo(Bytes(buffer).AsSpan(offsetBytes));
        Log.Add($"upload {buffer.Name}");
    }

    public void GetData(GraphicsBuffer buffer, Span<byte> data, int offsetBytes) => Bytes(buffer).AsSpan(offsetBytes, data.Length).CopyTo(data);

    public void SetCounter(GraphicsBuffer buffer, uint value)
    {
        _counters[buffer] = value;
        Log.Add($"setcounter {buffer.Name}={value}");
    }

    public void CopyCounter(GraphicsBuffer source, GraphicsBuffer destination, int destinationOffsetBytes)
    {
        MemoryMarshal.Write(Bytes(destination).AsSpan(destinationOffsetBytes), Counter(source));
        Log.Add($"counter {source.Name}>{destination.Name}@{destinationOffsetBytes}");
    }

    public void Release(Mesh mesh)
    {
    }

    public bool Prepare(ComputeKernel kernel) => true;

    public void Dispatch(ComputeKernel kernel, int groupsX, int groupsY, int groupsZ)
    {
        Log.Add($"dispatch {kernel.Shader.Name}/{kernel.Name} {groupsX},{groupsY},{groupsZ}");
        if (kernel.Bindings.TryGetValue("_GrassPositions", out var bound) && bound.Buffer is { IsReleased: false } positions)
            _counters[positions] = Math.Min(Counter(positions) + AppendPerDispatch, (uint)positions.Count);
    }

    public void BeginFrame() => Log.Add("begin");

    public void EndFrame() => Log.Add("end");

    public void SetTarget(in TargetBinding binding) =>
        Log.Add(binding.Window ? "target window" : $"target {Name(binding.Color)}|{Name(binding.Depth)}");

    public void SetViewport(int x, int y, int width, int height)
    {
    }

    public void Clear(bool color, bool depth, bool stencil, Color clearColor, float clearDepth, int clearStencil) =>
        Log.Add($"clear{(color ? " color" : "")}{(depth ? " depth" : "")}");

    public void Draw(in DrawRequest request)
    {
        string what = request.Mesh is { } mesh ? mesh.Name : request.MainTexture is RenderTexture source ? $"blit {Name(source)}" : "procedural";
        string pass = request.Material.Shader.Passes[request.PassIndex].Name;
        string indirect = request.ArgsBuffer is { } args ? $" indirect x {Words(args)[request.ArgsOffset / 4 + 1]}" : "";
        string fog = !TrackFog ? "" : RenderSettings.Fog ? " fog" : " nofog";
        string line = $"draw {request.Material.Name}/{pass} {what}{indirect}{fog}";
        Log.Add(line);
        DrawViews.Add((line, ShaderLibrary.Current.TryGetGlobal("_MatrixV", out var view) ? view.Matrix : default));
        if (FailOnDraw?.Invoke(line) == true)
            throw new InvalidOperationException($"{line}: draw failed");
    }

    public void CopyTarget(RenderTexture? source, RenderTexture? destination) => Log.Add($"copy {Name(source, "window")}>{Name(destination, "window")}");

    public void PushDebugGroup(string name) => Log.Add($"push {name}");

    public void PopDebugGroup() => Log.Add("pop");

    public object? BeginReadback(GraphicsBuffer buffer, int offsetBytes, int sizeBytes) => Bytes(buffer).AsSpan(offsetBytes, sizeBytes).ToArray();

    public object? BeginReadback(RenderTexture texture) => new byte[texture.Width * texture.Height * AsyncGpuReadback.BytesPerPixel(texture.Format)];

    /// <summary>While set, read-backs stay in flight.</summary>
    public bool HoldReadbacks { get; set; }

    public bool TryFinishReadback(object token, Span<byte> destination)
    {
        if (HoldReadbacks)
            return false;
        var bytes = (byte[])token;
        bytes.AsSpan(0, Math.Min(destination.Length, bytes.Length)).CopyTo(destination);
        return true;
    }

    public void ReadPixels(RenderTexture texture, Span<byte> destination) => destination.Clear();

    public void Dispose()
    {
    }

    private string Name(RenderTexture? texture, string none = "-") =>
        texture is null ? none : Namer?.Invoke(texture) ?? (texture.Name is { Length: > 0 } name ? name : "unnamed");

    private byte[] Bytes(GraphicsBuffer buffer)
    {
        if (!_buffers.TryGetValue(buffer, out var bytes))
            _buffers[buffer] = bytes = new byte[buffer.SizeInBytes];
        return bytes;
    }
}
