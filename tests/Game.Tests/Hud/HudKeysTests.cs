/*
 * Tests the path from the key bindings file to the HUD's buttons and on to the listeners for their
 * actions. One theory works each button by key and by mouse and records both ActionPressed and the
 * events on the bus. The tests of the file write it into a folder of their own before the HUD is
 * built, then check the keys in use, the log or the rewritten file. Their fixture is declared
 * inside the try, so it is disposed of before the finally block deletes the folder.
 */
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Hud;

public class HudKeysTests
{
    /// <summary>
    /// An action supplied by Actions needs an arm here, or its test case throws. Dismiss has none
    /// and is left out there.
    /// </summary>
    private static Button ButtonFor(UIManager ui, HudAction a) => a switch
    {
        HudAction.Interact => ui.interactableButton,
        HudAction.Place => ui.placeButton,
        HudAction.Take => ui.takeButton,
        HudAction.Throw => ui.throwButton,
        HudAction.Open => ui.openButton,
        HudAction.Close => ui.closeButton,
        HudAction.SetPrice => ui.setPriceButton,
        HudAction.Leave => ui.leaveStoreButton,
        HudAction.RotateLeft => ui.rotateLeftButton,
        HudAction.RotateRight => ui.rotateRightButton,
        HudAction.Cancel => ui.cancelPlacementButton,
        HudAction.Sell => ui.sellButton,
        HudAction.ConfirmSale => ui.confirmSaleButton,
        HudAction.EndDay => ui.endDayButton,
        HudAction.Store => ui.storeButton,
        HudAction.Settings => ui.settingsButton,
        _ => throw new ArgumentOutOfRangeException(nameof(a)),
    };

    public static TheoryData<HudAction> Actions()
    {
        var d = new TheoryData<HudAction>();
        // Settings opens its panel, and Dismiss shows only with a notice (see FileNoticeTests).
        foreach (var a in Enum.GetValues<HudAction>()) if (a is not (HudAction.Settings or HudAction.Dismiss)) d.Add(a);
        return d;
    }

    [Theory]
    [MemberData(nameof(Actions))]
    public void EveryHudButtonShowsItsKeyAndRunsByKeyAndByMouse(HudAction action)
    {
        using var f = new HudFixture().Started();
        var seen = new List<HudAction>();
        // This event reports the pressed action whoever handles it, while routed below records
        // only what is sent on the bus.
        f.Ui.ActionPressed += seen.Add;
        // The store, day and checkout buttons go to their owners on the event bus.
        var routed = new List<HudAction>();
        f.Rt.Events.Subscribe<StoreAppRequested>(_ => routed.Add(HudAction.Store));
        f.Rt.Events.Subscribe<EndDayRequested>(_ => routed.Add(HudAction.EndDay));
        f.Rt.Events.Subscribe<LeaveCheckoutRequested>(_ => routed.Add(HudAction.Leave));
        var b = ButtonFor(f.Ui, action);
        // The ancestors are switched on as well, since a button inside a hidden group is not drawn
        // and could not show its key.
        for (var w = (Widget?)b; w != null; w = w.Parent) w.SetActive(true);
        Assert.Equal(KeyBindings.Defaults[action], b.HotKey);
        Assert.Contains(Button.KeyName(b.HotKey), f.ScreenTexts());
        f.Tap(b.HotKey);
        Assert.True(f.Input.CursorCaptured); // mouse look: the pointer does not reach the HUD
        f.Click(b);
        // One entry after a tap and a click: the key counted, and the click did not because the
        // cursor was captured.
        Assert.Single(seen);
        f.Input.CursorCaptured = false;       // with the cursor free the button takes clicks too
        f.Click(b);
        Assert.Equal(new[] { action, action }, seen);
        // The store, day and checkout actions must reach the bus as often as the HUD reported
        // them, which is twice. For the others nothing may arrive there.
        Assert.Equal(action is HudAction.Store or HudAction.EndDay or HudAction.Leave ? new[] { action, action } : Array.Empty<HudAction>(), routed);
    }

    [Fact]
    public void BindingsComeFromTheSettingsFileAndAreWrittenWhenMissing()
    {
        var folder = HudFixture.NewFolder();
        Directory.CreateDirectory(folder);
        try
        {
            // K is a usable key and is kept. "NotAKey" names no key and "7" is a number, so both
            // actions fall back to their defaults.
            File.WriteAllText(Path.Combine(folder, KeyBindings.FileName), "{ \"Place\": \"K\", \"Throw\": \"NotAKey\", \"Take\": \"7\" }");
            using var f = new HudFixture(folder).Started();
            Assert.Equal(Key.K, f.Ui.placeButton.HotKey);
            Assert.Equal(KeyBindings.Defaults[HudAction.Throw], f.Ui.throwButton.HotKey);
            Assert.Equal(KeyBindings.Defaults[HudAction.Take], f.Ui.takeButton.HotKey);
            Assert.Contains(f.Rt.Log.Lines, l => l.Contains("NotAKey"));
            // The file now lists every action, with the player's own choice kept.
            var text = File.ReadAllText(Path.Combine(folder, KeyBindings.FileName));
            Assert.Contains("\"Place\": \"K\"", text);
            // RotateRight was not in the file written above, so its presence shows that missing
            // actions are filled in.
            Assert.Contains("\"RotateRight\": \"X\"", text);
        }
        finally { Directory.Delete(folder, true); }
    }

    /// <summary>
    /// The first content is broken JSON; the other two are valid JSON whose root is not an object.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("null")]
    public void AnUnreadableBindingsFileIsMovedAsideAndTheDefaultsUsed(string content)
    {
        var folder = HudFixture.NewFolder();
        Directory.CreateDirectory(folder);
        try
        {
            var path = Path.Combine(folder, KeyBindings.FileName);
            File.WriteAllText(path, content);
            using var f = new HudFixture(folder).Started();
            Assert.Equal(Key.F, f.Ui.placeButton.HotKey);
            var aside = Directory.GetFiles(folder, KeyBindings.FileName + ".unreadable-*");
            // The player's text must survive unchanged in the copy, while the usual path holds a
            // new file with the defaults.
            Assert.Equal(content, File.ReadAllText(Assert.Single(aside)));
            Assert.Contains("\"Place\": \"F\"", File.ReadAllText(path));
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void WhileTypingTheStoreNameHudKeysStayQuiet()
    {
        using var f = new HudFixture().Started();
        var seen = new List<HudAction>();
        f.Ui.ActionPressed += seen.Add;
        f.Ui.placeButton.SetActive(true);
        f.Ui.addNameToStorePanel.SetActive(true);
        f.Click(f.Ui.nameText);
        // A real press of F arrives both as a key and as a typed character, so both are sent
        // before the same frame. F is also the key of the place button, which is showing.
        f.Input.TapKey(Key.F); f.Type("f");
        Assert.Empty(seen);
        Assert.Equal("f", f.Ui.nameText.Text);
    }

    /// <summary>
    /// Each row gives the file's content, the action to look at and the key it must end up with.
    /// Some contents appear twice because one conflict is checked from the side of both actions.
    /// </summary>
    [Theory]
    // Settings on a walking key keeps F1.
    [InlineData("{ \"Settings\": \"W\" }", "Settings", "F1")]
    // Store on the interact key: Store comes later and keeps B; interact keeps E.
    [InlineData("{ \"Store\": \"E\" }", "Store", "B")]
    [InlineData("{ \"Store\": \"E\" }", "Interact", "E")]
    // Interact takes B: the store's default is taken too, so the store is left without a key.
    [InlineData("{ \"Interact\": \"B\" }", "Store", "None")]
    [InlineData("{ \"Interact\": \"B\" }", "Interact", "B")]
    // Open and close are one toggle and may share.
    [InlineData("{ \"Open\": \"K\", \"Close\": \"K\" }", "Close", "K")]
    [InlineData("{ \"Throw\": \"Escape\" }", "Throw", "G")]
    public void AConflictingBindingKeepsTheDefaultForTheLaterActionAndIsLogged(string content, string action, string key)
    {
        var folder = HudFixture.NewFolder();
        Directory.CreateDirectory(folder);
        try
        {
            File.WriteAllText(Path.Combine(folder, KeyBindings.FileName), content);
            using var f = new HudFixture(folder).Started();
            var a = Enum.Parse<HudAction>(action);
            Assert.Equal(key, f.Ui.Keys[a].ToString());
            // True for the rows that ask for a key already taken or reserved. The row where Open
            // and Close share K has none of these, so no log line is required for it.
            bool conflicted = content.Contains("\"W\"") || content.Contains("\"E\"") || content.Contains("\"B\"") || content.Contains("Escape");
            if (conflicted) Assert.Contains(f.Rt.Log.Lines, l => l.Contains("Key bindings:") && l.Contains("keeps"));
            // Walking still walks: W reaches no HUD button.
            if (action == "Settings")
            {
                f.Tap(Key.W);
                Assert.False(f.Ui.settingPanel.ActiveSelf);
            }
            // What the file now says is read back the same way.
            var again = KeyBindings.Load(folder, f.Rt.Log, DateTime.UtcNow);
            // A second load must give the same key, so a conflict once settled does not shift at
            // the next start.
            Assert.Equal(f.Ui.Keys[a], again[a]);
        }
        finally { Directory.Delete(folder, true); }
    }
}
