/*
 * Packs the demo's shader-variant files into a package set, opens the main package offline under a
 * hidden desktop host, and warms up the collections found at consecutive indexes. The host has to
 * exist before the package manager is initialised, and both the package and the collection reader
 * have to be ready before the first load.
 */
using Client.GameStart;
using Engine.App;
using Engine.Graphics;
using Engine.Hosting;
using ResourcePackages;
using ResourcePackages.Security;

namespace Client.Tests.GameStart;

/// <summary>The demo game's variant collections, read from a built package and warmed up on the real GL device.</summary>
[Collection("Window")]
public sealed class ShaderVariantAssetsTests
{
    [Fact]
    public void TheDemoCollectionsLoadFromThePackageAndEveryVariantCompilesOnTheDevice()
    {
        string folder = Path.Combine(DemoPackages.ContentRoot, PatchLogic.ShaderVariantPath);
        // StepPackages keeps one build per name, so this callback runs only when "cvs-demo" is
        // first requested in a test run.
        var built = StepPackages.Get("cvs-demo", files =>
        {
            foreach (var path in Directory.EnumerateFiles(folder))
                files[PatchLogic.ShaderVariantPath + Path.GetFileName(path)] = File.ReadAllBytes(path);
        });
        using var host = new DesktopHost(new DesktopHostOptions { Width = 320, Height = 180, Hidden = true });
        host.Runtime.Log.MirrorToConsole = false;
        host.Runtime.App.StreamingAssetsPath = built.Streaming;
        // The built set is shared within a run, so a unique folder keeps each start's writable
        // data separate.
        host.Runtime.App.PersistentDataPath = Path.Combine(built.Root, "persistent-" + Guid.NewGuid().ToString("N"));
        ResourcePackageManager.Initialize(new ResourcePackageSettings { KeySource = new PemManifestKeySource(built.PublicKeyPem) });
        var package = ResourcePackageManager.CreatePackage(FlowWorld.Main);
        var init = package.InitializeAsync(new OfflinePlayModeParameters { DecryptionServices = new FileStreamDecryption() });
        Assert.True(host.RunUntil(() => init.IsDone, 600));
        // IsDone alone does not tell success from failure.
        Assert.Equal(OperationStatus.Succeed, init.Status);
        ShaderVariantAssets.EnsureReader();
        ShaderVariantAssets.EnsureReader(); // a second call teaches nothing twice

        int collections = 0;
        // Probing stops at the first missing index: with 0, 1 and 3 present, 3 would go untested.
        for (int i = 0; PackageHas(package, i); i++)
        {
            using var handle = package.LoadAssetSync<ShaderVariantCollection>(PatchLogic.ShaderVariantLocation(i));
            var collection = handle.GetAssetObject<ShaderVariantCollection>();
            Assert.NotNull(collection);
            Assert.Equal(collection.VariantCount, collection.WarmUp());
            Assert.True(collection.IsWarmedUp);
            collections++;
        }
        // Without this count, a loop that found nothing would pass.
        Assert.True(collections >= 2, "The demo ships at least two collections.");
        Assert.Equal(0, host.GlErrorCount);
    }

    private static bool PackageHas(ResourcePackage package, int i) => package.CheckLocationValid(PatchLogic.ShaderVariantLocation(i));
}
