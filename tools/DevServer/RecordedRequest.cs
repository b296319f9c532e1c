namespace DevServer;

/// <summary>One request as it reached the dev server: method, scheme, the Host header, port, path, query, headers and body.</summary>
public sealed record RecordedRequest(
    string Method,
    string Scheme,
    string Host,
    int LocalPort,
    string Path,
    string QueryString,
    IReadOnlyDictionary<string, string> Headers,
    string Body);
