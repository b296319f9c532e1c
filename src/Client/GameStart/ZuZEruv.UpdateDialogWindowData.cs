namespace Client.GameStart;

public static partial class ZuZEruv
{
    /// <summary>One dialog: title, body and its two buttons.</summary>
    public record struct UpdateDialogWindowData
    {
        public string? title;
        public string? content;
        public UpdateDialogBtnData confirmBtnData;
        public UpdateDialogBtnData cancelBtnData;
    }
}
