using System.Text.Json;

namespace DevServer;

/// <summary>
/// How one status service answers: a JSON value (written as it is, the JSON null included), or a raw body for
/// answers that are not JSON at all, with a status code and a delay before the answer.
/// </summary>
public sealed class StatusServiceAnswer
{
    /// <summary>The answer as JSON; absent means the service's default answer.</summary>
    public JsonElement Answer { get; set; }

    /// <summary>A raw body sent instead of <see cref="Answer"/> (an empty body, broken JSON).</summary>
    public string? AnswerText { get; set; }

    public int StatusCode { get; set; } = 200;

    /// <summary>The Content-Type sent; null sends "application/json; charset=utf-8".</summary>
    public string? ContentType { get; set; }

    /// <summary>Milliseconds to wait before answering, to let a client's time-out run out.</summary>
    public int DelayMilliseconds { get; set; }

    public string Body(string defaultAnswer) =>
        AnswerText ?? (Answer.ValueKind == JsonValueKind.Undefined ? defaultAnswer : Answer.GetRawText());
}
