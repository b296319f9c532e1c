namespace GameStartBench;

internal static class Repository
{
    /// <summary>The repository root: the folder with Client.slnx, from the current folder or the bench's own.</summary>
    public static string Root()
    {
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Client.slnx")))
                    return dir.FullName;
            }
        }
        throw new DirectoryNotFoundException("Run the bench from inside the repository.");
    }
}
