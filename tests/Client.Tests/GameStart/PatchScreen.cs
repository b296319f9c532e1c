using Client.GameStart;
using Engine.Assets;
using Engine.Core;
using Engine.Hosting;
using Engine.Scenes;

namespace Client.Tests.GameStart;

/// <summary>
/// The shipped "PatchView" template instantiated on a headless host whose clock steps 1/64 s a frame: a binary
/// fraction, so half a second is exactly 32 frames and float sums of frame times land on the dot steps exactly.
/// </summary>
internal sealed class PatchScreen : IDisposable
{
    public static readonly TimeSpan Step = TimeSpan.FromSeconds(1.0 / 64);

    private readonly List<string> _folders = new();

    public PatchScreen(bool init = true)
    {
        Host = new HeadlessHost(Step);
        Host.Runtime.Log.MirrorToConsole = false;
        Log = new LogRecorder();
        Host.Runtime.Types.Register(typeof(PatchView).Assembly);
        var template = Resources.Load<ObjectTemplate>("PatchView")
            ?? throw new InvalidOperationException("The built-in \"PatchView\" template is missing from the test output.");
        View = EngineObject.Instantiate(template).GetComponent<PatchView>()
            ?? throw new InvalidOperationException("The \"PatchView\" template has no PatchView component.");
        if (init)
            View.Init();
    }

    public HeadlessHost Host { get; }

    public PatchView View { get; }

    public LogRecorder Log { get; }

    /// <summary>Frames that make <paramref name="seconds"/> of clock time (a multiple of 1/64 s).</summary>
    public static int Frames(double seconds) => (int)Math.Round(seconds * 64);

    public void RunSeconds(double seconds) => Host.RunFrames(Frames(seconds));

    /// <summary>Points the built-in resources at a folder holding only the given tips table text (null: no table).</summary>
    public void UseTipsTable(string? json)
    {
        string folder = Path.Combine(Path.GetTempPath(), "patchview-tips-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(folder, "Res", "Data"));
        _folders.Add(folder);
        if (json is not null)
            File.WriteAllText(Path.Combine(folder, "Res", "Data", "CsTipConfig.json"), json);
        Host.Runtime.Builtins = new BuiltinResources(folder);
    }

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
        foreach (var folder in _folders)
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
