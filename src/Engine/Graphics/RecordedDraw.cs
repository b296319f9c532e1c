namespace Engine.Graphics;

/// <summary>
/// One draw a <see cref="RenderRecorder"/> saw: the shader pass, the source a blit read as "_MainTex" (empty for
/// mesh and procedural draws), the bound colour target, and the material's own values and keywords at that moment.
/// Names of pooled targets are the property ids they are held under.
/// </summary>
public sealed record RecordedDraw(
    string Shader,
    int Pass,
    string PassName,
    string Source,
    RenderTextureDescriptor SourceDescriptor,
    FilterMode SourceFilter,
    string Target,
    RenderTextureDescriptor TargetDescriptor,
    IReadOnlyDictionary<string, ShaderValue> Values,
    IReadOnlySet<string> Keywords)
{
    public int SourceWidth => SourceDescriptor.Width;

    public int SourceHeight => SourceDescriptor.Height;

    public int TargetWidth => TargetDescriptor.Width;

    public int TargetHeight => TargetDescriptor.Height;

    /// <summary>The material's own value of <paramref name="name"/> at the draw, or null.</summary>
    public ShaderValue? Value(string name) => Values.TryGetValue(name, out var value) ? value : null;

    public override string ToString() => $"{Shader}#{Pass} {Source} {SourceWidth}x{SourceHeight} > {Target} {TargetWidth}x{TargetHeight}";
}
