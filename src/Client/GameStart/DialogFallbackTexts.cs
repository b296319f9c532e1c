namespace Client.GameStart;

/// <summary>
/// The texts a patch dialog shows when the tips table lacks its own (the table is missing, not JSON, or without
/// the key): a dialog must always say what it asks or what went wrong, and keep the buttons that lead on, or the
/// player is stuck. The texts are those of the shipped table; the labels are short.
/// </summary>
internal static class DialogFallbackTexts
{
    private static readonly Dictionary<string, string> s_texts = new(StringComparer.Ordinal)
    {
        ["CsTip_Error"] = "提示",
        ["CsTip_sure"] = "确定",
        ["CsTip_Quit"] = "退出",
        ["CsTip_Dow"] = "下载",
        ["CsTip_UseMobileNetwork"] = "正在使用移动网络",
        ["CsTip_newSizeTips"] = "本次更新需要下载 {0} 的资源。\n当前正在使用移动数据网络，下载将消耗流量，是否继续下载？",
        ["CsTip_NewDowTips"] = "发现新的资源",
        ["CsTip_NewSizeTips2"] = "本次更新需要下载 {0} 的资源，是否立即下载？",
        ["CsTip_GameError"] = "游戏启动失败，请重新启动游戏。",
        ["CsTip_StepFail"] = "启动过程中出现错误，请点击确定重试。",
        ["CsTip_ViervionInitFail"] = "资源初始化失败，请检查存储空间后重新启动游戏。",
        ["CsTip_GetServerViervionFail"] = "无法连接到服务器，请检查网络后重试。",
        ["CsTip_ReadViervionGoto"] = "发现新的游戏版本，请前往商店更新后再进入游戏。",
        ["CsTip_ReadViervionFail"] = "版本信息有误，请稍后重新启动游戏。",
        ["CsTip_GetViervionFail"] = "获取版本信息失败，请检查网络后重试。",
        ["CsTip_GetManifestFail2"] = "获取资源清单失败，请检查网络后重试。",
        ["CsTip_DowResFail"] = "资源下载失败，请检查网络后重试。",
        ["CsTip_StorageFull"] = "存储空间不足或无法写入，请清理存储空间后重试。",
    };

    /// <summary>The built-in text of <paramref name="key"/>; for a key without one, a line that names it.</summary>
    public static string For(string key) => s_texts.TryGetValue(key, out var text) ? text : $"启动过程中出现错误（{key}）";
}
