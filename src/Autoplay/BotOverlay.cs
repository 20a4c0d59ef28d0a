using System.Numerics;
using Zorvik.Engine;

namespace Zorvik.Autoplay;

/// <summary>A small chip at the top of the window saying what the bot is doing; clicks pass through it.</summary>
public sealed class BotOverlay
{
    public const string Name = "AutoplayOverlay";
    private readonly Label _text;

    public BotOverlay(GameRuntime rt, Bot bot)
    {
        var chip = rt.Ui.Popups.Add(new Panel(Name) { Color = new Color(20, 24, 30, 200), CornerRadius = 10, BlocksPointer = false });
        // Bottom centre, above the banner strip: the top of the screen is the HUD's chips and the tutorial's prompt.
        chip.At(0.5f, 1f, 0, -44, 560, 34);
        chip.Pivot = new Vector2(0.5f, 1);
        _text = chip.Add(new Label("AutoplayDoing", "Autoplay: " + bot.Doing) { FontSize = 18, Color = new Color(255, 230, 120), Align = TextAlign.Center });
        _text.Stretch(6);
        bot.DoingChanged += d =>
        {
            _text.Text = "Autoplay: " + d;
            rt.Log.Info("Autoplay: " + d);
        };
    }
}

/// <summary>The bot in a window: it owns the input, and its overlay shows what it does.</summary>
public sealed class WindowAutoplay
{
    public Bot Bot { get; }

    public WindowAutoplay(GameRuntime rt, IReadOnlyList<string> args)
    {
        int seed = 1;
        int i = args.ToList().IndexOf("--seed");
        if (i >= 0 && i + 1 < args.Count) int.TryParse(args[i + 1], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out seed);
        Bot = new Bot(rt, new BotOptions { Seed = seed, Chaos = args.Contains("--chaos") });
        _ = new BotOverlay(rt, Bot);
        rt.Log.Info("Autoplay started (seed " + seed.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")");
    }

    public static bool Wanted(IReadOnlyList<string> args) => args.Contains("--autoplay");

    /// <summary>Sets the input of the coming frame; call where the window's own input would be read.</summary>
    public void BeforeFrame() => Bot.BeforeFrame();
}
