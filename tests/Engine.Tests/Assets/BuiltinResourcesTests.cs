/*
 * Checks how BuiltinResources loads assets from a directory through the static Resources.Load. A
 * test creates a headless host, registers the asset types it needs, assigns a store over its
 * temporary directory to host.Runtime.Builtins, and writes small files there before loading them
 * by name without extension. The cases cover the asset kinds, names that must give null, error
 * messages, and asset types added by the test itself.
 */
using Engine.Assets;
using Engine.Core;
using Engine.Hosting;
using Engine.Scenes;

namespace Engine.Tests.Assets;

/// <summary>
/// The public field names are the keys in Config.asset, so renaming a field means changing the JSON
/// in the tests too.
/// </summary>
public sealed class SampleConfig : DataAsset
{
    public string url = "";
    public int retries;
    public bool debug;
}

public sealed class BuiltinResourcesTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for every test case, so each one gets an empty directory of its
    /// own, which Dispose deletes.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("builtin-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private void Write(string relative, string text)
    {
        string path = Path.Combine(_root, relative);
        // Creates the folders in a name such as "Res/Data/Tips.json"; folders that already exist
        // do no harm.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Fact]
    public void LoadsTextTemplatesAndDataAssetsByNameAndType()
    {
        using var host = new HeadlessHost();
        host.Runtime.Types.Register(typeof(SampleConfig).Assembly);
        host.Runtime.Builtins = new BuiltinResources(_root);
        // The file text starts with a byte order mark that the expected text lacks, so loading has
        // to remove it.
        Write("Res/Data/Tips.json", "\uFEFF{\"a\":\"提示\"}");
        Write("Screen.prefab", """{ "name": "Screen", "children": [ { "name": "Logo" } ] }""");
        Write("Config.asset", """{ "url": "http://127.0.0.1:8080", "retries": 3, "debug": true }""");

        var text = Resources.Load<TextAsset>("Res/Data/Tips");
        Assert.Equal("{\"a\":\"提示\"}", text!.Text);
        var template = Resources.Load<ObjectTemplate>("Screen");
        Assert.Equal("Logo", Assert.Single(template!.Root.Children).Name);
        var config = Resources.Load<SampleConfig>("Config");
        Assert.Equal(("http://127.0.0.1:8080", 3, true), (config!.url, config.retries, config.debug));
        // A repeated load must return the same instance, so callers share one config object.
        Assert.Same(config, Resources.Load<SampleConfig>("Config"));
    }

    [Theory]
    [InlineData("Missing")]
    [InlineData("../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("a\\b")]
    [InlineData("")]
    public void AMissingOrUnsafeNameGivesNull(string name)
    {
        using var host = new HeadlessHost();
        host.Runtime.Log.MirrorToConsole = false;
        host.Runtime.Builtins = new BuiltinResources(_root);
        // A real file beside the root gives "../outside" something to find, so null shows that the
        // name was refused and not merely that nothing was there.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(_root)!, "outside.txt"), "secret");
        Assert.Null(Resources.Load<TextAsset>(name));
    }

    [Fact]
    public void AMalformedDataAssetNamesItself()
    {
        using var host = new HeadlessHost();
        host.Runtime.Types.Register(typeof(SampleConfig).Assembly);
        host.Runtime.Builtins = new BuiltinResources(_root);
        // Valid JSON with a string where an int belongs: the exception must name both the asset
        // and the field.
        Write("Config.asset", """{ "retries": "three" }""");
        var error = Assert.Throws<TemplateException>(() => Resources.Load<SampleConfig>("Config"));
        Assert.Contains("\"Config\"", error.Message);
        Assert.Contains("retries", error.Message);
    }

    /// <summary>
    /// Keeps what the factory received, so that the test can check the name, the bytes and the
    /// store passed to it.
    /// </summary>
    private sealed class Note(string name, string text, IAssetResolver store) : Asset
    {
        public string Text { get; } = text;

        public IAssetResolver Store { get; } = store;

        public string File { get; } = name;
    }

    [Fact]
    public void AStoreReadsTheAssetTypesOfItsRuntimeWithTheLatestFirst()
    {
        using var host = new HeadlessHost();
        Write("Hello.note", "hi");
        host.Runtime.AssetTypes.Add(typeof(Note), [".note"], (s, store) => new Note(s.Name, "first", store));
        // Same type and extension as the line above, so the text tells which factory ran: "hi"
        // from this one, "first" from the earlier one.
        host.Runtime.AssetTypes.Add(typeof(Note), [".note"], (s, store) => new Note(s.Name, System.Text.Encoding.UTF8.GetString(s.Bytes), store));
        var store = new BuiltinResources(_root);
        host.Runtime.Builtins = store;

        var note = Resources.Load<Note>("Hello");
        Assert.Equal(("Hello", "hi"), (note!.File, note.Text));
        Assert.Same(store, note.Store);
        // The engine's own types came from the host, beside the ones added here.
        Write("Dot.png", "");
        // FindFile only has to locate the file, so an empty one will do.
        Assert.NotNull(store.FindFile("Dot", typeof(Engine.Graphics.Texture)));
    }
}
