namespace Engine.Graphics;

/// <summary>One keyword combination of a pass and its compiled program (owned by the back end).</summary>
internal sealed class ShaderVariant
{
    public ShaderVariant(ShaderPass pass, ulong mask)
    {
        Pass = pass;
        Mask = mask;
        var names = new List<string>();
        for (int i = 0; i < pass.Keywords.Count; i++)
        {
            if ((mask & (1UL << i)) != 0)
                names.Add(pass.Keywords[i]);
        }
        KeywordNames = names.ToArray();
    }

    public ShaderPass Pass { get; }

    public ulong Mask { get; }

    public string[] KeywordNames { get; }

    public ShaderVariantStatus Status { get; set; }

    /// <summary>The GL error text of a failed variant.</summary>
    public string? Error { get; set; }

    /// <summary>The back end's program object.</summary>
    public object? Program { get; set; }

    /// <summary>Name, pass and keywords, as failures are reported.</summary>
    public string Describe() =>
        $"shader \"{Pass.Shader.Name}\" pass \"{Pass.Name}\" keywords \"{string.Join(' ', KeywordNames)}\"";
}
