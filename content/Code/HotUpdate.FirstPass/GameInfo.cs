using System.Reflection;

namespace HotUpdate.FirstPass;

/// <summary>What the demo game says about itself; the main module shows it on its start screen.</summary>
public static class GameInfo
{
    public const string Title = "Ashwick Fern";

    public const string StartedLine = "游戏已启动";

    /// <summary>The line under the title: the start text and the code modules the game runs with, in load order.</summary>
    public static string Describe(IEnumerable<Assembly> modules)
    {
        var names = modules.Select(m => m.GetName().Name).Where(n => !string.IsNullOrEmpty(n)).ToList();
        return names.Count == 0 ? StartedLine : $"{StartedLine} · {string.Join(" + ", names)}";
    }
}
