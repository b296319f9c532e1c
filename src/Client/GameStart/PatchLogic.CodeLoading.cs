namespace Client.GameStart;

public partial class PatchLogic
{
    private Task LoadDll()
    {
        NotBuilt(GameStartState.PreResource);
        return Task.CompletedTask;
    }
}
