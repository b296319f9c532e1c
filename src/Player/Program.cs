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
        if (boot.HeadlessFrames > 0)
        {
            using var headless = new HeadlessHost();
            BootScene.Load(headless.Runtime, boot);
            headless.RunFrames(boot.HeadlessFrames);
            return 0;
        }
        using var host = new DesktopHost(window.ToHostOptions());
        BootScene.Load(host.Runtime, boot);
        if (window.Frames > 0)
        {
            host.RunFrames(window.Frames - 1);
            if (window.ScreenshotPath is not null)
                host.RequestScreenshot(window.ScreenshotPath);
        }
        host.Run(window.Frames > 0 ? 1 : 0);
        return 0;
    }
}
