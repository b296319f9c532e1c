using System.Globalization;

namespace Client.GameStart;

/// <summary>What a log line quotes of a server's answer: its start only, so an answer never makes a huge line.</summary>
internal static class AnswerQuote
{
    /// <summary>Characters of an answer that a log line quotes.</summary>
    public const int MaxChars = 1024;

    /// <summary>The answer as it is when short; else its first <see cref="MaxChars"/> characters and its length.</summary>
    public static string Of(string text)
    {
        if (text.Length <= MaxChars)
            return text;
        // Cut before a lone high surrogate, so the quote stays valid text.
        int cut = char.IsHighSurrogate(text[MaxChars - 1]) ? MaxChars - 1 : MaxChars;
        return text[..cut] + string.Format(CultureInfo.InvariantCulture, "...({0} 字符)", text.Length);
    }
}
