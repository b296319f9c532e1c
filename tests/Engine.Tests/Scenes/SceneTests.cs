/*
 * Checks how additive and single scene loads treat the scenes already open. The static
 * SceneManager works on the current host, so a HeadlessHost is created before any scene call and a
 * frame is run between an unload and its checks.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.Scenes;

namespace Engine.Tests.Scenes;

public sealed class SceneTests
{
    /// <summary>
    /// With $$ just the {{name}} holes are filled and single braces stay JSON: "One" gives a root
    /// "One-root" with a child "Leaf".
    /// </summary>
    private static SceneAsset Level(string name) =>
        SceneAsset.Parse(name, $$"""{ "objects": [ { "name": "{{name}}-root", "children": [ { "name": "Leaf" } ] } ] }""");

    [Fact]
    public void AdditiveScenesOpenSideBySideAndUnloadOnTheirOwn()
    {
        using var host = new HeadlessHost();
        var first = SceneManager.LoadScene(Level("One"), additive: true);
        var second = SceneManager.LoadScene(Level("Two"), additive: true);
        // Two loaded scenes plus the one the host starts with.
        Assert.Equal(3, SceneManager.Scenes.Count);
        var root = Assert.Single(first.GetRootGameObjects());
        Assert.Equal("One-root", root.Name);
        Assert.Same(first, root.Transform.Find("Leaf")!.GameObject.Scene);

        SceneManager.UnloadScene(first);
        host.RunFrame();
        // The reference is still non-null; its conversion to bool turns false once the object is
        // destroyed.
        Assert.False(root);
        Assert.False(first.IsLoaded);
        Assert.True(EngineObject.IsAlive(second.GetRootGameObjects()[0]));
    }

    [Fact]
    public void ASingleLoadUnloadsOtherScenesButKeepsObjectsMarkedToSurvive()
    {
        using var host = new HeadlessHost();
        var kept = new GameObject("Kept");
        var child = new GameObject("KeptChild");
        child.Transform.SetParent(kept.Transform);
        // Marking the child carries its whole hierarchy over, which is why the parent is checked
        // below.
        SceneManager.DontDestroyOnLoad(child);
        var lost = new GameObject("Lost");

        var level = SceneManager.LoadScene(Level("Next"));
        host.RunFrame();

        Assert.True(EngineObject.IsAlive(kept));
        Assert.Equal(SceneRegistry.KeepAcrossLoadsSceneName, kept.Scene!.Name);
        Assert.False(lost);
        Assert.Same(level, SceneManager.ActiveScene);
        Assert.NotNull(GameObject.Find("Next-root/Leaf"));
        Assert.NotNull(GameObject.Find("KeptChild"));
    }
}
