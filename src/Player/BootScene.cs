using System.Net;
using System.Security.Cryptography.X509Certificates;
using Client.GameStart;
using Engine.App;
using Engine.Graphics;
using Engine.Loop;
using Engine.Rendering.Pipeline;
using Engine.Scenes;
using Engine.Web;

namespace Player;

/// <summary>
/// Applies the boot options to a runtime, installs the game's renderer asset and creates the boot scene: one
/// object carrying <see cref="GameAPP"/>.
/// </summary>
public static class BootScene
{
    /// <summary>The game's renderer asset in the built-in resources: the render features every camera runs.</summary>
    public const string RendererAssetName = "Rendering/GameRenderer";

    public static GameObject Load(EngineRuntime runtime, BootOptions options)
    {
        runtime.App.Platform = options.Platform;
        runtime.App.PersistentDataPath = options.PersistentDataPath;
        runtime.App.DataPath = options.AppDataPath;
        runtime.App.StreamingAssetsPath = options.StreamingAssetsPath;
        runtime.App.IsPlaying = true;
        Directory.CreateDirectory(options.PersistentDataPath);
        runtime.Types.Register(typeof(GameAPP).Assembly);
        runtime.MakeCurrent();
        InstallRendererWhenNeeded(runtime);
        var web = WebRequestSettings.Current;
        foreach (string pem in options.TrustRoots)
            web.TrustRoot(X509Certificate2.CreateFromPem(File.ReadAllText(pem)));
        foreach (string host in options.LoopbackHosts)
            web.MapHost(host, IPAddress.Loopback);
        var boot = new GameObject("GameAPP");
        boot.AddComponent<GameAPP>();
        return boot;
    }

    /// <summary>
    /// Makes the built-in renderer asset the pipeline's when it is first needed: at the first camera, and at the
    /// latest in the second frame. The patch screen draws no camera, so its first frame does not wait for the
    /// features and their shaders, and the game's cameras, which come after the opening, find them made. A missing
    /// or broken asset is logged then and the pipeline keeps its built-in stages.
    /// </summary>
    public static void InstallRendererWhenNeeded(EngineRuntime runtime)
    {
        var pipeline = RenderPipeline.Of(runtime);
        pipeline.SetAssetSource(() => ReadRenderer(runtime));
        runtime.Scheduler.AfterFrames(2, () => _ = pipeline.Asset);
    }

    /// <summary>
    /// Makes the built-in renderer asset the pipeline's now, so the engine creates its features at the first camera.
    /// Needs the runtime current and the game's types registered. A missing or broken asset is logged and the
    /// pipeline keeps its built-in stages: the start-up road draws no camera and goes on without it.
    /// </summary>
    public static bool InstallRenderer(EngineRuntime runtime)
    {
        var asset = ReadRenderer(runtime);
        if (asset is null)
            return false;
        RenderPipeline.Of(runtime).Asset = asset;
        return true;
    }

    private static RendererAsset? ReadRenderer(EngineRuntime runtime)
    {
        RendererAsset? asset;
        try
        {
            asset = runtime.Builtins.Load<RendererAsset>(RendererAssetName);
        }
        // The asset itself, or a shader or material its settings name.
        catch (Exception ex) when (ex is TemplateException or ShaderFormatException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"Renderer asset \"{RendererAssetName}\" could not be read: {ex.Message}");
            return null;
        }
        if (asset is null)
            Log.Error($"Renderer asset \"{RendererAssetName}\" is not in the built-in resources ({runtime.Builtins.Root}).");
        return asset;
    }
}
