using System.Numerics;
using Engine.Graphics;

namespace TestKit;

/// <summary>
/// One draw a <see cref="RecordingRenderBackend"/> was asked for: its log line, the material and pass, the mesh (none
/// for a blit or a procedural draw), the source a blit read as "_MainTex" (empty otherwise), the bound target, the
/// material's own values and keywords, the view matrix and the fog switch at that moment. Names of pooled targets
/// are the property ids they are held under.
/// </summary>
public sealed record RecordedDraw
{
    public required string Line { get; init; }

    public required Material Material { get; init; }

    public required string Shader { get; init; }

    public required int PassIndex { get; init; }

    public required string PassName { get; init; }

    public Mesh? Mesh { get; init; }

    public Matrix4x4 ObjectToWorld { get; init; }

    /// <summary>The indirect-argument buffer of an indirect draw, and how many instances it held when the draw ran.</summary>
    public GraphicsBuffer? ArgsBuffer { get; init; }

    public uint IndirectInstances { get; init; }

    public string Source { get; init; } = "";

    public RenderTextureDescriptor SourceDescriptor { get; init; }

    public FilterMode SourceFilter { get; init; }

    /// <summary>The bound colour target's name (the depth target's when drawing depth only), or "window".</summary>
    public required string Target { get; init; }

    public RenderTextureDescriptor TargetDescriptor { get; init; }

    /// <summary>The bound colour target (the depth target when drawing depth only); null for the window.</summary>
    public RenderTexture? TargetTexture { get; init; }

    public required IReadOnlyDictionary<string, ShaderValue> Values { get; init; }

    public required IReadOnlySet<string> Keywords { get; init; }

    /// <summary>The global view matrix ("_MatrixV") the draw saw.</summary>
    public Matrix4x4 View { get; init; }

    /// <summary>The scene's fog switch when the draw ran.</summary>
    public bool Fog { get; init; }

    public int SourceWidth => SourceDescriptor.Width;

    public int SourceHeight => SourceDescriptor.Height;

    public int TargetWidth => TargetDescriptor.Width;

    public int TargetHeight => TargetDescriptor.Height;

    /// <summary>The material's own value of <paramref name="name"/> at the draw, or null.</summary>
    public ShaderValue? Value(string name) => Values.TryGetValue(name, out var value) ? value : null;

    public override string ToString() => $"{Shader}#{PassIndex} {Source} {SourceWidth}x{SourceHeight} > {Target} {TargetWidth}x{TargetHeight}";
}
