namespace ResourcePackages.Security;

/// <summary>
/// Rules for names that come from a manifest or a server. Such a name becomes part of a path or a URL, so it must
/// stay inside its folder: relative, '/'-separated, no "." or ".." segment, no backslash, colon or control character.
/// </summary>
public static class SafeNames
{
    /// <summary>Why <paramref name="name"/> is not a safe relative name, or null when it is.</summary>
    public static string? Problem(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return "the name is empty";
        foreach (char c in name)
        {
            if (char.IsControl(c))
                return "the name holds a control character";
            if (c == '\\')
                return "the name holds a backslash";
            if (c == ':')
                return "the name holds a colon";
        }
        if (name[0] == '/' || Path.IsPathRooted(name))
            return "the name is a rooted path";
        foreach (var segment in name.Split('/'))
        {
            if (segment.Length == 0)
                return "the name has an empty path segment";
            if (segment is "." or "..")
                return "the name has a \".\" or \"..\" segment";
        }
        return null;
    }

    public static bool IsSafe(string? name) => Problem(name) is null;

    /// <summary>
    /// Joins a safe name to a folder and checks that the full path is still inside it (defence in depth: the
    /// name rules already keep it there).
    /// </summary>
    public static string Combine(string folder, string name)
    {
        string? problem = Problem(name);
        if (problem is not null)
            throw new ArgumentException($"\"{Printable(name)}\" cannot be used as a file name: {problem}.", nameof(name));
        string root = Path.GetFullPath(folder);
        string full = Path.GetFullPath(Path.Combine(root, name));
        string prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(prefix, StringComparison.Ordinal))
            throw new ArgumentException($"\"{Printable(name)}\" would leave the folder {root}.", nameof(name));
        return full;
    }

    /// <summary>The name with control characters escaped, for error messages and logs.</summary>
    public static string Printable(string? name)
    {
        if (name is null)
            return "(null)";
        var builder = new System.Text.StringBuilder(name.Length);
        foreach (char c in name)
        {
            if (char.IsControl(c))
                builder.Append($"\\u{(int)c:x4}");
            else
                builder.Append(c);
        }
        return builder.ToString();
    }
}
