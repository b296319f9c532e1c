using System.Text.Json;

namespace Client.GameStart;

/// <summary>
/// Reads the answers of the version check's servers. Every member is checked for presence and type before the flow
/// uses it, so an answer the flow cannot use is reported as such instead of ending the check with an exception.
/// </summary>
internal static class ServerAnswerReader
{
    public const string MissingIsReviewWarning = "JSON 中缺少 IsReview 字段，使用默认值 false";
    public const string UnreadableIsReviewWarning = "IsReview 字段的字符串值无法解析为布尔值，使用默认值 false";
    public const string UnsupportedIsReviewWarning = "IsReview 字段类型不支持，使用默认值 false";

    /// <summary>Parses <paramref name="text"/>; <paramref name="root"/> is the object when the kind is Object.</summary>
    public static ServerAnswerKind Parse(string? text, out JsonElement root, out string problem)
    {
        root = default;
        problem = "";
        if (string.IsNullOrWhiteSpace(text))
        {
            problem = "the answer is empty";
            return ServerAnswerKind.Malformed;
        }
        try
        {
            using var document = JsonDocument.Parse(text);
            var value = document.RootElement;
            switch (value.ValueKind)
            {
                case JsonValueKind.Null:
                    return ServerAnswerKind.Null;
                case JsonValueKind.Object:
                    root = value.Clone();
                    return ServerAnswerKind.Object;
                default:
                    problem = $"the answer is a JSON {value.ValueKind.ToString().ToLowerInvariant()}, not an object";
                    return ServerAnswerKind.Malformed;
            }
        }
        catch (JsonException ex)
        {
            problem = $"the answer is not JSON ({ex.Message})";
            return ServerAnswerKind.Malformed;
        }
    }

    /// <summary>
    /// "is_prod" (boolean) and "version" (a string) are required; "ios_url" and "release_url" are strings when
    /// present. The version must be one of decimal parts only on a production answer, the one road that compares it.
    /// </summary>
    public static bool TryReadIosConf(JsonElement root, out IosConfAnswer answer, out string problem)
    {
        answer = null!;
        if (!root.TryGetProperty("is_prod", out var isProd) || isProd.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
        {
            problem = "\"is_prod\" is missing or not a boolean";
            return false;
        }
        if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.String)
        {
            problem = "\"version\" is missing or not a string";
            return false;
        }
        string versionText = version.GetString()!;
        bool production = isProd.GetBoolean();
        if (production && !VersionNumber.IsValid(versionText))
        {
            problem = $"\"version\" \"{VersionNumber.Printable(versionText)}\" is not a version of decimal parts";
            return false;
        }
        if (!TryOptionalString(root, "ios_url", out string? iosUrl, out problem) || !TryOptionalString(root, "release_url", out string? releaseUrl, out problem))
            return false;
        answer = new IosConfAnswer(production, versionText, iosUrl, releaseUrl);
        return true;
    }

    /// <summary>
    /// The review flag from "IsReview" (name matched exactly): a boolean, or a string that reads as one; anything
    /// else gives false with <paramref name="warning"/> set. A JSON null counts as a type that is not supported.
    /// </summary>
    public static bool ReadReviewFlag(JsonElement root, out string? warning)
    {
        warning = null;
        if (!root.TryGetProperty("IsReview", out var value))
        {
            warning = MissingIsReviewWarning;
            return false;
        }
        switch (value.ValueKind)
        {
            case JsonValueKind.True:
                return true;
            case JsonValueKind.False:
                return false;
            case JsonValueKind.String:
                string text = value.GetString()!.Trim();
                if (text.Equals("true", StringComparison.OrdinalIgnoreCase))
                    return true;
                if (text.Equals("false", StringComparison.OrdinalIgnoreCase))
                    return false;
                warning = UnreadableIsReviewWarning;
                return false;
            default:
                warning = UnsupportedIsReviewWarning;
                return false;
        }
    }

    /// <summary>
    /// "LatestGameVersion" and "InternalGameVersion", each a string or a number, in their text form; both must be
    /// versions of decimal parts, as they become a folder on the server and in the package cache.
    /// </summary>
    public static bool TryReadVersionFile(JsonElement root, out string latest, out string internalVersion, out string problem)
    {
        internalVersion = "";
        return TryVersionMember(root, "LatestGameVersion", out latest, out problem)
            && TryVersionMember(root, "InternalGameVersion", out internalVersion, out problem);
    }

    private static bool TryVersionMember(JsonElement root, string name, out string text, out string problem)
    {
        text = "";
        problem = "";
        if (!root.TryGetProperty(name, out var value))
        {
            problem = $"\"{name}\" is missing";
            return false;
        }
        text = value.ValueKind switch
        {
            JsonValueKind.String => value.GetString()!,
            JsonValueKind.Number => value.GetRawText(),
            _ => "",
        };
        if (value.ValueKind is not (JsonValueKind.String or JsonValueKind.Number))
        {
            problem = $"\"{name}\" is a JSON {value.ValueKind.ToString().ToLowerInvariant()}, not a string or a number";
            return false;
        }
        if (!VersionNumber.IsValid(text))
        {
            problem = $"\"{name}\" \"{VersionNumber.Printable(text)}\" is not a version of decimal parts";
            return false;
        }
        return true;
    }

    private static bool TryOptionalString(JsonElement root, string name, out string? text, out string problem)
    {
        text = null;
        problem = "";
        if (!root.TryGetProperty(name, out var value))
            return true;
        if (value.ValueKind != JsonValueKind.String)
        {
            problem = $"\"{name}\" is not a string";
            return false;
        }
        text = value.GetString();
        return true;
    }
}
