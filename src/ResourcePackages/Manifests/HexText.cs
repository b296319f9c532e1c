namespace ResourcePackages.Manifests;

/// <summary>The text forms of CRC-32 and SHA-256 values in manifests: lower-case hex.</summary>
public static class HexText
{
    public static string Crc(uint value) => value.ToString("x8");

    public static bool TryParseCrc(string? text, out uint value)
    {
        value = 0;
        return text is { Length: 8 } && IsLowerHex(text) && uint.TryParse(text, System.Globalization.NumberStyles.HexNumber, null, out value);
    }

    public static string Hash(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(bytes);

    public static bool IsSha256(string? text) => text is { Length: 64 } && IsLowerHex(text);

    private static bool IsLowerHex(string text)
    {
        foreach (char c in text)
        {
            if (!char.IsAsciiDigit(c) && c is not (>= 'a' and <= 'f'))
                return false;
        }
        return true;
    }
}
