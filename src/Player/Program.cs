/*
 * Parses the command line in two steps, the boot options first and the window options from what
 * they leave over, then runs the player headless, in a window until it closes, or in a window for
 * a counted number of frames. Each way loads the boot scene into its host's runtime before the
 * first frame runs. A refused option prints its message and exits with 2.
 */
using Engine.App;
using Engine.Loop;

namespace Player;

public static class Program
{
    public static int Main(string[] args)
    {
        BootOptions boot;
        WindowOptions window;
        try
        {
            (boot, var rest) = BootOptions.Parse(args);
            window = WindowOptions.Parse(rest);
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 2;
        }
        if (window.ShowHelp)
        {
            Console.WriteLine("Usage: Player [options]\n" + BootOptions.Help.TrimEnd() + "\n" + WindowOptions.Help);
            return 0;
        }
        StartupJitProfile.Start(boot.PersistentDataPath);
        if (boot.HeadlessFrames > 0)
        {
            using var headless = new HeadlessHost();
            BootScene.Load(headless.Runtime, boot);
            headless.RunFrames(boot.HeadlessFrames);
            return 0;
        }
        using var host = new DesktopHost(window.ToHostOptions());
        BootScene.Load(host.Runtime, boot);
        if (window.Frames == 0)
        {
            host.Run();
            return 0;
        }
        for (int frame = 1; frame <= window.Frames && host.IsRunning; frame++)
        {
            // Asked for before the last frame runs, so that frame can serve it. A window closed
            // earlier ends the loop and no screenshot is requested.
            if (frame == window.Frames && window.ScreenshotPath is not null)
                host.RequestScreenshot(window.ScreenshotPath);
            host.RunFrame();
            // A counted run says when its first frame is on screen: the start-up bench times the start to it.
            if (frame == 1)
                Log.Info("First frame presented.");
        }
        return 0;
    }
}
