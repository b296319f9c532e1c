using Engine.Core;
using System.Runtime.InteropServices;
using Engine.Graphics;
using Engine.Loop;
using Engine.Mathematics;
using Engine.Rendering;

namespace TestKit;

/// <summary>
/// A render device back end that draws nothing and records what it was asked, for tests that check the order of
/// render commands, their targets and values rather than pixels. <see cref="Log"/> has one line per call:
/// "begin", "end", "target window" or "target Color|Depth", "clear color depth stencil" (the parts cleared),
/// "draw Material/Pass what" (what: the mesh's name, "blit Source" or "procedural", then " indirect x N" for an
/// indirect draw whose argument buffer held N instances), "copy From>To", "push Name", "pop",
/// "dispatch Shader/Kernel x,y,z", "upload Buffer", "setcounter Buffer=N", "counter From>To@offset".
/// <see cref="Draws"/> holds every draw in the order of its line. Buffers keep their bytes and counters, and a
/// dispatch appends <see cref="AppendPerDispatch"/> positions to its "_GrassPositions" buffer as the kernel would,
/// so counter copies and read-backs carry real numbers; texture read-backs give zeros.
/// </summary>
public sealed class RecordingRenderBackend : IRenderBackend
{
    private readonly Dictionary<GraphicsBuffer, byte[]> _buffers = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<GraphicsBuffer, uint> _counters = new(ReferenceEqualityComparer.Instance);
    private TargetBinding _target;

    /// <summary>Puts a new recording back end in place of <paramref name="runtime"/>'s render device back end.</summary>
    public static RecordingRenderBackend Install(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var backend = new RecordingRenderBackend();
        RenderDevice.Of(runtime).Backend = backend;
        return backend;
    }

    public List<string> Log { get; } = new();

    public List<RecordedDraw> Draws { get; } = new();

    /// <summary>Targets whose device memory exists now.</summary>
    public HashSet<RenderTexture> Live { get; } = new(ReferenceEqualityComparer.Instance);

    /// <summary>Targets created so far, in order, released ones included.</summary>
    public List<RenderTexture> CreatedTargets { get; } = new();

    /// <summary>The colour target bound now (the depth target when drawing depth only); null for the window.</summary>
    public RenderTexture? CurrentColor => _target.Window ? null : _target.Color ?? _target.Depth;

    /// <summary>Names targets in the log (some targets have empty names); null falls back on the target's name.</summary>
    public Func<RenderTexture, string?>? Namer { get; set; }

    /// <summary>Positions a dispatch appends to its "_GrassPositions" buffer (capped at the buffer's room).</summary>
    public uint AppendPerDispatch { get; set; }

    /// <summary>While set, read-backs stay in flight.</summary>
    public bool HoldReadbacks { get; set; }

    /// <summary>Runs at each draw once it is recorded; an exception thrown here fails the draw, as the device would.</summary>
    public Action<RecordedDraw>? OnDraw { get; set; }

    public string Description => "recording";

    /// <summary>Lines of the log that start with <paramref name="prefix"/>.</summary>
    public List<string> Lines(string prefix) => Log.Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    /// <summary>Forgets the log and the draws recorded so far.</summary>
    public void Clear()
    {
        Log.Clear();
        Draws.Clear();
    }

    public uint Counter(GraphicsBuffer buffer) => _counters.GetValueOrDefault(buffer);

    /// <summary>A buffer's bytes as 32-bit words.</summary>
    public uint[] Words(GraphicsBuffer buffer) => MemoryMarshal.Cast<byte, uint>(Bytes(buffer)).ToArray();

    /// <summary>A target's name in the log: the namer's, else its own ("unnamed" when empty), else <paramref name="none"/>.</summary>
    public string Name(RenderTexture? texture, string none = "-") =>
        texture is null ? none : Namer?.Invoke(texture) ?? (texture.Name is { Length: > 0 } name ? name : "unnamed");

    void IRenderBackend.Create(RenderTexture texture)
    {
        Live.Add(texture);
        CreatedTargets.Add(texture);
    }

    void IRenderBackend.Release(RenderTexture texture) => Live.Remove(texture);

    // Bytes are made on first use: a large buffer that only a kernel would fill costs nothing here.
    void IRenderBackend.Create(GraphicsBuffer buffer) => _buffers.Remove(buffer);

    void IRenderBackend.Release(GraphicsBuffer buffer)
    {
        _buffers.Remove(buffer);
        _counters.Remove(buffer);
    }

    void IRenderBackend.SetData(GraphicsBuffer buffer, ReadOnlySpan<byte> data, int offsetBytes)
    {
        data.CopyTo(Bytes(buffer).AsSpan(offsetBytes));
        Log.Add($"upload {buffer.Name}");
    }

    void IRenderBackend.GetData(GraphicsBuffer buffer, Span<byte> data, int offsetBytes) => Bytes(buffer).AsSpan(offsetBytes, data.Length).CopyTo(data);

    void IRenderBackend.SetCounter(GraphicsBuffer buffer, uint value)
    {
        _counters[buffer] = value;
        Log.Add($"setcounter {buffer.Name}={value}");
    }

    void IRenderBackend.CopyCounter(GraphicsBuffer source, GraphicsBuffer destination, int destinationOffsetBytes)
    {
        MemoryMarshal.Write(Bytes(destination).AsSpan(destinationOffsetBytes), Counter(source));
        Log.Add($"counter {source.Name}>{destination.Name}@{destinationOffsetBytes}");
    }

    void IRenderBackend.Release(Mesh mesh)
    {
    }

    bool IRenderBackend.Prepare(ComputeKernel kernel) => true;

    void IRenderBackend.Dispatch(ComputeKernel kernel, int groupsX, int groupsY, int groupsZ)
    {
        Log.Add($"dispatch {kernel.Shader.Name}/{kernel.Name} {groupsX},{groupsY},{groupsZ}");
        if (kernel.Bindings.TryGetValue("_GrassPositions", out var bound) && bound.Buffer is { IsReleased: false } positions)
            _counters[positions] = Math.Min(Counter(positions) + AppendPerDispatch, (uint)positions.Count);
    }

    void IRenderBackend.BeginFrame() => Log.Add("begin");

    void IRenderBackend.EndFrame() => Log.Add("end");

    void IRenderBackend.SetTarget(in TargetBinding binding)
    {
        _target = binding;
        Log.Add(binding.Window ? "target window" : $"target {Name(binding.Color)}|{Name(binding.Depth)}");
    }

    void IRenderBackend.SetViewport(int x, int y, int width, int height)
    {
    }

    void IRenderBackend.Clear(bool color, bool depth, bool stencil, Color clearColor, float clearDepth, int clearStencil) =>
        Log.Add($"clear{(color ? " color" : "")}{(depth ? " depth" : "")}{(stencil ? " stencil" : "")}");

    void IRenderBackend.Draw(in DrawRequest request)
    {
        var material = request.Material;
        var (source, sourceDescriptor, filter) = request.MainTexture switch
        {
            RenderTexture rt => (Name(rt), rt.Descriptor, rt.FilterMode),
            Texture t => (t.Name, new RenderTextureDescriptor(t.Width, t.Height), t.Smooth ? FilterMode.Bilinear : FilterMode.Point),
            _ => ("", default, FilterMode.Point),
        };
        string what = request.Mesh is { } mesh ? mesh.Name : request.MainTexture is RenderTexture ? $"blit {source}" : "procedural";
        string pass = material.Shader.Passes[request.PassIndex].Name;
        uint instances = request.ArgsBuffer is { } args ? Words(args)[request.ArgsOffset / 4 + 1] : 0;
        string line = $"draw {material.Name}/{pass} {what}{(request.ArgsBuffer is not null ? $" indirect x {instances}" : "")}";
        var target = CurrentColor;
        var draw = new RecordedDraw
        {
            Line = line,
            Material = material,
            Shader = material.Shader.Name,
            PassIndex = request.PassIndex,
            PassName = pass,
            Mesh = request.Mesh,
            ObjectToWorld = request.ObjectToWorld,
            ArgsBuffer = request.ArgsBuffer,
            IndirectInstances = instances,
            Source = source,
            SourceDescriptor = sourceDescriptor,
            SourceFilter = filter,
            Target = _target.Window ? "window" : Name(target),
            TargetDescriptor = target?.Descriptor ?? default,
            TargetTexture = target,
            Values = material.SnapshotValues(),
            Keywords = new HashSet<string>(material.Keywords, StringComparer.Ordinal),
            View = ShaderLibrary.Current.TryGetGlobal("_MatrixV", out var view) ? view.Matrix : default,
            Fog = RenderSettings.Fog,
        };
        Log.Add(line);
        Draws.Add(draw);
        OnDraw?.Invoke(draw);
    }

    void IRenderBackend.CopyTarget(RenderTexture? source, RenderTexture? destination) =>
        Log.Add($"copy {Name(source, "window")}>{Name(destination, "window")}");

    void IRenderBackend.PushDebugGroup(string name) => Log.Add($"push {name}");

    void IRenderBackend.PopDebugGroup() => Log.Add("pop");

    object? IRenderBackend.BeginReadback(GraphicsBuffer buffer, int offsetBytes, int sizeBytes) => Bytes(buffer).AsSpan(offsetBytes, sizeBytes).ToArray();

    object? IRenderBackend.BeginReadback(RenderTexture texture) =>
        new byte[texture.Width * texture.Height * AsyncGpuReadback.BytesPerPixel(texture.Format)];

    bool IRenderBackend.TryFinishReadback(object token, Span<byte> destination)
    {
        if (HoldReadbacks)
            return false;
        var bytes = (byte[])token;
        bytes.AsSpan(0, Math.Min(destination.Length, bytes.Length)).CopyTo(destination);
        return true;
    }

    void IRenderBackend.ReadPixels(RenderTexture texture, Span<byte> destination) => destination.Clear();

    void IDisposable.Dispose()
    {
    }

    private byte[] Bytes(GraphicsBuffer buffer)
    {
        if (!_buffers.TryGetValue(buffer, out var bytes))
            _buffers[buffer] = bytes = new byte[buffer.SizeInBytes];
        return bytes;
    }
}
