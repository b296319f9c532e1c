using Engine.Core;

namespace Engine.Tests.Architecture;

public sealed class NamespaceDirectionTests
{
    /// <summary>
    /// The engine's namespaces, lowest first: each uses only itself and those before it. A back end sits just above
    /// what it serves; the render pipeline and volumes count with Rendering, and the desktop window with the hosts
    /// that open it. docs/architecture.md gives the same order.
    /// </summary>
    internal static readonly NamespaceOrder EngineOrder = new("Engine",
        "Engine.Core",
        "Engine.Mathematics",
        "Engine.App",
        "Engine.Tasks",
        "Engine.Scenes",
        "Engine.Assets",
        "Engine.Loop",
        "Engine.Input",
        "Engine.Input.Raylib",
        "Engine.Graphics",
        "Engine.Graphics.OpenGL",
        "Engine.Rendering",
        "Engine.UI",
        "Engine.UI.Raylib",
        "Engine.Video",
        "Engine.Web",
        "Engine.Native",
        "Engine.CodeRuntime",
        "Engine.Hosting");

    [Fact]
    public void EveryEngineNamespaceHasAPlaceInTheOrder() =>
        Assert.Empty(EngineOrder.Unplaced(typeof(EngineRuntime).Assembly));

    [Fact]
    public void EngineNamespacesUseNoNamespaceAboveThem()
    {
        var upward = EngineOrder.UpwardUses(TypeDependencies.Of(typeof(EngineRuntime).Assembly));
        Assert.True(upward.Count == 0, "Uses of a higher namespace:\n" + NamespaceOrder.Describe(upward));
    }
}
