/*
 * Tests UiMap on a headless host, in two parts. The first builds one fixed scene, lets
 * UiMap.Collect list it and compares paths, pixel rectangles and flags with the Listed table,
 * which doubles as the complete list of what may appear. The second feeds UiMap.Update frames with
 * made-up times and tells from its Sequence which of them wrote the file. xUnit creates a new
 * instance for each test, so each has its own host and data folder, and no scene or file carries
 * over.
 */
using System.Numerics;
using System.Text.Json;
using Xunit;
using Zorvik.Desktop;
using Zorvik.Engine;

namespace Zorvik.Tests.Desktop;

/// <summary>The host's map of named widgets on screen, without a window: what it lists, where, and when it is written.</summary>
public sealed class UiMapTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private UiRoot Ui => _host.Runtime.Ui;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A dialog with an OK button, a disabled button, a list clipped to its box, a hidden panel, a faded
    /// panel and a bar drawn over part of the dialog; laid out in a 1920×1080 window (UI scale 1.5).
    /// </summary>
    private void BuildScene()
    {
        // Positions are relative to the parent and in canvas units, which the 1.5 scale turns into
        // window pixels. OkButton sits at 100 + 20 = 120 in both directions, so it is expected at
        // 180, and its 200×60 becomes 300×90.
        var dialog = Ui.Screen.Add(new Panel("Dialog"));
        dialog.At(0, 0, 100, 100, 600, 400);
        // An unnamed group: its named children are listed, it is not.
        var group = dialog.Add(new Widget());
        group.Stretch();
        group.Add(new Button("OkButton", "OK")).At(0, 0, 20, 20, 200, 60);
        group.Add(new Label("Caption", "Hello")).At(0, 0, 20, 100, 200, 30);
        // Only the panel is switched off, yet GreyButton inside it must be reported as disabled
        // too.
        var off = group.Add(new Panel("Disabled") { Interactable = false });
        off.At(0, 0, 300, 20, 200, 100);
        off.Add(new Button("GreyButton", "Grey")).At(0, 0, 10, 10, 100, 40);

        var list = dialog.Add(new Panel("List") { ClipChildren = true });
        // The list is 100 high. HalfOut spans 70 to 130, so 30 units or 45 pixels of it remain;
        // AllOut starts at 150 and has nothing left to show.
        list.At(0, 0, 20, 200, 200, 100);
        list.Add(new Button("HalfOut", "Half")).At(0, 0, 0, 70, 200, 60);
        list.Add(new Button("AllOut", "Out")).At(0, 0, 0, 150, 200, 40);

        var hidden = Ui.Screen.Add(new Panel("Hidden"));
        hidden.Add(new Button("HiddenButton", "No"));
        hidden.SetActive(false);
        // The alpha of zero is on the parent alone; the button must disappear through it.
        Ui.Screen.Add(new Panel("Faded") { Alpha = 0 }).Add(new Button("FadedButton", "No"));

        // Drawn last, over the whole of CoveredButton.
        dialog.Add(new Button("CoveredButton", "Under")).At(0, 0, 300, 200, 100, 50);
        Ui.Screen.Add(new Panel("Bar")).At(0, 0, 390, 290, 400, 100);

        // Comes after the last Add, because the rectangles that Collect reports are worked out
        // here.
        Ui.Layout(new Vector2(1920, 1080));
    }

    public static TheoryData<string, int, int, int, int, bool, bool> Listed => new()
    {
        // path, x, y, w, h (window pixels), enabled, interactable
        { "Dialog", 150, 150, 900, 600, true, false },
        { "Dialog/OkButton", 180, 180, 300, 90, true, true },
        { "Dialog/Caption", 180, 300, 300, 45, true, false },
        { "Dialog/Disabled", 600, 180, 300, 150, false, false },
        { "Dialog/Disabled/GreyButton", 615, 195, 150, 60, false, false },
        { "Dialog/List", 180, 450, 300, 150, true, false },
        // Clipped to the list's box: only its upper half shows.
        { "Dialog/List/HalfOut", 180, 555, 300, 45, true, true },
        { "Dialog/CoveredButton", 600, 450, 150, 75, true, false },
        { "Bar", 585, 435, 600, 150, true, false },
    };

    [Theory]
    [MemberData(nameof(Listed))]
    public void A_named_widget_on_screen_is_listed_with_its_rectangle_in_window_pixels(string path, int x, int y, int w, int h, bool enabled, bool interactable)
    {
        BuildScene();
        // Single fails on a missing path and also on one listed twice.
        var e = Assert.Single(UiMap.Collect(Ui, cursorFree: true), e => e.Path == path);
        Assert.Equal((x, y, w, h), (e.X, e.Y, e.W, e.H));
        Assert.Equal((enabled, interactable), (e.Enabled, e.Interactable));
    }

    [Fact]
    public void Hidden_faded_clipped_away_and_unnamed_widgets_are_left_out()
    {
        BuildScene();
        var paths = UiMap.Collect(Ui, cursorFree: true).Select(e => e.Path).ToList();
        // Both sides are sorted, so drawing order does not matter, but one path too many or too
        // few fails.
        Assert.Equal(Listed.Select(row => (string)row[0]).Order(), paths.Order());
        Assert.Equal(paths.Count, paths.Distinct().Count());
    }

    [Fact]
    public void With_the_cursor_captured_nothing_is_interactable_and_texts_are_read()
    {
        BuildScene();
        var entries = UiMap.Collect(Ui, cursorFree: false);
        // Widgets that are interactable with a free cursor, such as OkButton, must still be listed
        // here, only without the flag.
        Assert.All(entries, e => Assert.False(e.Interactable, e.Path));
        Assert.Equal("OK", entries.Single(e => e.Name == "OkButton").Text);
        Assert.Equal("Hello", entries.Single(e => e.Name == "Caption").Text);
        // A panel has no text of its own, and its children's texts must not be reported as its
        // own.
        Assert.Null(entries.Single(e => e.Name == "Dialog").Text);
    }

    [Fact]
    public void An_interactable_widget_is_where_a_press_at_its_centre_goes()
    {
        BuildScene();
        foreach (var e in UiMap.Collect(Ui, cursorFree: true).Where(e => e.Interactable))
        {
            // The map speaks in window pixels and the press test in canvas units, so the centre is
            // converted first: OkButton's (330, 225) becomes (220, 150).
            var at = Ui.ScreenToCanvas(new Vector2(e.CenterX, e.CenterY));
            Assert.Equal(e.Path, UiMap.PathOf(UiMap.PressTarget(Ui, at)!));
        }
    }

    // ---- when the file is written ---------------------------------------------------------------

    /// <summary>One frame: its time (s), whether input was seen, whether the widgets changed, whether something is held.</summary>
    public static TheoryData<string, (double Time, bool Input, bool Changed, bool Held)[], int[]> Frames => new()
    {
        // description, frames, the frames (by index) on which the file is written
        { "the first frame is written, then a quiet game only every quarter second",
            new[] { (0.0, false, false, false), (0.1, false, false, false), (0.2, false, false, false), (0.26, false, false, false), (0.4, false, false, false) },
            new[] { 0, 3 } },
        { "input is written at once, frame after frame",
            new[] { (0.0, false, false, false), (0.016, true, false, false), (0.033, true, false, false) },
            new[] { 0, 1, 2 } },
        { "a change of widgets waits a tenth of a second after the last write",
            new[] { (0.0, false, false, false), (0.05, false, true, false), (0.09, false, false, false), (0.11, false, false, false), (0.15, false, false, false) },
            new[] { 0, 3 } },
        { "while something is held the frame counter is written about thirty times a second",
            new[] { (0.0, true, false, true), (0.016, false, false, true), (0.033, false, false, true), (0.05, false, false, true), (0.066, false, false, true) },
            new[] { 0, 2, 4 } },
    };

    /// <summary>
    /// In the third row the text changes at 0.05 s, too soon after the write at 0 s. The change
    /// stays pending through frame 2 and is written on frame 3, at 0.11 s, although nothing changes
    /// on that frame; frame 4 has nothing new and is skipped.
    /// </summary>
    [Theory]
    [MemberData(nameof(Frames))]
    public void The_map_is_written_when_what_it_shows_changes_and_its_turn_has_come(string description, (double Time, bool Input, bool Changed, bool Held)[] frames, int[] written)
    {
        var path = Path.Combine(_host.DataFolder, "ui-map.json");
        var map = new UiMap(path, _host.Runtime.Log);
        var label = Ui.Screen.Add(new Label("Counter", "0"));
        var input = new InputSeen();
        var got = new List<int>();
        int changes = 0;
        for (int i = 0; i < frames.Length; i++)
        {
            var (time, seen, changed, held) = frames[i];
            // Counting up gives a text the label has not shown before, so each change is a real
            // one.
            if (changed) label.Text = (++changes).ToString(System.Globalization.CultureInfo.InvariantCulture);
            _host.Input.ReleaseAll();
            // Whether something is held comes from a key that is down on the host, while the input
            // flag goes straight to Update. A row can therefore hold a key on frames without new
            // input, as the last one does.
            if (held) _host.Input.KeyDown(Key.W);
            input.Count(_host.Input);
            _host.Input.EndFrame();
            Ui.Layout(new Vector2(1280, 720));
            // Sequence goes up with a write, so comparing it around the call shows whether this
            // frame was written.
            int before = map.Sequence;
            map.Update(Ui, new UiMap.FrameState(i, time, time, 1280, 720, false, false, false, Vector2.Zero), UiMap.Collect(Ui, true), input, seen);
            if (map.Sequence > before) got.Add(i);
        }
        Assert.True(written.SequenceEqual(got), $"{description}: written on frames {string.Join(", ", got)}");

        // The file on disk is the last one written, whole, with its sequence number and frame.
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        Assert.Equal(map.Sequence, doc.RootElement.GetProperty("seq").GetInt32());
        // The loop index was passed as the frame number, so the file must carry the last expected
        // index.
        Assert.Equal(written[^1], doc.RootElement.GetProperty("frame").GetInt32());
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void A_map_that_cannot_be_written_is_reported_once_and_the_game_goes_on()
    {
        // A plain file in the folder's place makes the write fail whatever rights the user running
        // the tests has.
        var blocker = Path.Combine(_host.DataFolder, "not-a-folder");
        File.WriteAllText(blocker, "a file where the map's folder should be");
        var map = new UiMap(Path.Combine(blocker, "ui-map.json"), _host.Runtime.Log);
        var input = new InputSeen();
        Ui.Layout(new Vector2(1280, 720));
        // The frames are a second apart and report input, so a write is due on each of them, but
        // only one log line is allowed. An exception from Update would fail the test as well.
        for (int i = 0; i < 3; i++)
            map.Update(Ui, new UiMap.FrameState(i, i, i, 1280, 720, false, false, false, Vector2.Zero), UiMap.Collect(Ui, true), input, inputChanged: true);
        Assert.Single(_host.Runtime.Log.Lines, l => l.Contains("The UI map could not be written", StringComparison.Ordinal));
    }
}
