namespace Engine.Web;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    /// <summary>Not finished yet.</summary>
    InProgress = 0,

    /// <summary>A whole answer with a status below 400.</summary>
    Success = 1,

    /// <summary>No answer: the address, name resolution, connection, TLS, a time-out, an abort or a cut answer.</summary>
    ConnectionError = 2,

    /// <summary>A whole answer with a status of 400 or more; its body is kept.</summary>
    ProtocolError = 3,

    /// <summary>An answer arrived but its body could not be processed (undecodable encoding or charset, too large).</summary>
    DataProcessingError = 4,
}
