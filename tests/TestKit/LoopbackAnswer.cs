using System.Net;
using System.Text;

namespace TestKit;

/// <summary>
/// An answer of <see cref="LoopbackServer"/>: status, headers and body. The server announces the body's length,
/// or sends it in chunks without one when <see cref="Chunked"/> is set.
/// </summary>
public sealed record LoopbackAnswer(int Status, IReadOnlyList<KeyValuePair<string, string>> Headers, byte[] Body)
{
    /// <summary>The body goes in chunked transfer encoding, so the client learns its length only at the end.</summary>
    public bool Chunked { get; init; }

    public static LoopbackAnswer Bytes(byte[] body, int status = 200, string? contentType = null) =>
        new(status, contentType is null ? [] : [new("Content-Type", contentType)], body);

    public static LoopbackAnswer Text(string text, int status = 200, string contentType = "text/plain; charset=utf-8") =>
        Bytes(Encoding.UTF8.GetBytes(text), status, contentType);

    /// <summary>A status with an empty body.</summary>
    public static LoopbackAnswer Empty(int status) => new(status, [], []);

    public LoopbackAnswer WithHeader(string name, string value) => this with { Headers = [.. Headers, new(name, value)] };

    public LoopbackAnswer InChunks() => this with { Chunked = true };

    /// <summary>The reason phrase of a status, from its name ("Service Unavailable"), or "" for a code without one.</summary>
    public static string Reason(int status)
    {
        string? name = Enum.GetName((HttpStatusCode)status);
        if (name is null)
            return "";
        var words = new StringBuilder(name.Length + 4);
        for (int i = 0; i < name.Length; i++)
        {
            if (i > 0 && char.IsUpper(name[i]) && !char.IsUpper(name[i - 1]))
                words.Append(' ');
            words.Append(name[i]);
        }
        return words.ToString();
    }
}
