using System.Text;

namespace Engine.Web;

/// <summary>The text encoding that an answer's Content-Type charset names.</summary>
internal static class AnswerCharset
{
    /// <summary>
    /// UTF-8 when no charset is named or the runtime does not know the name (the web's default). Null, with
    /// <paramref name="refusal"/> set, when the runtime knows the encoding but will not decode it (UTF-7 is switched
    /// off): reading such a body as UTF-8 would hand on a text that is not what the server sent.
    /// </summary>
    public static Encoding? Resolve(string? charset, out string? refusal)
    {
        refusal = null;
        if (string.IsNullOrWhiteSpace(charset))
            return Encoding.UTF8;
        string name = charset.Trim('"', ' ');
        try
        {
            return Encoding.GetEncoding(name);
        }
        catch (ArgumentException)
        {
            return Encoding.UTF8;
        }
        catch (NotSupportedException)
        {
            refusal = $"the charset \"{name}\" cannot be decoded";
            return null;
        }
    }
}
