/*
 * Plays one sale with real clicks, using the game's log as its eyes: the log tells where tappable
 * objects are on the screen, and Places turns those lines into click targets. StageStore writes
 * the data folder, then Serve scans products until the shopper offers payment, types the bill on
 * the card terminal and checks the booking and a screenshot. Each step waits for a log line or
 * widget before the next, because the game runs in its own time.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Xunit;

namespace Zorvik.Tests.Desktop;

/// <summary>Serving a shopper in the window: the store opens, a shopper lays its products down, the player scans them and takes the card.</summary>
[Collection(GameWindow.Collection)]
public class CheckoutWindowTests
{
    /// <summary>
    /// Captures the kind, the object's number and its screen position. Coordinates may be negative,
    /// so the pattern allows a minus sign.
    /// </summary>
    private static readonly Regex Tappable = new(@"Tappable (\w+) '[^']*' #(\d+) at (-?\d+),(-?\d+)", RegexOptions.CultureInvariant);

    // The latest place on the screen of every tappable object of a kind, by object.
    private static Dictionary<string, (int X, int Y)> Places(GameWindow w, string kind)
    {
        var places = new Dictionary<string, (int, int)>();
        foreach (Match m in Tappable.Matches(w.Output))
            if (m.Groups[1].Value == kind)
                places[m.Groups[2].Value] = (int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture));
        return places;
    }

    /// <summary>A data folder of a store past its tutorial, with no shopper served yet today.</summary>
    private static string StageStore()
    {
        var data = Path.Combine(Path.GetTempPath(), "zorvik-checkoutwin-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "preferences.json"),
            "{ \"ints\": { \"TasksSession\": 1, \"FirstSession\": 1, \"StorePurchasingTutorial\": 1, \"LeaveButton\": 1 }, \"floats\": {}, \"texts\": {} }");
        File.WriteAllText(Path.Combine(data, "remote-config.json"), "{ \"allow_ads\": false }");
        var save = new SaveData { isFirstSession = false, storeName = "Corner Care", TotalCash = 500f };
        File.WriteAllBytes(Path.Combine(data, GSF_SaveLoad.FileName), SaveDataJson.ToUtf8(save));
        return data;
    }

    [SkippableFact]
    public void The_player_scans_the_products_and_takes_the_card_at_the_counter()
    {
        GameWindow.SkipUnlessDisplay(needsXdotool: true);
        var data = StageStore();
        // Serve is a method of its own so that its window is disposed on return, before the folder
        // the game was using is deleted.
        try { Serve(data); }
        finally { Directory.Delete(data, true); }
    }

    private static void Serve(string data)
    {
        using var w = GameWindow.Start(new[] { "--fps", "30", "--width", "1280", "--height", "720", "--showcase", "--open-store", "--checkout-demo", "--seed", "5", "--data-dir", data },
            new Dictionary<string, string> { ["XDG_PICTURES_DIR"] = "{work}" });
        w.WaitForWindow();
        w.WaitForLog(Regex.Escape("stands at standing point 0"), 240);
        w.WaitForLog(@"Tappable Item ", 30);
        w.WaitFrames(60); // the products land on the counter

        var scanned = new HashSet<string>();
        string bill = "";
        // The number of products is not known beforehand, so the loop runs until the log shows the
        // shopper offering payment. Here n counts the scans and is handed to the wait, which has
        // to find this scan's line and not an earlier one. The bill is overwritten each time,
        // leaving the total after the last product.
        for (int n = 1; !w.Output.Contains(" holds out its ", StringComparison.Ordinal); n++)
        {
            // Skips products already clicked, whose old positions remain in the log.
            var next = Places(w, "Item").First(p => !scanned.Contains(p.Key));
            scanned.Add(next.Key);
            w.ClickAt(next.Value.X, next.Value.Y);
            var line = w.WaitForLog(@"Scanned .*: bill \$", 20, n);
            bill = Regex.Match(line, @"bill \$([0-9.]+)").Groups[1].Value;
            Assert.True(n <= 5, "a shopper buys at most five products");
        }
        var holds = w.WaitForLog(" holds out its ", 10);
        // The first shopper of the day holds out the card.
        Assert.Contains("holds out its Card", holds);
        w.WaitForLog(@"Tappable Card ", 10);
        w.WaitFrames(10);
        var card = Places(w, "Card").Values.Last();
        w.ClickAt(card.X, card.Y);
        w.WaitForWidget("cardPaymentUI");

        // The bill is kept as the text the game logged, so it can be typed character by character:
        // 12.50 becomes Key1, Key2, KeyDot, Key5, Key0.
        foreach (char ch in bill) w.ClickWidget(ch == '.' ? "KeyDot" : "Key" + ch);
        // Waits until the terminal shows the whole amount, so that neither the picture nor OK
        // comes before the last digit.
        w.WaitForWidget("cardPaymentInputText", where: t => t.Text == bill);
        w.Tap("F12");
        w.WaitForLog(Regex.Escape("Screenshot saved to"), 60);
        w.ClickWidget("KeyOK");
        // The bill goes into a pattern, where the dollar sign and the dot have special meanings,
        // hence the escaping.
        w.WaitForLog(Regex.Escape("Checkout booked: $" + bill), 20);
        w.WaitForWidgetGone("cardPaymentUI");

        // The pictures folder was pointed at the work folder at start, and Single fails unless
        // exactly one PNG is there, so a second F12 in this test would break it.
        var shot = Directory.GetFiles(w.WorkDir, "*.png").Single();
        var img = ScreenImage.Load(shot);
        Assert.Equal((1280, 720), (img.Width, img.Height));
        Assert.True(img.DistinctColours() > 300);
        // Optional: when the variable names an existing folder, the picture is copied there,
        // replacing one from an earlier run.
        var keep = Environment.GetEnvironmentVariable("ZORVIK_KEEP_SHOTS");
        if (!string.IsNullOrEmpty(keep)) File.Copy(shot, Path.Combine(keep, "checkout.png"), true);
        Assert.DoesNotContain("Exception", w.Output);
    }
}
