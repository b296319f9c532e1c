using Engine.Graphics;

namespace Engine.Rendering.Pipeline;

/// <summary>
/// How a draw of renderers draws: the pass tags it selects (up to <see cref="MaxTags"/>, in priority order), the
/// sort, and an optional override material. Without an override a renderer's material draws its first pass with
/// each listed tag; with one, the renderers whose material has a pass with a listed tag are drawn with the
/// override material's pass <see cref="OverrideMaterialPassIndex"/> instead.
/// </summary>
public struct DrawingSettings
{
    public const int MaxTags = 16;

    private TagList _tags;

    public DrawingSettings(ShaderTagId tag, SortingSettings sorting)
    {
        _tags[0] = tag;
        TagCount = 1;
        Sorting = sorting;
    }

    public SortingSettings Sorting { get; set; }

    public Material? OverrideMaterial { get; set; }

    public int OverrideMaterialPassIndex { get; set; }

    public int TagCount { get; private set; }

    /// <summary>Sets the tag at <paramref name="index"/> (0 to 15); later indices have lower priority.</summary>
    public void SetShaderPassName(int index, ShaderTagId tag)
    {
        if ((uint)index >= MaxTags)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"At most {MaxTags} tags.");
        _tags[index] = tag;
        TagCount = Math.Max(TagCount, index + 1);
    }

    public readonly ShaderTagId GetShaderPassName(int index) => (uint)index < (uint)TagCount ? _tags[index] : ShaderTagId.None;

    /// <summary>Drawing settings for a list of tags (the first one highest).</summary>
    public static DrawingSettings For(IReadOnlyList<ShaderTagId> tags, SortingSettings sorting)
    {
        if (tags.Count == 0)
            throw new ArgumentException("At least one tag is needed.", nameof(tags));
        var settings = new DrawingSettings(tags[0], sorting);
        for (int i = 1; i < tags.Count; i++)
            settings.SetShaderPassName(i, tags[i]);
        return settings;
    }

    /// <summary>Tags kept inline, so building drawing settings allocates nothing.</summary>
    [System.Runtime.CompilerServices.InlineArray(MaxTags)]
    private struct TagList
    {
        private ShaderTagId _first;
    }
}
