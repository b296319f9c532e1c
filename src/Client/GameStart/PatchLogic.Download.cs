namespace Client.GameStart;

public partial class PatchLogic
{
    private void EnterUpdateVersion() => NotBuilt(GameStartState.UpdateVersion);

    private void EnterCheckResources() => NotBuilt(GameStartState.CheckResources);

    private void EnterUpdateResources() => NotBuilt(GameStartState.UpdateResources);
}
