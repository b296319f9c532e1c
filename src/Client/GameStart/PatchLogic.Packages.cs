namespace Client.GameStart;

public partial class PatchLogic
{
    private Task InitAssetPackages(Action finishCb, Action failCb, string url)
    {
        NotBuilt(GameStartState.PlatformDiff);
        return Task.CompletedTask;
    }

    private void DestroyPackageIfPresent(string packageName)
    {
    }
}
