using System.Globalization;

namespace Zorvik.Desktop;

/// <summary>Command-line options of the desktop host. Anything it does not know is passed on to the game.</summary>
public sealed class HostOptions
{
    public const string Usage =
        "Usage: ZorvikPharmacy [--frames N] [--screenshot PATH] [--report PATH] [--data-dir DIR]\n" +
        "                      [--width W] [--height H] [--fps N] [--quality 0-5] [--bench-boxes N] [--ui-map PATH]\n" +
        "                      [--scene Boot|MainMenu|Gameplay] [--skip-menu] [--help]\n" +
        "Game options: --autoplay [--seed N] [--chaos]   the bot plays while you watch\n" +
        "              --showcase                        the whole store fitted out and stocked\n" +
        "              --view street|aisle|till|checkout|counter|computer   where the player starts\n" +
        "              --open-store  --crowd N  --cashier  --frame-stats  --full-detail  --no-occlusion";

    /// <summary>Asked for the usage text: print it and start nothing.</summary>
    public bool Help { get; private set; }

    /// <summary>Frames to render before exiting; 0 runs until the window is closed.</summary>
    public int Frames { get; private set; }
    public string? ScreenshotPath { get; private set; }
    /// <summary>Makes the output paths absolute against the folder the game was started in.</summary>
    public void ResolvePaths()
    {
        if (ScreenshotPath != null) ScreenshotPath = Path.GetFullPath(ScreenshotPath);
        if (ReportPath != null) ReportPath = Path.GetFullPath(ReportPath);
        if (UiMapPath != null) UiMapPath = Path.GetFullPath(UiMapPath);
    }

    /// <summary>A small JSON written at exit: camera pose, frames drawn, texts and named widgets on screen (window tests read it).</summary>
    public string? ReportPath { get; private set; }
    /// <summary>A JSON map of the named widgets on screen, kept up to date while the game runs (tools driving the window read it).</summary>
    public string? UiMapPath { get; private set; }
    public string? DataDir { get; private set; }
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    /// <summary>Frame-rate cap; 0 is uncapped. Null keeps the default (vsync plus a safety cap).</summary>
    public int? Fps { get; private set; }
    /// <summary>Fill the placeholder room with this many boxes and print frame-time figures.</summary>
    public int BenchBoxes { get; private set; }
    /// <summary>Graphics quality level (0-5) to start with, overriding the game's setting.</summary>
    public int? Quality { get; private set; }
    /// <summary>The scene to start in; null is the player's start (loading screen, then the main menu).</summary>
    public string? Scene { get; private set; }
    /// <summary>Straight into the store as one scene, without the loading screen and the menu.</summary>
    public bool SkipMenu { get; private set; }
    /// <summary>Arguments the host did not take, for the game.</summary>
    public List<string> Rest { get; } = new();

    public bool IsBench => BenchBoxes > 0;

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a readable message on bad input.</summary>
    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--frames": o.Frames = Int(args, ref i, 0, int.MaxValue); break;
                case "--screenshot": o.ScreenshotPath = Text(args, ref i); break;
                case "--report": o.ReportPath = Text(args, ref i); break;
                case "--ui-map": o.UiMapPath = Text(args, ref i); break;
                case "--data-dir": o.DataDir = Text(args, ref i); break;
                case "--width": o.Width = Int(args, ref i, 320, 16384); break;
                case "--height": o.Height = Int(args, ref i, 200, 16384); break;
                case "--fps": o.Fps = Int(args, ref i, 0, 1000); break;
                case "--bench-boxes": o.BenchBoxes = Int(args, ref i, 0, 1_000_000); break;
                case "--quality": o.Quality = Int(args, ref i, 0, 5); break;
                case "--skip-menu": o.SkipMenu = true; break;
                case "--help" or "-h" or "-?": o.Help = true; break;
                case "--scene":
                    o.Scene = Text(args, ref i);
                    if (Array.IndexOf(GameScenes.BuildOrder, o.Scene) < 0)
                        throw new ArgumentException($"--scene must be one of {string.Join(", ", GameScenes.BuildOrder)}, got '{o.Scene}'.");
                    break;
                default: o.Rest.Add(a); break;
            }
        }
        return o;
    }

    private static string Text(IReadOnlyList<string> args, ref int i)
    {
        string name = args[i];
        if (i + 1 >= args.Count || string.IsNullOrWhiteSpace(args[i + 1]) || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new ArgumentException($"{name} needs a value.");
        return args[++i];
    }

    private static int Int(IReadOnlyList<string> args, ref int i, int min, int max)
    {
        string name = args[i];
        string v = Text(args, ref i);
        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
            throw new ArgumentException($"{name} needs a whole number, got '{v}'.");
        if (n < min || n > max)
            throw new ArgumentException($"{name} must be between {min.ToString(CultureInfo.InvariantCulture)} and {max.ToString(CultureInfo.InvariantCulture)}, got {v}.");
        return n;
    }
}
