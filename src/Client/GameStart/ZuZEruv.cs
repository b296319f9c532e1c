namespace Client.GameStart;

/// <summary>Groups the records that describe the patch screen's dialog.</summary>
public static partial class ZuZEruv
{
}
