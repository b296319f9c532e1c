using Engine.App;

namespace Client.GameStart;

// Steps whose work lives with their own parts of the flow. Until a part is in place its step reports that it is
// not built yet and offers the retry dialog, so the flow never stops without a word.
public partial class PatchLogic
{
    private void EnterCheckVersion() => NotBuilt(GameStartState.CheckVersion);

    private void EnterUpdateVersion() => NotBuilt(GameStartState.UpdateVersion);

    private void EnterCheckResources() => NotBuilt(GameStartState.CheckResources);

    private void EnterUpdateResources() => NotBuilt(GameStartState.UpdateResources);

    private Task InitResources()
    {
        NotBuilt(GameStartState.InitResources);
        return Task.CompletedTask;
    }

    private Task LoadDll()
    {
        NotBuilt(GameStartState.PreResource);
        return Task.CompletedTask;
    }

    private Task InitAssetPackages(Action finishCb, Action failCb, string url)
    {
        NotBuilt(GameStartState.PlatformDiff);
        return Task.CompletedTask;
    }

    private void DestroyPackageIfPresent(string packageName)
    {
    }

    private void NotBuilt(GameStartState state) =>
        StepFailed(state, new NotImplementedException($"The {state} step is not built yet."));
}
