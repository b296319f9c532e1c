namespace EndToEnd.Tests;

/// <summary>Files and folders the road tests lay out and clean up.</summary>
internal static class TestFiles
{
    public static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Copies every file below <paramref name="from"/>, leaving out the top-level folder <paramref name="skip"/>.
    /// A missing source is an error unless <paramref name="sourceMayBeMissing"/>; then the copy is an empty folder.
    /// </summary>
    public static void CopyTree(string from, string to, string? skip = null, bool sourceMayBeMissing = false)
    {
        Directory.CreateDirectory(to);
        if (sourceMayBeMissing && !Directory.Exists(from))
            return;
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(from, file);
            if (skip is not null && relative.StartsWith(skip + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                continue;
            string target = Path.Combine(to, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    /// <summary>Deletes a test's temporary folder; a file still held open leaves it for the system to clear.</summary>
    public static void DeleteTree(string root)
    {
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
