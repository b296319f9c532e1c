/*
 * Lets tests check rendering work by its log and its data, without a graphics device. Commands
 * such as draws, clears and copies append to Log in call order, and accepted draws are also kept
 * whole in Draws. Uploads, counter copies and buffer read-backs go through Bytes, which finds or
 * makes the array that serves as a buffer's memory. A read-back takes two steps: BeginReadback
 * returns a byte array as the token, and TryFinishReadback copies it into the caller's span.
 */
using System.Runtime.InteropServices;
using Engine.Graphics;
using Engine.Mathematics;

namespace Engine.Tests.Rendering;

/// <summary>
/// A back end that draws nothing and writes what it was asked into <see cref="Log"/>, one line per call:
/// "target Color|Depth", "clear color depth", "draw Shader/Pass mesh", "copy From>To", "push Name", "pop",
/// "dispatch Shader/Kernel x,y,z", "counter From>To@offset". Buffers keep their bytes and counters, so
/// read-backs and counter copies give real data. <see cref="FailOnDraw"/> makes chosen draws throw.
/// </summary>
internal sealed class RecordingRenderBackend : IRenderBackend
{
    /// <summary>
    /// Keys compare by reference, so two buffers with the same name and size keep separate
    /// contents.
    /// </summary>
    private readonly Dictionary<GraphicsBuffer, byte[]> _buffers = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<GraphicsBuffer, uint> _counters = new(ReferenceEqualityComparer.Instance);

    public List<string> Log { get; } = new();

    public List<DrawRequest> Draws { get; } = new();

    public HashSet<RenderTexture> Created { get; } = new(ReferenceEqualityComparer.Instance);

    public string Description => "recording";

    /// <summary>Lines of the log that start with <paramref name="prefix"/>.</summary>
    public List<string> Lines(string prefix) => Log.Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    public void Create(RenderTexture texture) => Created.Add(texture);

    public void Release(RenderTexture texture) => Created.Remove(texture);

    /// <summary>
    /// Creating a buffer again swaps in a zeroed array and drops the earlier bytes.
    /// </summary>
    public void Create(GraphicsBuffer buffer) => _buffers[buffer] = new byte[buffer.SizeInBytes];

    public void Release(GraphicsBuffer buffer) => _buffers.Remove(buffer);

    /// <summary>
    /// The copy throws when the data is longer than the space after the offset, so an oversized
    /// upload fails and never grows the buffer.
    /// </summary>
    public void SetData(GraphicsBuffer buffer, ReadOnlySpan<byte> data, int offsetBytes) => data.CopyTo(Bytes(buffer).AsSpan(offsetBytes));

    public void GetData(GraphicsBuffer buffer, Span<byte> data, int offsetBytes) => Bytes(buffer).AsSpan(offsetBytes, data.Length).CopyTo(data);

    public void SetCounter(GraphicsBuffer buffer, uint value)
    {
        _counters[buffer] = value;
        Log.Add($"setcounter {buffer.Name}={value}");
    }

    public uint Counter(GraphicsBuffer buffer) => _counters.GetValueOrDefault(buffer);

    public void CopyCounter(GraphicsBuffer source, GraphicsBuffer destination, int destinationOffsetBytes)
    {
        // The counter is written as four bytes in the machine's byte order: copied to offset 4, it
        // fills bytes 4 to 7.
        MemoryMarshal.Write(Bytes(destination).AsSpan(destinationOffsetBytes), Counter(source));
        Log.Add($"counter {source.Name}>{destination.Name}@{destinationOffsetBytes}");
    }

    public void Release(Mesh mesh)
    {
    }

    /// <summary>
    /// Nothing is compiled, and Dispatch only logs its group counts, so a test that needs a
    /// kernel's results has to write them itself with SetData or SetCounter.
    /// </summary>
    public bool Prepare(ComputeKernel kernel) => true;

    public void Dispatch(ComputeKernel kernel, int groupsX, int groupsY, int groupsZ) =>
        Log.Add($"dispatch {kernel.Shader.Name}/{kernel.Name} {groupsX},{groupsY},{groupsZ}");

    public void BeginFrame() => Log.Add("begin");

    public void EndFrame() => Log.Add("end");

    /// <summary>
    /// A missing attachment is logged as "-", so a depth-only target reads "target -|" and the
    /// depth name.
    /// </summary>
    public void SetTarget(in TargetBinding binding) =>
        Log.Add(binding.Window ? "target window" : $"target {Name(binding.Color)}|{Name(binding.Depth)}");

    public void SetViewport(int x, int y, int width, int height) => Log.Add($"viewport {x},{y},{width},{height}");

    /// <summary>
    /// The stencil flag and the clear values are not logged; a stencil-only clear reads just
    /// "clear".
    /// </summary>
    public void Clear(bool color, bool depth, bool stencil, Color clearColor, float clearDepth, int clearStencil) =>
        Log.Add($"clear{(color ? " color" : "")}{(depth ? " depth" : "")}");

    /// <summary>Throws from a draw it accepts, as a failing draw would, before the draw is logged.</summary>
    public Func<DrawRequest, bool>? FailOnDraw { get; set; }

    public void Draw(in DrawRequest request)
    {
        // With no predicate set the result is null, which is not true, so the draw goes on. A
        // refused draw enters neither Draws nor Log.
        if (FailOnDraw?.Invoke(request) == true)
            throw new InvalidOperationException($"draw of {request.Material.Name} failed");
        Draws.Add(request);
        // A mesh decides first; without one, a render texture as main texture makes it a blit, and
        // everything else counts as procedural.
        string what = request.Mesh is { } mesh ? mesh.Name : request.MainTexture is RenderTexture source ? $"blit {Name(source)}" : "procedural";
        string pass = request.Material.Shader.Passes[request.PassIndex].Name;
        // The first name is the material's, so two materials of one shader can be told apart by
        // naming them differently.
        Log.Add($"draw {request.Material.Name}/{pass} {what}{(request.ArgsBuffer is not null ? " indirect" : "")}");
    }

    public void CopyTarget(RenderTexture? source, RenderTexture? destination) => Log.Add($"copy {Name(source, "window")}>{Name(destination, "window")}");

    public void PushDebugGroup(string name) => Log.Add($"push {name}");

    public void PopDebugGroup() => Log.Add("pop");

    /// <summary>
    /// ToArray takes a snapshot, so writes to the buffer after this call do not change the pending
    /// result.
    /// </summary>
    public object? BeginReadback(GraphicsBuffer buffer, int offsetBytes, int sizeBytes) => Bytes(buffer).AsSpan(offsetBytes, sizeBytes).ToArray();

    public object? BeginReadback(RenderTexture texture) => new byte[texture.Width * texture.Height * AsyncGpuReadback.BytesPerPixel(texture.Format)];

    /// <summary>
    /// Copies the shorter of the two lengths: a 16-byte token fills an 8-byte destination with its
    /// first 8 bytes, and a longer destination keeps its own bytes past the end.
    /// </summary>
    public bool TryFinishReadback(object token, Span<byte> destination)
    {
        ((byte[])token).AsSpan(0, Math.Min(destination.Length, ((byte[])token).Length)).CopyTo(destination);
        return true;
    }

    public void ReadPixels(RenderTexture texture, Span<byte> destination) => destination.Clear();

    public void Dispose()
    {
    }

    /// <summary>A target's name (pooled targets carry the id they are held under).</summary>
    public static string Name(RenderTexture? texture, string none = "-") =>
        texture is null ? none : texture.Name is { Length: > 0 } name ? name : "unnamed";

    /// <summary>
    /// Makes a zeroed array on first use, so a buffer that was never passed to Create can still be
    /// written and read.
    /// </summary>
    private byte[] Bytes(GraphicsBuffer buffer)
    {
        if (!_buffers.TryGetValue(buffer, out var bytes))
            _buffers[buffer] = bytes = new byte[buffer.SizeInBytes];
        return bytes;
    }
}
