namespace Client.GameStart;

/// <summary>Names of the files that ship inside the app.</summary>
public class BuiltinFileDefine
{
    /// <summary>The main package's name.</summary>
    public const string RootFolderName = "ashwickfern";
}
