using Engine.Tests.Architecture;

namespace ResourcePackages.Tests.Architecture;

public sealed class NamespaceDirectionTests
{
    /// <summary>
    /// The package manager's parts, lowest first: each uses only itself and those before it. The root namespace
    /// (the manager and the package, with the types every part shares) stands outside: it is the front that puts
    /// the parts together. docs/architecture.md gives the same order.
    /// </summary>
    private static readonly NamespaceOrder s_order = new("ResourcePackages",
        "ResourcePackages.Security",
        "ResourcePackages.Manifests",
        "ResourcePackages.Bundles",
        "ResourcePackages.Services",
        "ResourcePackages.Cache",
        "ResourcePackages.Download",
        "ResourcePackages.Operations",
        "ResourcePackages.Loading",
        "ResourcePackages.Handles");

    [Fact]
    public void EveryPartHasAPlaceInTheOrder() =>
        Assert.Equal(["ResourcePackages"], s_order.Unplaced(typeof(ResourcePackage).Assembly));

    [Fact]
    public void PartsUseNoPartAboveThem()
    {
        var upward = s_order.UpwardUses(TypeDependencies.Of(typeof(ResourcePackage).Assembly));
        Assert.True(upward.Count == 0, "Uses of a higher namespace:\n" + NamespaceOrder.Describe(upward));
    }
}
