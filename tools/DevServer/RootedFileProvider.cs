using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.FileProviders.Physical;
using Microsoft.Extensions.Primitives;

namespace DevServer;

/// <summary>
/// Files of one folder for the static-file middleware, with symbolic links resolved: a file whose real path (every
/// link along the way followed) lies outside the folder is not found, and a file reached through a link is
/// described by its target, so its length is the target's and not the link's own.
/// </summary>
public sealed class RootedFileProvider : IFileProvider
{
    /// <summary>Links followed in one lookup before it counts as a loop, as the system's own limit.</summary>
    private const int MaxLinks = 40;

    private readonly PhysicalFileProvider _files;

    public RootedFileProvider(string root)
    {
        _files = new PhysicalFileProvider(Path.GetFullPath(root));
        RealRoot = RealPath(_files.Root.TrimEnd(Path.DirectorySeparatorChar))
            ?? throw new DirectoryNotFoundException($"The folder {root} cannot be resolved.");
    }

    /// <summary>The folder with its own links resolved.</summary>
    public string RealRoot { get; }

    public IFileInfo GetFileInfo(string subpath)
    {
        var info = _files.GetFileInfo(subpath);
        if (!info.Exists || info.IsDirectory || info.PhysicalPath is null)
            return info;
        string? real = RealPath(info.PhysicalPath);
        if (real is null || !IsInside(real))
            return new NotFoundFileInfo(info.Name);
        var target = new FileInfo(real);
        return target.Exists ? new PhysicalFileInfo(target) : new NotFoundFileInfo(info.Name);
    }

    /// <summary>No listings: the server serves files by name only.</summary>
    public IDirectoryContents GetDirectoryContents(string subpath) => NotFoundDirectoryContents.Singleton;

    public IChangeToken Watch(string filter) => NullChangeToken.Singleton;

    private bool IsInside(string real) =>
        real.StartsWith(RealRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal) || real == RealRoot;

    /// <summary>
    /// The absolute path with every link along it followed, one name at a time (a link's relative target is read
    /// from the link's folder); null for a loop or an unreadable link.
    /// </summary>
    internal static string? RealPath(string path)
    {
        var pending = new Stack<string>(Split(Path.GetFullPath(path)).Reverse());
        string current = Path.GetPathRoot(Path.GetFullPath(path))!;
        int links = 0;
        while (pending.Count > 0)
        {
            string name = pending.Pop();
            if (name == ".")
                continue;
            if (name == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }
            string next = Path.Combine(current, name);
            string? target;
            try
            {
                target = new FileInfo(next).LinkTarget;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return null;
            }
            if (target is null)
            {
                // Not a link (or not there: the caller's existence test of the result tells).
                current = next;
                continue;
            }
            if (++links > MaxLinks)
                return null;
            // The target's names take the link's place; an absolute target starts again from the top.
            if (Path.IsPathRooted(target))
                current = Path.GetPathRoot(target)!;
            foreach (string part in Split(target).Reverse())
                pending.Push(part);
        }
        return current;
    }

    private static string[] Split(string path) =>
        path.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
}
