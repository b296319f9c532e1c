using System.Net;

namespace Engine.Web;

/// <summary>A request as it was when sent: later changes to the <see cref="WebRequest"/> do not reach the wire.</summary>
/// <param name="MaxResponseBytes">The request's own body limit; 0 for none beyond the runtime's.</param>
internal sealed record WebRequestSnapshot(string Method, Uri Uri, byte[]? Body, IReadOnlyList<KeyValuePair<string, string>> Headers,
    long MaxResponseBytes = 0)
{
    public HttpRequestMessage ToMessage()
    {
        var message = new HttpRequestMessage(new HttpMethod(Method), Uri)
        {
            Version = HttpVersion.Version11,
            VersionPolicy = HttpVersionPolicy.RequestVersionOrLower,
        };
        if (Body is not null)
            message.Content = new ByteArrayContent(Body);
        foreach (var (name, value) in Headers)
        {
            // Values go out exactly as given: no validation rewrites them and no charset is appended.
            if (message.Headers.TryAddWithoutValidation(name, value))
                continue;
            message.Content ??= new ByteArrayContent([]);
            message.Content.Headers.Remove(name);
            message.Content.Headers.TryAddWithoutValidation(name, value);
        }
        return message;
    }
}
