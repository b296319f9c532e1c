namespace Client.Tests.AOTScripts.render.post;

/// <summary>A built-in resource folder in a temp directory holding only some of the shipped post shaders and materials.</summary>
internal sealed class TempBuiltins : IDisposable
{
    private static readonly string s_shipped = Path.Combine(AppContext.BaseDirectory, "Builtin", "MyPostShaders");

    private TempBuiltins(string root) => Root = root;

    public string Root { get; }

    /// <summary>A folder with these shader files (by file name, e.g. "HalfTone") and material files (e.g. "DualBlur") of the shipped set.</summary>
    public static TempBuiltins With(string[]? shaders = null, string[]? materials = null)
    {
        string root = Path.Combine(Path.GetTempPath(), "post-builtins-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "MyPostShaders", "Shaders"));
        Directory.CreateDirectory(Path.Combine(root, "MyPostShaders", "Materials"));
        foreach (var name in shaders ?? [])
            File.Copy(ShippedShader(name), Path.Combine(root, "MyPostShaders", "Shaders", name + ".shader.json"));
        foreach (var name in materials ?? [])
            File.Copy(Path.Combine(s_shipped, "Materials", name + ".mat.json"), Path.Combine(root, "MyPostShaders", "Materials", name + ".mat.json"));
        return new TempBuiltins(root);
    }

    public static string ShippedShader(string name) => Path.Combine(s_shipped, "Shaders", name + ".shader.json");

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A temp folder left behind is harmless.
        }
    }
}
