using Engine.Scenes;
using Engine.Tasks;

namespace ResourcePackages.Loading;

/// <summary>A scene load: the scene asset read from its bundle and opened (additively or alone).</summary>
internal sealed class SceneProvider : Provider
{
    private readonly bool _additive;
    private SceneAsset? _asset;

    public SceneProvider(ResourcePackage package, AssetInfo info, bool additive, bool suspend) : base(package, info, new object())
    {
        _additive = additive;
        IsSuspended = suspend;
    }

    public Scene? Scene { get; private set; }

    public bool IsSuspended { get; private set; }

    protected override bool Produce(byte[] bytes)
    {
        _asset = (SceneAsset)Package.Readers.Read(new AssetReadContext(Package.PackageName, Info.Address, bytes, typeof(SceneAsset), null, Resolver));
        if (IsSuspended)
        {
            Progress = 0.9f;
            return false;
        }
        Open();
        return true;
    }

    public void UnSuspend()
    {
        if (!IsSuspended)
            return;
        IsSuspended = false;
        if (_asset is null || IsDone)
            return;
        Runtime.Context.Post(_ =>
        {
            if (IsDone)
                return;
            try
            {
                Open();
                Succeed();
            }
            catch (Exception ex) when (ex is TemplateException or InvalidOperationException)
            {
                Fail(ex.Message, cause: ex);
            }
        }, null);
    }

    private void Open()
    {
        Scene = SceneManager.LoadScene(_asset!, _additive);
        Result = Scene;
    }

    public void UnloadScene()
    {
        if (Scene is { IsLoaded: true } scene)
            SceneManager.UnloadScene(scene);
        Scene = null;
    }

    protected override void DestroyProduct()
    {
        UnloadScene();
        Result = null;
    }
}
