using System.Text.Json;
using Client.AOTScripts.render.features;
using Client.AOTScripts.render.grass;
using Client.AOTScripts.render.post;
using Engine.Assets;
using Engine.Core;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Rendering.Pipeline;
using HBAO;

namespace Player.Tests;

/// <summary>The boot scene installs the renderer asset the player ships, on a headless runtime.</summary>
public sealed class BootSceneTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("boot-scene-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>Every render feature of the game, each listed once.</summary>
    internal static readonly Type[] GameFeatures =
    [
        typeof(DepthNormalsFeature), typeof(GrassDataRendererFeature), typeof(RealtimeDepthFeature), typeof(FrontHairShadow),
        typeof(CharacterVFXFeature), typeof(EnemyVFXFeature), typeof(HBAOFeature), typeof(CustomPostFeature), typeof(UIGrabBlurRendererFeature),
    ];

    /// <summary>The feature types the shipped file lists, in its order.</summary>
    internal static string[] ListedFeatureTypes()
    {
        string path = Path.Combine(AppContext.BaseDirectory, "Builtin", BootScene.RendererAssetName + RendererAsset.FileExtension);
        using var document = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        return document.RootElement.GetProperty("features").EnumerateArray().Select(f => f.GetProperty("type").GetString()!).ToArray();
    }

    private BootOptions Options() =>
        BootOptions.Parse(["--platform", "windows", "--data", Path.Combine(_root, "persistent"), "--app-data", Path.Combine(_root, "app")]).Options;

    [Fact]
    public void LoadingTheBootSceneMakesTheShippedRendererThePipelinesWithEveryListedFeatureAndItsResources()
    {
        using var host = new HeadlessHost();
        host.Runtime.Log.MirrorToConsole = false;
        using var log = new LogRecorder(host.Runtime.Log);

        var boot = BootScene.Load(host.Runtime, Options());

        Assert.NotNull(boot.GetComponent<Client.GameStart.GameAPP>());
        var asset = RenderPipeline.Of(host.Runtime).Asset;
        Assert.Equal(BootScene.RendererAssetName, asset.Name);
        // Nothing was left out or failed to resolve: a feature or a resource that cannot be had is logged.
        Assert.DoesNotContain(log.Messages, m => m.Type != LogType.Log);
        Assert.Equal(ListedFeatureTypes(), asset.Features.Select(f => f.GetType().FullName!));
        Assert.Equal(GameFeatures.OrderBy(t => t.FullName), asset.Features.Select(f => f.GetType()).OrderBy(t => t.FullName));
        Assert.All(asset.Features, f => Assert.True(f.IsActive, $"{f.Name} is off"));
        Assert.True(asset.PostProcessing);

        // The resources named by the settings, and the settings records filled with their defaults.
        var hbao = asset.GetFeature<HBAOFeature>()!;
        Assert.Equal("Hidden/HBAO_Core", hbao.AOShader!.Name);
        Assert.Equal(1.2f, hbao.aoSettings!.radius);
        Assert.Equal(RenderPassEvent.BeforeRenderingPostProcessing, hbao.aoSettings.renderPassEvent);
        var grass = asset.GetFeature<GrassDataRendererFeature>()!;
        Assert.Equal("Grass/HeightMap", grass.heightMapMat!.Shader.Name);
        Assert.Equal("Grass/GrassPositions", grass.computeShader!.Name);
        Assert.Equal(0x7fffffff, (int)asset.GetFeature<CharacterVFXFeature>()!.settings.layerMask);
        Assert.Equal(0, (int)asset.GetFeature<EnemyVFXFeature>()!.settings.layerMask);
        Assert.Null(asset.GetFeature<FrontHairShadow>()!.setting.material);
    }

    private const string BrokenShaderReference = """{ "features": [ { "type": "HBAO.HBAOFeature", "fields": { "AOShader": { "$asset": "Broken" } } } ] }""";

    /// <summary>The renderer asset's text (none: no file), the text of a shader "Broken" beside it, and the problem logged.</summary>
    public static TheoryData<string?, string?, string> BadAssets => new()
    {
        { null, null, "is not in the built-in resources" },
        { "{ \"features\": [ ", null, "could not be read" },
        { "[ 1, 2 ]", null, "could not be read" },
        { BrokenShaderReference, "{ \"name\": ", "could not be read" },
    };

    [Theory]
    [MemberData(nameof(BadAssets))]
    public void AMissingOrBrokenRendererAssetIsLoggedAndThePipelineKeepsItsBuiltInStages(string? fileText, string? brokenShader, string problem)
    {
        string builtin = Path.Combine(_root, "builtin");
        Directory.CreateDirectory(Path.Combine(builtin, "Rendering"));
        if (fileText is not null)
            File.WriteAllText(Path.Combine(builtin, BootScene.RendererAssetName + RendererAsset.FileExtension), fileText);
        if (brokenShader is not null)
            File.WriteAllText(Path.Combine(builtin, "Broken" + Shader.FileExtension), brokenShader);
        using var host = new HeadlessHost();
        host.Runtime.Log.MirrorToConsole = false;
        host.Runtime.Builtins = new BuiltinResources(builtin);
        using var log = new LogRecorder(host.Runtime.Log);

        var boot = BootScene.Load(host.Runtime, Options());

        // The patch screen's first frame draws no camera and does not wait for the renderer; the second reads it.
        host.RunFrames(1);
        Assert.DoesNotContain(log.Messages, m => m.Message.Contains("Renderer asset", StringComparison.Ordinal));
        host.RunFrames(1);
        var error = Assert.Single(log.Messages, m => m.Message.Contains("Renderer asset", StringComparison.Ordinal));
        Assert.Equal(LogType.Error, error.Type);
        Assert.Contains($"Renderer asset \"{BootScene.RendererAssetName}\" {problem}", error.Message);
        Assert.Empty(RenderPipeline.Of(host.Runtime).Asset.Features);
        Assert.Single(log.Messages, m => m.Message.Contains("Renderer asset", StringComparison.Ordinal));
        // The start-up road goes on without the features.
        Assert.NotNull(boot.GetComponent<Client.GameStart.GameAPP>());
    }
}
