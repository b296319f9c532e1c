namespace Client.GameStart;

public static partial class ZuZEruv
{
    /// <summary>One dialog button. A null or empty label hides the button.</summary>
    public record struct UpdateDialogBtnData
    {
        public string? text;
        public Action? action;
    }
}
