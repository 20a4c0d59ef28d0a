/*
 * Builds the settings dialog and carries its choices to the running game and to the stored
 * preferences. While building, DisplaySettings.ApplyStored first loads the stored screen values
 * into Runtime.Graphics, then the controls take their starting values from there without raising
 * events. After that a control's handler changes the live object and the preference together, and
 * Close flushes the preferences before it tells the host. The panel's own ApplyStored and
 * SetQualityAtStart write to controls, so they must run after the build. Rebinding a key is a
 * small state machine around _waiting: a click starts it, Update takes the next key, and Esc moves
 * from the close button to a hidden cancel button meanwhile.
 */
using System.Globalization;
using System.Numerics;
using Zorvik.Engine;
using static Zorvik.HudWidgets;

namespace Zorvik;

/// <summary>
/// Graphics quality, sound and music switches, volumes, look sensitivity, the screen, invert Y,
/// analytics and the key bindings. The one settings panel of the game: the store's HUD and the main
/// menu each build it over their own widgets and give it what it needs through <see cref="ISettingsHost"/>.
/// </summary>
public sealed class SettingsPanel : HudPanel
{
    /// <summary>The look sensitivity, kept with the other settings so every slot and the menu share it.</summary>
    public const string PrefLookSensitivity = "LookSensitivity";
    /// <summary>
    /// The same limits bound the slider and the check in StoredSensitivity, so a stored value that
    /// passes the check can be shown on the slider.
    /// </summary>
    public const float MinSensitivity = 1f, MaxSensitivity = 30f, DefaultSensitivity = 15f;

    /// <summary>
    /// Source of the key bindings, the close caption and the callbacks; the panel itself never asks
    /// which scene it is in.
    /// </summary>
    private readonly ISettingsHost _host;

    /// <summary>
    /// The base constructor runs before _host is assigned, so BuildInto, which reads _host, may be
    /// called only once construction is complete.
    /// </summary>
    public SettingsPanel(ISettingsHost host) : base(host.Runtime, modal: true) => _host = host;

    /// <summary>
    /// The control fields are null until BuildInto fills them; Update, Open and ApplyStored use
    /// them without a check.
    /// </summary>
    public Dropdown dropDownQuality = null!;
    public Button soundbtn = null!, musicbtn = null!;
    public Slider sfxVolumeSlider = null!, musicVolumeSlider = null!, sensitivitySlider = null!;
    public Label sensitivityValueText = null!;
    public Toggle invertYToggle = null!;

    /// <summary>The sound and music switches as the settings show them (mirrored to the game manager when there is one).</summary>
    public bool isSoundOn { get; private set; } = true;
    /// <summary>
    /// Both switches start as true, which matches SwitchButton showing its "On" picture first;
    /// ApplySwitchesToAudio then replaces them with the stored state.
    /// </summary>
    public bool isMusicOn { get; private set; } = true;

    public Slider fieldOfViewSlider = null!;
    public Label fieldOfViewText = null!;
    public Dropdown frameRateDropdown = null!;
    public Toggle fullscreenToggle = null!;
    public Dropdown windowModeDropdown = null!;
    public Dropdown resolutionDropdown = null!;
    public Toggle vsyncToggle = null!;
    public Toggle analyticsToggle = null!;

    /// <summary>
    /// Creates the controls in an order that matters: stored screen values first, then the key
    /// list, the rows, and last the buttons at the bottom.
    /// </summary>
    protected override Widget BuildInto(Widget hud)
    {
        // Must come before the controls are made: field of view, cap, mode, resolution and vsync
        // below are read from Runtime.Graphics, and would show the defaults if the stored values
        // came later.
        DisplaySettings.ApplyStored(Runtime);
        // Short enough to stay clear of the banner strip at the bottom of the window.
        var win = Dialog(hud, "settingPanel", "Settings", 1180, 650);
        var body = Body(win, 30);
        var col = body.Add(new VerticalLayout("SettingsRows") { Spacing = 2, StretchChildren = true });
        // Height for 13 rows of 35 with 12 gaps of 2, so 455 + 24 = 479. A new row needs both
        // numbers raised by one.
        col.At(0, 0, 0, 0, 540, 13 * RowHeight + 12 * 2);
        // Runs before _closeButton exists, which is why EndRebind tests that field for null.
        BuildKeys(body);

        // Adds a row with its caption at the left and returns it, so the caller can anchor a
        // control to the right edge. The width of 0 is left to the layout, which stretches its
        // children.
        Widget Row(string name, string caption)
        {
            var r = col.Add(new Widget(name)); r.Size = new Vector2(0, RowHeight);
            Text(r, name + "Caption", caption, 21, HudTheme.DialogText).At(0, 0.5f, 0, 0, 220, 34);
            return r;
        }

        var q = Row("QualityRow", "Graphics quality");
        var quality = dropDownQuality = q.Add(new Dropdown("dropDownQuality") { Color = HudTheme.TealDark });
        quality.At(1, 0.5f, 0, 0, 290, RowHeight - 1);
        // Level 0 is left out of the list, so the first entry shown is level 1.
        quality.SetOptions(GraphicsSettings.LevelNames.Skip(1));
        quality.ValueChanged += SetQuality;

        var sw = Row("SwitchRow", "Sound and music");
        var sound = soundbtn = SwitchButton(sw, "soundbtn", HudIcons.SoundOn, HudIcons.SoundOff);
        sound.At(1, 0.5f, -110, 0, 80, RowHeight - 1);
        sound.Clicked += ToggleSound;
        var music = musicbtn = SwitchButton(sw, "musicbtn", HudIcons.MusicOn, HudIcons.MusicOff);
        music.At(1, 0.5f, 0, 0, 80, RowHeight - 1);
        music.Clicked += ToggleMusic;

        var audio = Runtime.Audio;
        var sv = Row("SfxVolumeRow", "Effects volume");
        var sfx = sfxVolumeSlider = sv.Add(new Slider("sfxVolumeSlider") { MinValue = 0, MaxValue = 1, FillColor = HudTheme.Teal, HandleColor = HudTheme.TealDark });
        sfx.At(1, 0.5f, 0, 0, 290, 30);
        sfx.SetValueWithoutNotify(audio.Channel(SoundManager.SfxChannel).Volume);
        // With a SoundManager alive the volume goes through its property; without one the handler
        // sets the channel directly, so the slider works in either case.
        sfx.ValueChanged += v => { if (SoundManager.instance is { } s) s.SfxVolume = v; else audio.Channel(SoundManager.SfxChannel).Volume = v; };

        var mv = Row("MusicVolumeRow", "Music volume");
        var mus = musicVolumeSlider = mv.Add(new Slider("musicVolumeSlider") { MinValue = 0, MaxValue = 1, FillColor = HudTheme.Teal, HandleColor = HudTheme.TealDark });
        mus.At(1, 0.5f, 0, 0, 290, 30);
        mus.SetValueWithoutNotify(audio.Channel(SoundManager.MusicChannel).Volume);
        // Same choice as for the effects, but the direct path also refreshes the audio after
        // setting the music channel.
        mus.ValueChanged += v => { if (SoundManager.instance is { } s) s.MusicVolume = v; else { audio.Channel(SoundManager.MusicChannel).Volume = v; audio.Refresh(); } };

        var se = Row("SensitivityRow", "Look sensitivity");
        var sens = sensitivitySlider = se.Add(new Slider("sensitivitySlider") { MinValue = MinSensitivity, MaxValue = MaxSensitivity, FillColor = HudTheme.Teal, HandleColor = HudTheme.TealDark });
        sens.At(1, 0.5f, -70, 0, 220, 30);
        // A placeholder position matching the "15.0" label; ApplyStored later sets both from the
        // stored sensitivity.
        sens.SetValueWithoutNotify(DefaultSensitivity);
        sens.ValueChanged += _ => SensitivityChanged();
        sensitivityValueText = Text(se, "sensitivityValueText", "15.0", 22, HudTheme.DialogText, TextAlign.Right, true);
        sensitivityValueText.At(1, 0.5f, 0, 0, 60, 40);

        var fv = Row("FieldOfViewRow", "Field of view");
        var fov = fieldOfViewSlider = fv.Add(new Slider("fieldOfViewSlider") { MinValue = DisplaySettings.MinFieldOfView, MaxValue = DisplaySettings.MaxFieldOfView, FillColor = HudTheme.Teal, HandleColor = HudTheme.TealDark });
        fov.At(1, 0.5f, -70, 0, 220, 30);
        // Set without notifying, because a raised event would write the default into the
        // preferences as if the player had chosen it.
        fov.SetValueWithoutNotify(Runtime.Graphics.FieldOfView);
        fieldOfViewText = Text(fv, "fieldOfViewText", DisplaySettings.FovText(Runtime.Graphics.FieldOfView), 22, HudTheme.DialogText, TextAlign.Right, true);
        fieldOfViewText.At(1, 0.5f, 0, 0, 60, 40);
        // SetFieldOfView clamps, so the label is taken from the value Graphics holds afterwards
        // and not from the slider's v.
        fov.ValueChanged += v => { DisplaySettings.SetFieldOfView(Runtime, v); fieldOfViewText.Text = DisplaySettings.FovText(Runtime.Graphics.FieldOfView); };

        var fr = Row("FrameRateRow", "Frame-rate cap");
        var cap = frameRateDropdown = fr.Add(new Dropdown("frameRateDropdown") { Color = HudTheme.TealDark });
        cap.At(1, 0.5f, 0, 0, 290, RowHeight - 1);
        cap.SetOptions(DisplaySettings.FrameRateNames);
        cap.SetValueWithoutNotify(DisplaySettings.FrameRateIndex(Runtime.Graphics.FrameRateCap));
        // The index picks from FrameRates, while the captions come from FrameRateNames, so the two
        // arrays must keep the same order and length.
        cap.ValueChanged += i => DisplaySettings.SetFrameRateCap(Runtime, DisplaySettings.FrameRates[i]);
        var fs = Row("FullscreenRow", "Fullscreen");
        var full = fullscreenToggle = fs.Add(new Toggle("fullscreenToggle") { OnColor = HudTheme.Teal });
        full.At(1, 0.5f, 0, 0, 49, 34);
        full.SetIsOnWithoutNotify(Runtime.Graphics.Fullscreen);
        // The window mode may change along with this; Update brings the other drop-down into line.
        full.Changed += on => DisplaySettings.SetFullscreen(Runtime, on);

        var wm = Row("WindowModeRow", "Window mode");
        var mode = windowModeDropdown = wm.Add(new Dropdown("windowModeDropdown") { Color = HudTheme.TealDark });
        mode.At(1, 0.5f, 0, 0, 290, RowHeight - 1);
        mode.SetOptions(DisplaySettings.WindowModeNames);
        // The drop-down index is the numeric value of WindowMode, here and in the handler, so
        // WindowModeNames must follow the order of that enum.
        mode.SetValueWithoutNotify((int)Runtime.Graphics.Mode);
        mode.ValueChanged += i => DisplaySettings.SetWindowMode(Runtime, (WindowMode)i);

        var rs = Row("ResolutionRow", "Resolution");
        var res = resolutionDropdown = rs.Add(new Dropdown("resolutionDropdown") { Color = HudTheme.TealDark });
        res.At(1, 0.5f, 0, 0, 290, RowHeight - 1);
        ShowResolutions();
        // Reads the field when the event comes, so it uses the list from the latest
        // ShowResolutions; an index past its end is ignored.
        res.ValueChanged += i => { if (i < _resolutionsShown.Count) DisplaySettings.SetResolution(Runtime, _resolutionsShown[i]); };

        var vs = Row("VSyncRow", "Vertical sync");
        var vsync = vsyncToggle = vs.Add(new Toggle("vsyncToggle") { OnColor = HudTheme.Teal });
        vsync.At(1, 0.5f, 0, 0, 49, 34);
        vsync.SetIsOnWithoutNotify(Runtime.Graphics.VSync);
        vsync.Changed += on => DisplaySettings.SetVSync(Runtime, on);

        var inv = Row("InvertRow", "Invert mouse Y");
        var invert = invertYToggle = inv.Add(new Toggle("invertYToggle") { OnColor = HudTheme.Teal });
        invert.At(1, 0.5f, 0, 0, 49, 34); // as wide as its switch, so it lines up with the rows above
        // Invert Y is on only for a stored 1. ApplyStored later passes this toggle's state to the
        // controller, without reading the preference again.
        invert.SetIsOnWithoutNotify(Runtime.Prefs.GetInt(UIManager.PrefInvertY) == 1);
        invert.Changed += SetInvertY;

        var an = Row("AnalyticsRow", "Analytics");
        var analytics = analyticsToggle = an.Add(new Toggle("analyticsToggle") { OnColor = HudTheme.Teal });
        analytics.At(1, 0.5f, 0, 0, 49, 34);
        analytics.SetIsOnWithoutNotify(DisplaySettings.AnalyticsOn(Runtime));
        analytics.Changed += on => DisplaySettings.SetAnalytics(Runtime, on);

        var buttons = win.Add(new HorizontalLayout("SettingsButtons") { Spacing = 16 });
        // The x offset is the margin of 30 plus half the strip's width: two buttons of 190 and a
        // gap of 16 make 396, half of it 198; a single button gives 95.
        if (_host.OffersSaveAndQuit)
        {
            buttons.At(0, 1, 30 + 198, -24, 396, 52);
            DialogButton(buttons, "QuitButton", "Save & Quit", Key.None, HudTheme.Neutral, () => Runtime.QuitRequested = true, 190);
        }
        else buttons.At(0, 1, 30 + 95, -24, 190, 52); // the menu has a Quit of its own
        // Esc is this button's key except while a rebinding is under way, when BeginRebind takes
        // it off.
        _closeButton = DialogButton(buttons, "CloseSettings", _host.CloseCaption, Key.Escape, HudTheme.Confirm, Close, 190);
        // The panel's root is the dialog's parent, not the dialog window itself.
        return win.Parent!;
    }

    private const float RowHeight = 35;

    /// <summary>
    /// The sizes behind the drop-down, in its order: entry i of the control is element i here, so
    /// the list and the options are replaced together.
    /// </summary>
    private List<(int Width, int Height)> _resolutionsShown = new();

    // The monitor's sizes, and the window's own size first when the player has chosen none.
    private void ShowResolutions()
    {
        var g = Runtime.Graphics;
        // A copy, so the insertions below leave the list held by Graphics untouched.
        _resolutionsShown = g.Resolutions.ToList();
        // A chosen size that is not among the monitor's goes in first, so the drop-down can still
        // show it. The window's current size is used only when the list would otherwise be empty.
        if (g.Resolution is { } r && !_resolutionsShown.Contains(r)) _resolutionsShown.Insert(0, r);
        if (_resolutionsShown.Count == 0) _resolutionsShown.Add(((int)Runtime.Input.ScreenSize.X, (int)Runtime.Input.ScreenSize.Y));
        resolutionDropdown.SetOptions(_resolutionsShown.Select(DisplaySettings.ResolutionText));
        int at = g.Resolution is { } chosen ? _resolutionsShown.IndexOf(chosen) : -1;
        // With no chosen size, at is -1 and the first entry is shown. No event is raised, so
        // showing it does not store it as a choice.
        resolutionDropdown.SetValueWithoutNotify(Math.Max(0, at));
    }

    // ---- key bindings ---------------------------------------------------------------------

    /// <summary>What the player reads for each action in the key list.</summary>
    public static readonly IReadOnlyDictionary<HudAction, string> ActionNames = new Dictionary<HudAction, string>
    {
        [HudAction.Interact] = "Interact", [HudAction.Place] = "Place", [HudAction.Take] = "Take back",
        [HudAction.Throw] = "Throw", [HudAction.Open] = "Open box", [HudAction.Close] = "Close box",
        [HudAction.SetPrice] = "Set price", [HudAction.Leave] = "Leave station", [HudAction.RotateLeft] = "Rotate left",
        [HudAction.RotateRight] = "Rotate right", [HudAction.Cancel] = "Cancel", [HudAction.Sell] = "Sell furniture",
        [HudAction.ConfirmSale] = "Confirm sale", [HudAction.EndDay] = "End day", [HudAction.Store] = "Store app",
        [HudAction.Settings] = "Settings", [HudAction.Dismiss] = "Dismiss notice",
    };

    /// <summary>
    /// Filled once by BuildKeys; ShowKeys walks it to refresh captions and colours.
    /// </summary>
    private readonly Dictionary<HudAction, Button> _keyButtons = new();
    private Label _rebindMessage = null!;
    private Button _cancelRebind = null!, _closeButton = null!;
    /// <summary>
    /// Null means no rebinding is under way. BeginRebind sets it and EndRebind clears it, together
    /// with the swap of the Esc key.
    /// </summary>
    private HudAction? _waiting;
    /// <summary>
    /// The frame in which the rebinding began; Update takes no key in that frame, so a key press
    /// that set off the button is not taken as the new binding.
    /// </summary>
    private long _waitingFrame;

    /// <summary>The action waiting for its new key, if any.</summary>
    public HudAction? WaitingForKey => _waiting;

    /// <summary>
    /// Lays the actions out in two columns and prepares the message line and the hidden cancel
    /// button. An action missing from ActionNames makes the lookup below throw, so a new HudAction
    /// needs a name there.
    /// </summary>
    private void BuildKeys(Widget body)
    {
        var keys = body.Add(new Widget("KeyBindings"));
        keys.At(0, 0, 570, 0, 550, 420);
        Text(keys, "KeyBindingsCaption", "Keys (click an action, then press a key)", 20, HudTheme.DialogText, TextAlign.Left, true).At(0, 0, 0, 0, 550, 30);
        var actions = Enum.GetValues<HudAction>();
        // Rounded up, so an odd count puts the extra action in the first column: 17 actions give 9
        // and 8.
        int perColumn = (actions.Length + 1) / 2;
        for (int i = 0; i < actions.Length; i++)
        {
            // Declared inside the loop, so the click handler below keeps its own action and not
            // the last one.
            var a = actions[i];
            // Integer division picks the column and the remainder the row. With 9 per column,
            // index 8 is at x 0, y 358 and index 9 starts the second column at x 280, y 38.
            float x = i / perColumn * 280, y = 38 + i % perColumn * 40;
            Text(keys, "KeyCaption" + a, ActionNames[a], 18, HudTheme.DialogText).At(0, 0, x, y, 150, 34);
            var b = keys.Add(new Button("Bind" + a, "") { Color = HudTheme.TealDark, FontSize = 18, CornerRadius = 8 });
            b.At(0, 0, x + 150, y, 110, 34);
            b.Clicked += () => BeginRebind(a);
            _keyButtons[a] = b;
        }
        _rebindMessage = Text(keys, "RebindMessage", "", 17, new Color(150, 60, 40), TextAlign.Left);
        _rebindMessage.Wrap = true;
        _rebindMessage.At(0, 0, 0, 38 + perColumn * 40, 330, 44);
        DialogButton(keys, "ResetKeys", "Reset to defaults", Key.None, HudTheme.Neutral, ResetKeys, 200).At(1, 0, -10, 40 + perColumn * 40, 200, 44);
        // While a key is awaited Esc belongs to this hidden button: it cancels instead of closing the settings.
        _cancelRebind = Hidden(keys.Add(new Button("CancelRebind", "") { HotKey = Key.Escape, ShowHotKey = false, Color = Color.Clear }));
        _cancelRebind.At(0, 0, 0, 0, 1, 1);
        _cancelRebind.Clicked += CancelRebind;
        ShowKeys();
    }

    /// <summary>
    /// Redraws the whole list, since a rebinding may swap keys and so change more than one caption.
    /// The action being rebound shows a prompt in place of its key.
    /// </summary>
    private void ShowKeys()
    {
        foreach (var (a, b) in _keyButtons)
        {
            b.Caption = _waiting == a ? "Press a key..." : Button.KeyName(_host.Keys[a]);
            b.Color = _waiting == a ? HudTheme.Energy : HudTheme.TealDark;
        }
    }

    /// <summary>
    /// Starts waiting for a key. Called again during a wait, it simply moves the wait to the new
    /// action.
    /// </summary>
    public void BeginRebind(HudAction action)
    {
        PlaySfx("ButtonClick1");
        _waiting = action;
        _waitingFrame = Runtime.Clock.FrameCount;
        _rebindMessage.Text = $"Press the new key for {ActionNames[action]}. Esc cancels.";
        // Esc leaves the close button before the cancel button becomes active, so the two never
        // hold it together.
        _closeButton.HotKey = Key.None;
        _cancelRebind.SetActive(true);
        ShowKeys();
    }

    public void CancelRebind()
    {
        // Without a wait there is nothing to undo, and the last message stays in place.
        if (_waiting == null) return;
        EndRebind();
        // Written after EndRebind, replacing the "Press the new key" prompt; EndRebind itself
        // leaves the message to its callers.
        _rebindMessage.Text = "Nothing changed.";
    }

    /// <summary>
    /// The common way out of a wait, whether a key was taken, cancelled, reset or the panel closed.
    /// It undoes what BeginRebind changed, so Esc closes the settings again.
    /// </summary>
    private void EndRebind()
    {
        _waiting = null;
        _cancelRebind.SetActive(false);
        if (_closeButton != null) _closeButton.HotKey = Key.Escape;
        ShowKeys();
    }

    /// <summary>
    /// Brings the two window controls in line with Graphics, then, during a wait, looks for the new
    /// key among those pressed in this frame.
    /// </summary>
    public override void Update()
    {
        // F11 flips the window too: the switch follows it.
        if (fullscreenToggle.IsOn != Runtime.Graphics.Fullscreen) fullscreenToggle.SetIsOnWithoutNotify(Runtime.Graphics.Fullscreen);
        // Follows changes made through the fullscreen switch or elsewhere; without notifying, so
        // the mode is not applied and stored a second time.
        if (windowModeDropdown.Value != (int)Runtime.Graphics.Mode) windowModeDropdown.SetValueWithoutNotify((int)Runtime.Graphics.Mode);
        if (_waiting is not { } action || Runtime.Clock.FrameCount == _waitingFrame) return;
        foreach (var k in Runtime.Input.KeysPressedThisFrame)
        {
            if (k is Key.None or Key.Escape) continue; // Esc is the hidden cancel button's
            // Returns the actions that held this key before; an empty list means the key was free.
            // EndRebind comes after it, and the message after that, when the new bindings can be
            // read.
            var swapped = _host.Keys.Rebind(action, k);
            EndRebind();
            _rebindMessage.Text = swapped.Count == 0
                ? $"{ActionNames[action]} is now {Button.KeyName(k)}."
                : $"{Button.KeyName(k)} was bound to {string.Join(", ", swapped.Select(a => ActionNames[a]))}; swapped: that now uses {Button.KeyName(_host.Keys[swapped[0]])}.";
            SaveKeys();
            // One key ends the wait; others pressed in the same frame are not looked at.
            return;
        }
    }

    /// <summary>
    /// Ends a pending wait first, otherwise the next key press would change a binding that was just
    /// reset.
    /// </summary>
    public void ResetKeys()
    {
        PlaySfx("ButtonClick1");
        if (_waiting != null) EndRebind();
        _host.Keys.ResetToDefaults();
        _rebindMessage.Text = "All keys are back to their defaults.";
        SaveKeys();
    }

    /// <summary>
    /// Saves the bindings, then lets the host update its own buttons, then redraws the list here.
    /// Call it after the bindings have changed.
    /// </summary>
    private void SaveKeys()
    {
        _host.Keys.Save(Runtime.DataFolder, Runtime.Log);
        _host.KeysChanged();
        ShowKeys();
    }

    /// <summary>
    /// Makes a button with two pictures. ShowSwitch finds them by position, \"On\" as child 0 and
    /// "Off" as child 1, so they must be added first and in this order.
    /// </summary>
    private static Button SwitchButton(Widget parent, string name, string onSprite, string offSprite)
    {
        var b = parent.Add(new Button(name, "") { Color = HudTheme.TealDark, CornerRadius = 12 });
        var on = b.Add(new Image("On") { Sprite = onSprite, PreserveAspect = true });
        on.Stretch(6);
        var off = Hidden(b.Add(new Image("Off") { Sprite = offSprite, PreserveAspect = true }));
        off.Stretch(6);
        return b;
    }

    /// <summary>
    /// Refreshes the resolution list before the panel is shown; the other controls keep the state
    /// they had.
    /// </summary>
    public void Open()
    {
        PlaySfx("ButtonClick1");
        ShowResolutions(); // the host may have learnt the monitor's sizes after the panel was built
        Show();
    }

    /// <summary>
    /// Leaves the panel in order: a wait is ended so Esc returns to the close button, then the
    /// preferences are flushed, and the host is told last, when they are written.
    /// </summary>
    public void Close()
    {
        if (_waiting != null) EndRebind();
        PlaySfx("ButtonClick2");
        Hide();
        Runtime.Prefs.Flush();
        _host.SettingsClosed();
    }

    /// <summary>Drop-down index i is graphics level i + 1 (Low .. Ultra); the level is stored.</summary>
    public void SetQuality(int qualityIndex) => QualitySetting.Apply(Runtime, qualityIndex);

    /// <summary>
    /// Applies the stored quality and shows it in the drop-down; no event is raised, so SetQuality
    /// does not run again.
    /// </summary>
    public void SetQualityAtStart() => dropDownQuality.SetValueWithoutNotify(QualitySetting.ApplyStored(Runtime));

    /// <summary>A switch never stored means on.</summary>
    private bool StoredSwitch(string key) => !Runtime.Prefs.HasKey(key) || Runtime.Prefs.GetInt(key) != 0;

    /// <summary>Brings the channels, the buttons and the switches in line with what is stored.</summary>
    public void ApplySwitchesToAudio()
    {
        isSoundOn = StoredSwitch(UIManager.PrefSounds);
        isMusicOn = StoredSwitch(UIManager.PrefMusic);
        // The channels are set before Refresh, so the refresh works with the new mute states.
        Runtime.Audio.Channel(SoundManager.SfxChannel).Muted = !isSoundOn;
        Runtime.Audio.Channel(SoundManager.MusicChannel).Muted = !isMusicOn;
        Runtime.Audio.Refresh();
        ShowSwitch(soundbtn, isSoundOn);
        ShowSwitch(musicbtn, isMusicOn);
    }

    /// <summary>
    /// Shows one picture and hides the other; a widget with fewer than two children is left alone.
    /// </summary>
    private static void ShowSwitch(Widget button, bool on)
    {
        if (button.Children.Count < 2) return;
        button.Children[0].SetActive(on);
        button.Children[1].SetActive(!on);
    }

    /// <summary>The stored switches, sensitivity and invert Y, applied to the audio, the game manager and the controller.</summary>
    public void ApplyStored()
    {
        // Reads the stored switches into the two properties, which the next call copies to the
        // game manager; the order cannot be turned round.
        ApplySwitchesToAudio();
        MirrorSwitchesToGameManager();
        var slider = sensitivitySlider;
        slider.SetValueWithoutNotify(StoredSensitivity());
        if (SaveData.HasInstance) SaveData.Instance.sensitivityValue = slider.Value; // the save carries the value in use
        // Two digits before the point, so 5 reads "05.0"; the invariant culture keeps the point
        // whatever the system's language.
        sensitivityValueText.Text = slider.Value.ToString("00.0", CultureInfo.InvariantCulture);
        ApplyLookSensitivity(slider.Value);
        var tuner = PlayerManager.Instance?.playerInputTuner;
        // The toggle got its state from the preference when the panel was built. Without a player
        // there is no controller to set, and the step is skipped.
        if (tuner != null) tuner.invertY = invertYToggle.IsOn;
    }

    public void ToggleSound()
    {
        // Flipped before StoreSwitch, which hands the new value to the channel and also copies the
        // property to the game manager.
        isSoundOn = !isSoundOn;
        StoreSwitch(SoundManager.SfxChannel, isSoundOn, soundbtn, UIManager.PrefSounds);
    }

    public void ToggleMusic()
    {
        isMusicOn = !isMusicOn;
        StoreSwitch(SoundManager.MusicChannel, isMusicOn, musicbtn, UIManager.PrefMusic);
    }

    /// <summary>A flipped sound switch: the channel, the switch's look and the stored preference follow it.</summary>
    private void StoreSwitch(string channel, bool on, Button button, string prefKey)
    {
        // A channel is muted, not set to volume 0, so the volume slider's value survives switching
        // off and on.
        Runtime.Audio.Channel(channel).Muted = !on;
        Runtime.Audio.Refresh();
        ShowSwitch(button, on);
        Runtime.Prefs.SetInt(prefKey, on ? 1 : 0);
        MirrorSwitchesToGameManager();
        _host.SwitchFlipped();
    }

    /// <summary>The game manager carries the two switches too; they are kept in step with the settings.</summary>
    private void MirrorSwitchesToGameManager()
    {
        var gm = GameManager.Instance;
        if (gm == null) return;
        gm.isSoundOn = isSoundOn;
        gm.isMusicOn = isMusicOn;
    }

    /// <summary>
    /// Stores the choice and, when a player exists, applies it at once; otherwise ApplyStored
    /// passes it on when it runs.
    /// </summary>
    public void SetInvertY(bool on)
    {
        Runtime.Prefs.SetInt(UIManager.PrefInvertY, on ? 1 : 0);
        var tuner = PlayerManager.Instance?.playerInputTuner;
        if (tuner != null) tuner.invertY = on;
    }

    /// <summary>
    /// Runs at each step of a drag: the look speed and label follow at once, and Close flushes the
    /// stored value.
    /// </summary>
    public void SensitivityChanged()
    {
        float v = sensitivitySlider.Value;
        ApplyLookSensitivity(v);
        sensitivityValueText.Text = v.ToString("00.0", CultureInfo.InvariantCulture);
        // Written when the settings close, not at every step of a drag.
        Runtime.Prefs.SetFloat(PrefLookSensitivity, v);
        if (SaveData.HasInstance) SaveData.Instance.sensitivityValue = v;
    }

    /// <summary>
    /// The shared setting when there is one; before it existed the sensitivity was kept only in the
    /// game's save, so that one is taken then. A value out of the slider's range is not used.
    /// </summary>
    private float StoredSensitivity()
    {
        // The preference wins over the save, and the default is the last resort. NaN is passed as
        // the fallback because it fails the check below.
        float v = Runtime.Prefs.HasKey(PrefLookSensitivity) ? Runtime.Prefs.GetFloat(PrefLookSensitivity, float.NaN)
            : SaveData.HasInstance ? SaveData.Instance.sensitivityValue : DefaultSensitivity;
        if (float.IsFinite(v) && v >= MinSensitivity && v <= MaxSensitivity) return v;
        Runtime.Log.Warn($"Settings: a look sensitivity of {v.ToString(CultureInfo.InvariantCulture)} is out of range; using {DefaultSensitivity.ToString("0.0", CultureInfo.InvariantCulture)}.");
        return DefaultSensitivity;
    }

    /// <summary>The slider's 15 is the controller's normal look speed.</summary>
    private static void ApplyLookSensitivity(float value)
    {
        // Slider 30 gives a factor of 2 and slider 1 about 0.07. Without a player nothing is set.
        var tuner = PlayerManager.Instance?.playerInputTuner;
        if (tuner != null) tuner.lookSensitivity = value / 15f;
    }
}

/// <summary>
/// The screen settings kept in the preferences: field of view, frame-rate cap and fullscreen. A stored
/// value out of range or not offered (a cap of 0, say) is not used: the default stays and the log says so.
/// </summary>
public static class DisplaySettings
{
    /// <summary>
    /// These strings are the keys under which players' choices are stored. After a change to one,
    /// the old value is no longer found and the setting falls back to its default.
    /// </summary>
    public const string PrefFieldOfView = "FieldOfView";
    public const string PrefFrameRateCap = "FrameRateCap";
    public const string PrefFullscreen = "Fullscreen";
    public const string PrefWindowMode = "WindowMode";
    public const string PrefVSync = "VSync";
    public const string PrefResolutionWidth = "ResolutionWidth";
    public const string PrefResolutionHeight = "ResolutionHeight";
    /// <summary>
    /// Indexed by the numeric value of WindowMode, both for the drop-down and for the warning in
    /// ApplyStored.
    /// </summary>
    public static readonly string[] WindowModeNames = { "Windowed", "Borderless", "Fullscreen" };
    /// <summary>Sizes a monitor usually offers; those that fit the monitor are shown, with the monitor's own size first.</summary>
    public static readonly (int Width, int Height)[] CommonSizes =
    {
        (3840, 2160), (2560, 1440), (1920, 1200), (1920, 1080), (1680, 1050), (1600, 900), (1440, 900),
        (1366, 768), (1280, 1024), (1280, 800), (1280, 720), (1024, 768), (800, 600),
    };
    /// <summary>The smallest window the game lays out for.</summary>
    public const int MinWidth = 800, MinHeight = 450;

    public static string ResolutionText((int Width, int Height) r) =>
        r.Width.ToString(CultureInfo.InvariantCulture) + " × " + r.Height.ToString(CultureInfo.InvariantCulture);

    /// <summary>The sizes offered on a monitor of this size: its own, then the usual ones that fit in it, largest first.</summary>
    public static List<(int Width, int Height)> SizesFor(int monitorWidth, int monitorHeight)
    {
        // A 1920 × 1080 monitor gives its own size, then nine from 1680 × 1050 down to 800 × 600;
        // 1920 × 1200 is too tall and the second 1920 × 1080 is skipped as a duplicate. A monitor
        // below the minimum gives an empty list. The order comes from CommonSizes, so new sizes
        // belong in their place there.
        var list = new List<(int, int)>();
        if (monitorWidth >= MinWidth && monitorHeight >= MinHeight) list.Add((monitorWidth, monitorHeight));
        foreach (var s in CommonSizes)
            if (s.Width <= monitorWidth && s.Height <= monitorHeight && s.Width >= MinWidth && s.Height >= MinHeight && !list.Contains(s)) list.Add(s);
        return list;
    }

    /// <summary>
    /// A preference never stored counts as 1, so analytics are on until switched off.
    /// </summary>
    public static bool AnalyticsOn(GameRuntime rt) => rt.Prefs.GetInt(LocalAnalytics.EnabledKey, 1) != 0;

    /// <summary>Analytics on or off at once: the stand-in reads the preference before each event.</summary>
    public static void SetAnalytics(GameRuntime rt, bool on)
    {
        rt.Prefs.SetInt(LocalAnalytics.EnabledKey, on ? 1 : 0);
        rt.Log.Info(on ? "Analytics switched on." : "Analytics switched off: no events are written.");
    }

    /// <summary>
    /// Refuses an undefined mode before anything changes, then applies and stores it.
    /// </summary>
    public static void SetWindowMode(GameRuntime rt, WindowMode mode)
    {
        if (!Enum.IsDefined(mode)) throw new ArgumentOutOfRangeException(nameof(mode), mode, "Not a window mode.");
        rt.Graphics.Mode = mode;
        rt.Prefs.SetInt(PrefWindowMode, (int)mode);
        // Read back from Graphics after the mode is set, so the two stored keys describe the same
        // window state.
        rt.Prefs.SetInt(PrefFullscreen, rt.Graphics.Fullscreen ? 1 : 0);
    }

    /// <summary>Once the monitor's sizes are known: a chosen size the monitor does not offer is dropped (and said).</summary>
    public static void CheckResolution(GameRuntime rt)
    {
        // Nothing is checked without a chosen size or while the monitor's sizes are unknown. A
        // dropped size is cleared from Graphics only; the stored preference stays and is examined
        // again by the next ApplyStored.
        if (rt.Graphics.Resolution is not { } r || rt.Graphics.Resolutions.Count == 0 || rt.Graphics.Resolutions.Contains(r)) return;
        rt.Graphics.Resolution = null;
        rt.Log.Warn($"Settings: a resolution of {ResolutionText(r)} is not offered by this monitor; keeping the window's size.");
    }

    public static void SetVSync(GameRuntime rt, bool on)
    {
        rt.Graphics.VSync = on;
        rt.Prefs.SetInt(PrefVSync, on ? 1 : 0);
    }

    /// <summary>
    /// Throws for a size below the minimum before touching Graphics or the preferences. Width and
    /// height are stored as a pair, since ApplyStored needs both.
    /// </summary>
    public static void SetResolution(GameRuntime rt, (int Width, int Height) size)
    {
        if (size.Width < MinWidth || size.Height < MinHeight) throw new ArgumentOutOfRangeException(nameof(size), size, "Smaller than the smallest window.");
        rt.Graphics.Resolution = size;
        rt.Prefs.SetInt(PrefResolutionWidth, size.Width);
        rt.Prefs.SetInt(PrefResolutionHeight, size.Height);
    }
    /// <summary>
    /// Limits of the slider, of the clamp in SetFieldOfView and of the check on the stored value.
    /// </summary>
    public const float MinFieldOfView = 60f, MaxFieldOfView = 100f;
    /// <summary>The caps offered; -1 is unlimited (the host's 0).</summary>
    public static readonly int[] FrameRates = { 30, 60, 120, 144, 240, -1 };
    /// <summary>
    /// Captions for FrameRates, matched by position.
    /// </summary>
    public static readonly string[] FrameRateNames = { "30", "60", "120", "144", "240", "Unlimited" };

    public static string FovText(float v) => v.ToString("0", CultureInfo.InvariantCulture) + "°";

    /// <summary>
    /// Turns the cap held by Graphics into a drop-down index: null shows 240 (index 4), 0 shows
    /// "Unlimited" (index 5), 60 gives 1. A cap not in the list, such as 75, shows the first entry.
    /// </summary>
    public static int FrameRateIndex(int? cap) => cap switch
    {
        null => Array.IndexOf(FrameRates, 240),
        0 => FrameRates.Length - 1,
        { } c => Math.Max(0, Array.IndexOf(FrameRates, c)),
    };

    /// <summary>
    /// Handles each setting by itself, so one refused value does not stop the rest. Keys not stored
    /// leave Graphics as it is. It assigns to Graphics directly and not through the setters, so
    /// nothing is written back.
    /// </summary>
    public static void ApplyStored(GameRuntime rt)
    {
        var p = rt.Prefs;
        if (p.HasKey(PrefFieldOfView))
        {
            // NaN as the fallback fails the range check, so it can never be taken for a real
            // angle.
            float v = p.GetFloat(PrefFieldOfView, float.NaN);
            if (float.IsFinite(v) && v >= MinFieldOfView && v <= MaxFieldOfView) rt.Graphics.FieldOfView = v;
            else rt.Log.Warn($"Settings: field of view {v.ToString(CultureInfo.InvariantCulture)} is out of range; keeping {FovText(rt.Graphics.FieldOfView)}.");
        }
        if (p.HasKey(PrefFrameRateCap))
        {
            int c = p.GetInt(PrefFrameRateCap, int.MinValue);
            // The stored form of unlimited is -1 and Graphics uses 0. A stored 0 is therefore
            // refused, as it is not in FrameRates.
            if (Array.IndexOf(FrameRates, c) >= 0) rt.Graphics.FrameRateCap = c < 0 ? 0 : c;
            else rt.Log.Warn($"Settings: a frame-rate cap of {c.ToString(CultureInfo.InvariantCulture)} is not offered; keeping the default.");
        }
        // Applied before the window mode, so when both keys are stored the mode has the last word.
        if (p.HasKey(PrefFullscreen)) rt.Graphics.Fullscreen = p.GetInt(PrefFullscreen) == 1;
        if (p.HasKey(PrefWindowMode))
        {
            int m = p.GetInt(PrefWindowMode, -1);
            if (Enum.IsDefined((WindowMode)m)) rt.Graphics.Mode = (WindowMode)m;
            else rt.Log.Warn($"Settings: window mode {m.ToString(CultureInfo.InvariantCulture)} is not offered; keeping {WindowModeNames[(int)rt.Graphics.Mode]}.");
        }
        if (p.HasKey(PrefVSync)) rt.Graphics.VSync = p.GetInt(PrefVSync, 1) != 0;
        if (p.HasKey(PrefResolutionWidth) || p.HasKey(PrefResolutionHeight))
        {
            // If just one of the two keys is stored, the other reads as 0, and the pair fails the
            // minimum check used when no monitor is known.
            var size = (p.GetInt(PrefResolutionWidth, 0), p.GetInt(PrefResolutionHeight, 0));
            // Without a window (no monitor known) any size the game can lay out is kept; with one, only the monitor's.
            bool offered = rt.Graphics.Resolutions.Count == 0 ? size.Item1 >= MinWidth && size.Item2 >= MinHeight : rt.Graphics.Resolutions.Contains(size);
            if (offered) rt.Graphics.Resolution = size;
            else rt.Log.Warn($"Settings: a resolution of {ResolutionText(size)} is not offered by this monitor; keeping the window's size.");
        }
    }

    /// <summary>
    /// Clamps first and stores the value Graphics then holds: 120 becomes 100 in both places.
    /// </summary>
    public static void SetFieldOfView(GameRuntime rt, float v)
    {
        rt.Graphics.FieldOfView = Math.Clamp(v, MinFieldOfView, MaxFieldOfView);
        rt.Prefs.SetFloat(PrefFieldOfView, rt.Graphics.FieldOfView);
    }

    public static void SetFrameRateCap(GameRuntime rt, int cap)
    {
        if (Array.IndexOf(FrameRates, cap) < 0) throw new ArgumentOutOfRangeException(nameof(cap), cap, "Not an offered frame-rate cap.");
        rt.Graphics.FrameRateCap = cap < 0 ? 0 : cap;
        // Stores the cap as offered, with -1 for unlimited, because ApplyStored looks it up in
        // FrameRates.
        rt.Prefs.SetInt(PrefFrameRateCap, cap);
    }

    public static void SetFullscreen(GameRuntime rt, bool on)
    {
        rt.Graphics.Fullscreen = on;
        rt.Prefs.SetInt(PrefFullscreen, on ? 1 : 0);
        // The mode is stored too, because ApplyStored applies it after the fullscreen flag; an old
        // mode left there would undo this choice at the next start.
        rt.Prefs.SetInt(PrefWindowMode, (int)rt.Graphics.Mode);
    }
}
