namespace Engine.Graphics;

/// <summary>
/// One pass of a shader: a name, a tag that renderers select passes by, render state, GLSL 450 vertex and
/// fragment sources (without the #version line) and the keywords it declares. Each on/off combination of the
/// declared keywords is a variant, compiled the first time it is used or warmed up.
/// </summary>
public sealed class ShaderPass
{
    /// <summary>At most this many keywords per pass: a variant is a bit set of them.</summary>
    public const int MaxKeywords = 64;

    private readonly Dictionary<ulong, ShaderVariant> _variants = new();

    internal ShaderPass(Shader shader, int index, string name, string tag, RenderState state, string vertex, string fragment, string[] keywords)
    {
        if (keywords.Length > MaxKeywords)
            throw new ShaderFormatException(shader.Name, $"pass \"{name}\" declares {keywords.Length} keywords; at most {MaxKeywords} are allowed.");
        Shader = shader;
        Index = index;
        Name = name;
        Tag = tag;
        State = state;
        VertexSource = vertex;
        FragmentSource = fragment;
        Keywords = keywords;
    }

    public Shader Shader { get; }

    public int Index { get; }

    public string Name { get; }

    public string Tag { get; }

    public RenderState State { get; }

    public string VertexSource { get; }

    public string FragmentSource { get; }

    public IReadOnlyList<string> Keywords { get; }

    /// <summary>Variants made so far (compiled or not).</summary>
    public int VariantCount => _variants.Count;

    /// <summary>The bit set of the declared keywords that <paramref name="isEnabled"/> reports as on.</summary>
    internal ulong MaskOf(Func<string, bool> isEnabled)
    {
        ulong mask = 0;
        for (int i = 0; i < Keywords.Count; i++)
        {
            if (isEnabled(Keywords[i]))
                mask |= 1UL << i;
        }
        return mask;
    }

    /// <summary>The bit set of the given keywords; names the pass does not declare are ignored.</summary>
    public ulong MaskOf(IEnumerable<string> keywords)
    {
        ulong mask = 0;
        foreach (var keyword in keywords)
        {
            for (int i = 0; i < Keywords.Count; i++)
            {
                if (Keywords[i] == keyword)
                    mask |= 1UL << i;
            }
        }
        return mask;
    }

    internal ShaderVariant GetVariant(ulong mask)
    {
        if (!_variants.TryGetValue(mask, out var variant))
        {
            variant = new ShaderVariant(this, mask);
            _variants[mask] = variant;
        }
        return variant;
    }

    /// <summary>Compiles the variant with these keywords now (no effect without a device); true when it is usable.</summary>
    public bool Compile(IEnumerable<string> keywords)
    {
        var backend = GraphicsDevice.Current.Backend;
        return backend is not null && backend.Prepare(GetVariant(MaskOf(keywords)));
    }

    /// <summary>Whether the variant with these keywords compiled and linked.</summary>
    public bool IsVariantReady(IEnumerable<string> keywords) =>
        _variants.TryGetValue(MaskOf(keywords), out var v) && v.Status == ShaderVariantStatus.Ready;
}
