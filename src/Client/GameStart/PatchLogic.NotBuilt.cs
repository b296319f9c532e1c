namespace Client.GameStart;

// Steps whose work lives with their own parts of the flow each sit in a file of their own (PatchLogic.*.cs).
// Until a part is in place its stub reports that it is not built yet and offers the retry dialog, so the flow
// never stops without a word.
public partial class PatchLogic
{
    private void NotBuilt(GameStartState state) =>
        StepFailed(state, new NotImplementedException($"The {state} step is not built yet."));
}
