/*
 * Turns a path pattern into an anchored regular expression once, in the constructor, so that
 * IsMatch and AnyMatch only run it. The whole address must match, and letter case counts.
 */
using System.Text;
using System.Text.RegularExpressions;

namespace PackageBuilder;

/// <summary>Path patterns over '/'-separated addresses: "**" any number of folders, "*" within one name, "?" one character.</summary>
public sealed class Glob
{
    private readonly Regex _regex;

    public Glob(string pattern)
    {
        Pattern = pattern;
        var builder = new StringBuilder("^");
        for (int i = 0; i < pattern.Length; i++)
        {
            char c = pattern[i];
            if (c == '*' && i + 1 < pattern.Length && pattern[i + 1] == '*')
            {
                bool slashAfter = i + 2 < pattern.Length && pattern[i + 2] == '/';
                builder.Append(slashAfter ? "(?:.*/)?" : ".*");
                i += slashAfter ? 2 : 1;
            }
            else if (c == '*')
            {
                builder.Append("[^/]*");
            }
            else if (c == '?')
            {
                builder.Append("[^/]");
            }
            else
            {
                builder.Append(Regex.Escape(c.ToString()));
            }
        }
        builder.Append('$');
        _regex = new Regex(builder.ToString(), RegexOptions.CultureInvariant);
    }

    public string Pattern { get; }

    public bool IsMatch(string address) => _regex.IsMatch(address);

    public static bool AnyMatch(IEnumerable<Glob> globs, string address) => globs.Any(g => g.IsMatch(address));
}
