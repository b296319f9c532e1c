using Engine.App;
using Engine.Assets;
using Engine.Core;
using Engine.Scenes;
using Engine.Tasks;

namespace Client.GameStart;

/// <summary>
/// The boot component of the start scene: applies the device start settings, builds the patch screen and the
/// patch state machine, drives the machine once per frame, and hands over to the game's main object.
/// </summary>
public partial class GameAPP : Component
{
    /// <summary>Address of the game's main object template in the main package.</summary>
    public const string MainObjectAddress = "Assets/_Init/Res/Main.prefab";

    private PatchLogic? patchLogic;
    private PatchView? patchView;

    /// <summary>The running flow, until the hand-over ends; for tests.</summary>
    internal PatchLogic? Logic => patchLogic;

    protected override void OnStarted()
    {
        InitSet();
        var template = Resources.Load<ObjectTemplate>("PatchView");
        if (template is null)
        {
            Log.Error("启动失败: 内置资源缺少 \"PatchView\" 界面模板。");
            return;
        }
        var screen = Instantiate(template);
        patchView = screen.GetComponent<PatchView>();
        if (patchView is null)
        {
            Log.Error("启动失败: \"PatchView\" 模板上没有 PatchView 组件。");
            return;
        }
        Action finish = PatchFinishCB;
        patchLogic = new PatchLogic(patchView, finish);
    }

    private void InitSet()
    {
        var config = APPCofing.instance;
        if (config is null)
            throw new InvalidOperationException("启动失败: 内置资源缺少配置 \"APPCofing\"。");
        if (config.debug)
        {
            var console = Resources.Load<ObjectTemplate>("DebugConsole");
            if (console is null)
                Log.Error("内置资源缺少 \"DebugConsole\" 模板。");
            else
                Instantiate(console);
        }
        Screen.SleepTimeout = SleepTimeout.NeverSleep;
        Screen.DeveloperConsoleVisible = false;
        if (Application.IsMobilePlatform)
        {
            var current = Screen.CurrentResolution;
            int width = current.Width, height = current.Height;
            if (width <= 0 || height <= 0)
            {
                // A display that reports no size gives no width to keep: the window's own size stands in for it.
                Log.Warning($"显示分辨率无效 ({width}x{height})，改用窗口大小 {Screen.Width}x{Screen.Height}");
                (width, height) = (Screen.Width, Screen.Height);
            }
            if (width > 0 && height > 0)
                Screen.SetResolution(Math.Max(1, MobileWidth(width, height)), 720, true);
            else
                Log.Error($"窗口大小无效 ({width}x{height})，屏幕分辨率保持不变");
        }
    }

    /// <summary>
    /// The width that keeps the display's aspect at 720 lines: (w / h) * 720 in single precision, then rounded
    /// to the nearest integer with ties to even, so the tie test sees the single-precision product.
    /// </summary>
    internal static int MobileWidth(int width, int height)
    {
        float p = (float)width / (float)height * 720f;
        return (int)Math.Round((double)p, MidpointRounding.ToEven);
    }

    protected override void OnFrame() => patchLogic?.OnUpdate();

    public void PatchFinishCB() => PatchFinish().Forget();

    public async Task PatchFinish()
    {
        try
        {
            Log.Info("热更新流程结束");
            var main = await LoadMainObject();
            if (main is not null)
            {
                // Made before the patch screen goes: a main object that cannot be made (its code did not load)
                // must leave the screen up for the error dialog. Both land in the same frame, as destroys wait
                // for the frame's end.
                Instantiate(main);
                if (patchView is not null)
                    Destroy(patchView.GameObject);
            }
            else
            {
                patchLogic?.GameError();
            }
            patchView = null;
            patchLogic = null;
        }
        catch (Exception ex)
        {
            // The handover must not die silently: report it and leave the player a way out.
            Log.Exception(ex);
            patchLogic?.GameError();
            patchView = null;
            patchLogic = null;
        }
    }
}
