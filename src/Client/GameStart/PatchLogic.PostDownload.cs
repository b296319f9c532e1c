namespace Client.GameStart;

public partial class PatchLogic
{
    private Task InitResources()
    {
        NotBuilt(GameStartState.InitResources);
        return Task.CompletedTask;
    }
}
