using System.Globalization;

namespace Client.GameStart;

/// <summary>
/// A dot-separated version text ("1.2.3") read strictly: every part is one or more ASCII decimal digits and fits a
/// 32-bit signed integer. Anything else (empty parts, signs, blanks, letters, other digit scripts) is refused, so a
/// version from a server can be put into an address or a folder name only once it passed here.
/// </summary>
public readonly struct VersionNumber
{
    private readonly int[]? _parts;

    private VersionNumber(int[] parts) => _parts = parts;

    /// <summary>The parts in order; never empty for a parsed version.</summary>
    public IReadOnlyList<int> Parts => _parts ?? [];

    public int Count => Parts.Count;

    /// <summary>The part at <paramref name="index"/>; a part the text does not have counts as 0.</summary>
    public int this[int index] => index < Count ? Parts[index] : 0;

    public static bool TryParse(string? text, out VersionNumber version)
    {
        version = default;
        if (string.IsNullOrEmpty(text))
            return false;
        string[] pieces = text.Split('.');
        var parts = new int[pieces.Length];
        for (int i = 0; i < pieces.Length; i++)
        {
            if (!TryParsePart(pieces[i], out parts[i]))
                return false;
        }
        version = new VersionNumber(parts);
        return true;
    }

    /// <exception cref="FormatException">The text is not a version of decimal parts.</exception>
    public static VersionNumber Parse(string? text) =>
        TryParse(text, out var version) ? version : throw new FormatException($"\"{Printable(text)}\" is not a version of decimal parts joined by \".\".");

    /// <summary>Whether <paramref name="text"/> is a version that <see cref="TryParse"/> takes.</summary>
    public static bool IsValid(string? text) => TryParse(text, out _);

    /// <summary>Part by part, numerically; a part one version lacks counts as 0, so 1.2 equals 1.2.0.</summary>
    public int CompareTo(VersionNumber other)
    {
        for (int i = 0; i < Math.Max(Count, other.Count); i++)
        {
            int order = this[i].CompareTo(other[i]);
            if (order != 0)
                return order;
        }
        return 0;
    }

    /// <summary>The version code of a host name: each part written with at least two digits, joined without separator.</summary>
    public string ToCode() => string.Concat(Parts.Select(p => p.ToString("00", CultureInfo.InvariantCulture)));

    public override string ToString() => string.Join('.', Parts.Select(p => p.ToString(CultureInfo.InvariantCulture)));

    private static bool TryParsePart(string piece, out int value)
    {
        value = 0;
        if (piece.Length == 0 || !piece.All(char.IsAsciiDigit))
            return false;
        return int.TryParse(piece, NumberStyles.None, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>A version text fit for a log line: control characters shown as escapes, cut at 64 characters.</summary>
    internal static string Printable(string? text)
    {
        if (text is null)
            return "null";
        string shown = string.Concat(text.Take(64).Select(c => char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString()));
        return text.Length > 64 ? shown + "..." : shown;
    }
}
