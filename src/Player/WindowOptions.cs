/*
 * Turns the arguments left over by the boot options into checked window settings, then into the
 * options the desktop host is built from. Parse walks the list once, and the helpers for numbers
 * and sizes throw ArgumentException, which Main reports to the user. A frame count above zero also
 * changes how the host keeps time, so Frames decides more than when the run ends.
 */
using System.Globalization;
using Engine.Hosting;

namespace Player;

/// <summary>The player's window options from the command line (what the boot options leave over).</summary>
public sealed class WindowOptions
{
    public const string Help = """
          --width N              window width in pixels (default 1280)
          --height N             window height in pixels (default 720)
          --title TEXT           window title
          --fullscreen           full screen
          --display WxH          the display resolution the client reports, such as a phone's panel 2400x1080
                                 (the phone road's start settings size the screen from it; default: the monitor's)
          --hidden               never show the window (it still renders; for screenshots under Xvfb)
          --frames N             run N frames on a fixed 1/60 s step, then exit
          --screenshot PATH      save the last frame as PNG (with --frames, else after 60 frames)
          --help                 this text
        """;

    public int Width { get; private set; } = 1280;

    public int Height { get; private set; } = 720;

    public string Title { get; private set; } = "Client";

    public bool FullScreen { get; private set; }

    /// <summary>The display resolution to report; null reports the monitor's.</summary>
    public Engine.App.Resolution? Display { get; private set; }

    public bool Hidden { get; private set; }

    /// <summary>Frames to run before exiting; 0 runs until the window closes.</summary>
    public int Frames { get; private set; }

    public string? ScreenshotPath { get; private set; }

    public bool ShowHelp { get; private set; }

    /// <summary>Reads the options; an unknown or malformed one throws <see cref="ArgumentException"/>.</summary>
    public static WindowOptions Parse(IReadOnlyList<string> args)
    {
        var options = new WindowOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            // Moves i onto the value, so the loop's own step then passes both: with --width at
            // index 0, i becomes 1 here and 2 for the next option. Whatever follows is taken, even
            // if it starts with dashes.
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{arg} needs a value.");
            switch (arg)
            {
                case "--width":
                    options.Width = Positive(arg, Value());
                    break;
                case "--height":
                    options.Height = Positive(arg, Value());
                    break;
                case "--title":
                    options.Title = Value();
                    break;
                case "--fullscreen":
                    options.FullScreen = true;
                    break;
                case "--display":
                    options.Display = ParseSize(arg, Value());
                    break;
                case "--hidden":
                    options.Hidden = true;
                    break;
                case "--frames":
                    options.Frames = Positive(arg, Value());
                    break;
                case "--screenshot":
                    // Made absolute against the working directory at parse time; an empty path
                    // throws ArgumentException like the other bad values.
                    options.ScreenshotPath = Path.GetFullPath(Value());
                    break;
                case "--help" or "-h":
                    // Parsing goes on, so a bad option after --help is still refused.
                    options.ShowHelp = true;
                    break;
                default:
                    throw new ArgumentException($"Unknown option \"{arg}\" (--help lists them).");
            }
        }
        // Checked after the loop because --frames may follow --screenshot. Zero can only mean that
        // no count was given, as Positive refuses it.
        if (options.ScreenshotPath is not null && options.Frames == 0)
            options.Frames = 60;
        return options;
    }

    /// <summary>
    /// A counted run turns VSync off and steps by 166,666 ticks (10,000,000 / 60, rounded down), so
    /// game time does not depend on the machine's speed. An open-ended run keeps VSync and has no
    /// fixed step.
    /// </summary>
    public DesktopHostOptions ToHostOptions() => new()
    {
        Width = Width,
        Height = Height,
        Title = Title,
        FullScreen = FullScreen,
        Display = Display,
        Hidden = Hidden,
        VSync = Frames == 0,
        FixedStep = Frames > 0 ? TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60) : null,
    };

    private static Engine.App.Resolution ParseSize(string option, string value)
    {
        // Index 0 (no width) and -1 (no x) are both refused here. "2400x1080" splits at 4 into
        // "2400" and "1080"; "2400x" passes this test and fails in Positive on its empty height.
        int x = value.IndexOf('x', StringComparison.OrdinalIgnoreCase);
        if (x <= 0)
            throw new ArgumentException($"{option} needs a size such as 2400x1080, not \"{value}\".");
        return new Engine.App.Resolution(Positive(option, value[..x]), Positive(option, value[(x + 1)..]));
    }

    /// <summary>
    /// NumberStyles.None takes digits only, so "+5", " 5" and "1,000" fail, as does a number above
    /// int.MaxValue; the n &gt; 0 test refuses zero.
    /// </summary>
    private static int Positive(string option, string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0
            ? n
            : throw new ArgumentException($"{option} needs a positive whole number, not \"{value}\".");
}
