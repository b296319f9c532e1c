/*
 * Turns a string into one styled character per code point, with the mark-up removed. Parse walks
 * the text once and offers each '<' to TryTag, which uses the colour list as a stack: an opening
 * tag pushes, a closing tag pops, and the last entry colours the characters that follow. Both
 * lists belong to the caller and are cleared at the start, so they can be reused between calls.
 */
using System.Globalization;
using Engine.Mathematics;

namespace Engine.UI;

/// <summary>
/// Colour mark-up: &lt;color=#RRGGBB&gt; or &lt;color=#RRGGBBAA&gt; ... &lt;/color&gt;, nestable. &lt;b&gt; and &lt;i&gt;
/// (and their closing tags) are accepted and drop out. Anything else that looks like a tag stays as text.
/// </summary>
internal static class RichText
{
    public static void Parse(string text, bool rich, List<StyledChar> output, List<Color> colors)
    {
        output.Clear();
        colors.Clear();
        int i = 0;
        while (i < text.Length)
        {
            // When TryTag refuses, the '<' is emitted as an ordinary character and scanning
            // resumes right after it.
            if (rich && text[i] == '<' && TryTag(text, i, colors, out int tagEnd))
            {
                i = tagEnd;
                continue;
            }
            int codepoint;
            // A surrogate pair becomes one entry, so output indexes can differ from string
            // indexes; an unpaired surrogate passes through as its own value.
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                codepoint = char.ConvertToUtf32(text[i], text[i + 1]);
                i += 2;
            }
            else
            {
                codepoint = text[i];
                i++;
            }
            bool hasColor = colors.Count > 0;
            output.Add(new StyledChar(codepoint, hasColor ? colors[^1] : default, hasColor));
        }
    }

    private static bool TryTag(string text, int start, List<Color> colors, out int end)
    {
        end = start;
        int close = text.IndexOf('>', start + 1);
        if (close < 0)
            return false;
        var tag = text.AsSpan(start + 1, close - start - 1);
        end = close + 1;
        if (tag.StartsWith("color=", StringComparison.Ordinal) && TryParseColor(tag[6..], out var color))
        {
            colors.Add(color);
            return true;
        }
        if (tag.SequenceEqual("/color"))
        {
            // A closing tag with nothing open is still swallowed, without popping an empty list.
            if (colors.Count > 0)
                colors.RemoveAt(colors.Count - 1);
            return true;
        }
        return tag.SequenceEqual("b") || tag.SequenceEqual("/b") || tag.SequenceEqual("i") || tag.SequenceEqual("/i");
    }

    private static bool TryParseColor(ReadOnlySpan<char> value, out Color color)
    {
        color = default;
        if (value.Length > 1 && value[0] == '"' && value[^1] == '"')
            value = value[1..^1];
        if (value.Length == 0 || value[0] != '#')
            return false;
        var hex = value[1..];
        if (hex.Length is not (6 or 8) || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v))
            return false;
        // Six digits get an opaque alpha so both forms unpack alike: #FF8000 becomes 0xFF8000FF,
        // giving red 255, green 128, blue 0 and alpha 255 before the division.
        if (hex.Length == 6)
            v = (v << 8) | 0xFF;
        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }
}
