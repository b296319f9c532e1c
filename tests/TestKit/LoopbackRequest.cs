namespace TestKit;

/// <summary>One request as <see cref="LoopbackServer"/> read it: the headers in the order and spelling they came in.</summary>
public sealed record LoopbackRequest(
    string Method,
    string Path,
    IReadOnlyDictionary<string, string> Query,
    IReadOnlyList<KeyValuePair<string, string>> Headers,
    byte[] Body,
    int ClientPort,
    bool Secure)
{
    /// <summary>The value of a header (names compared without case), or "" when it was not sent.</summary>
    public string Header(string name) =>
        Headers.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value ?? "";
}
