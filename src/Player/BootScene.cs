using System.Net;
using System.Security.Cryptography.X509Certificates;
using Client.GameStart;
using Engine.Loop;
using Engine.Scenes;
using Engine.Web;

namespace Player;

/// <summary>Applies the boot options to a runtime and creates the boot scene: one object carrying <see cref="GameAPP"/>.</summary>
public static class BootScene
{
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
        var web = WebRequestSettings.Current;
        foreach (string pem in options.TrustRoots)
            web.TrustRoot(X509Certificate2.CreateFromPem(File.ReadAllText(pem)));
        foreach (string host in options.LoopbackHosts)
            web.MapHost(host, IPAddress.Loopback);
        var boot = new GameObject("GameAPP");
        boot.AddComponent<GameAPP>();
        return boot;
    }
}
