using System.Net.Http.Headers;

namespace Engine.Web;

/// <summary>What the transport made of one request, handed to the main thread in one piece.</summary>
internal sealed record WebOutcome(
    WebRequestResult Result,
    long ResponseCode,
    string? Error,
    byte[]? Data,
    string? Charset,
    IReadOnlyDictionary<string, string>? Headers)
{
    public static WebOutcome Failed(WebRequestResult result, string error, long code = 0, byte[]? data = null,
        string? charset = null, IReadOnlyDictionary<string, string>? headers = null) =>
        new(result, code, error, data, charset, headers);

    public static IReadOnlyDictionary<string, string> HeadersOf(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in response.Headers.Concat<KeyValuePair<string, IEnumerable<string>>>(response.Content.Headers))
            headers[name] = string.Join(", ", values);
        return headers;
    }

    public static string? CharsetOf(HttpResponseMessage response) =>
        response.Content.Headers.ContentType is MediaTypeHeaderValue type ? type.CharSet : null;
}
