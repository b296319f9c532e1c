using System.Text;
using Engine.Core;

namespace Engine.Assets;

/// <summary>A file's bytes, with the text read as UTF-8 (a byte-order mark is dropped).</summary>
public sealed class TextAsset : Asset
{
    private string? _text;

    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes;
    }

    public byte[] Bytes { get; }

    public string Text => _text ??= new UTF8Encoding(false).GetString(Bytes.AsSpan(HasBom(Bytes) ? 3 : 0));

    private static bool HasBom(byte[] b) => b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF;
}
