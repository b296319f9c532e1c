using Engine.CodeRuntime;
using Engine.Core;
using Engine.Scenes;
using Engine.UI;
using HotUpdate.FirstPass;

namespace HotUpdate.Main;

/// <summary>
/// The component of the game's main object: it fills in the start screen's title and line, so a started game
/// shows that both code modules are running.
/// </summary>
public sealed class GameMain : Component
{
    /// <summary>Logged once the main object has started; the line after the shell's hand-over.</summary>
    public const string StartedLog = "游戏主对象已启动";

    public Text? title;
    public Text? line;

    protected override void OnStarted()
    {
        string description = GameInfo.Describe(HotCodeRuntime.Current.Modules);
        if (title is not null)
            title.Value = GameInfo.Title;
        if (line is not null)
            line.Value = description;
        Log.Info($"{StartedLog}: {description}");
    }
}
