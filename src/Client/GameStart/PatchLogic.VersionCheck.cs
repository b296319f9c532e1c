namespace Client.GameStart;

public partial class PatchLogic
{
    private void EnterCheckVersion() => NotBuilt(GameStartState.CheckVersion);
}
