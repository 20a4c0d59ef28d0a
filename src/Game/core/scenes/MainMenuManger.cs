/*
 * Turns clicks on the title screen into save-slot, settings, reward and quit actions, and hands
 * over to the store scene. OnCreated builds the widget tree once, with the dialogs held in fields,
 * and OnStarted then applies stored settings to what was built. Click handlers show or hide those
 * dialogs, and the Refresh methods re-read the slots or preferences and repaint the widgets, so
 * they must run after a change that the player should see. The paths into the store end in
 * LoadGamePlay, after a slot has been activated or started anew. Overwriting or deleting a save
 * first passes through one shared yes/no question, whose action waits in a field.
 */
using System.Globalization;
using System.Numerics;
using Zorvik.Engine;
using static Zorvik.HudWidgets;

namespace Zorvik;

/// <summary>
/// The main menu: Continue, New game, Load (three save slots), Settings, Daily reward, Rate and Quit
/// with its confirmation. Its widgets are its own and go with it when the scene changes. Settings
/// opens the game's one <see cref="SettingsPanel"/>, the same the store shows, with this menu as its host.
/// </summary>
public sealed class MainMenuManger : Component, ISettingsHost
{
    public const string WidgetName = "MainMenu";
    /// <summary>
    /// Set while Build runs and null before that. Each panel field holds a dialog's outer widget,
    /// the parent of its window, so SetActive shows or hides the dialog as a whole.
    /// </summary>
    public Widget settingPanel = null!, exitPanel = null!, dailyRewardpanel = null!, slotPanel = null!, confirmPanel = null!;
    public Dropdown dropDownQuality = null!;
    public Button soundbtn = null!, musicbtn = null!;
    public Button continueButton = null!;
    public Label slotPanelTitle = null!, confirmText = null!, dailyRewardText = null!;
    public Button claimButton = null!;
    /// <summary>The settings, the store's own panel built over the menu.</summary>
    public SettingsPanel Settings { get; private set; } = null!;
    /// <summary>The key bindings the settings show and change (the store reads the same file).</summary>
    public KeyBindings Keys { get; private set; } = new();
    /// <summary>
    /// Reads through to the settings panel, so it can be used only after OnCreated has built that
    /// panel.
    /// </summary>
    public bool isSoundOn => Settings.isSoundOn;
    public bool isMusicOn => Settings.isMusicOn;

    /// <summary>The slot list's purpose: start a new game in a slot, or play a saved one.</summary>
    public bool slotsForNewGame;
    /// <summary>
    /// Indexed from 0 while slot numbers start at 1: slot 2 has its widgets at index 1 of these
    /// three arrays.
    /// </summary>
    private readonly Label[] _slotInfo = new Label[SaveSlots.Count];
    private readonly Button[] _slotPlay = new Button[SaveSlots.Count];
    private readonly Button[] _slotDelete = new Button[SaveSlots.Count];
    /// <summary>
    /// Indexed by reward day from 0, the same index that DailyReward.RewardOf and CurrentDay use.
    /// </summary>
    private readonly Panel[] _dayTiles = new Panel[DailyReward.Days];
    /// <summary>
    /// What a Yes will run. It is null while no question is pending, and a new question replaces
    /// the action of the one before.
    /// </summary>
    private Action? _confirmed;
    private Widget? _root;

    protected override void OnCreated() => Build();

    /// <summary>
    /// Relies on OnCreated having run: both the settings panel and the Continue button are used
    /// here.
    /// </summary>
    protected override void OnStarted()
    {
        // Back from the store: the menu is played with a free cursor and a running clock.
        Runtime.Input.CursorCaptured = false;
        Time.TimeScale = 1f;
        SetQualityAtStart();
        // The stored screen settings were applied when the settings panel was built: the desktop has a
        // frame-rate setting of its own, so the menu keeps the player's choice instead of a fixed 120
        // frames per second. The switches go to the buttons, the game manager and the channels.
        Settings.ApplyStored();
        RefreshContinue();
    }

    /// <summary>
    /// The settings panel is made with new and not added as a component, so its per-frame work has
    /// to be passed on from here.
    /// </summary>
    protected override void OnUpdate() => Settings.Update();

    /// <summary>
    /// The menu hangs from the runtime's screen, which outlives the scene. Detaching the root takes
    /// the dialogs built under it along; without this the old menu would stay over the store.
    /// </summary>
    protected override void OnDestroyed() => _root?.Parent?.Remove(_root);

    // ---- operations ---------------------------------------------------------------------

    /// <summary>Loads the store in the background and switches to it once built.</summary>
    public void LoadGamePlay()
    {
        // Written out before the switch, so that preferences changed in the menu do not depend on
        // a later flush.
        Runtime.Prefs.Flush();
        Runtime.Scenes.LoadAsync(GameScenes.Gameplay);
    }

    public void OnClickContinue()
    {
        PlaySfx("ButtonClick1");
        int slot = SaveSlots.Active(Runtime);
        // The button's state dates from the last RefreshContinue, so the slot is checked again
        // here; an empty one leaves the menu as it is after the click sound.
        if (!SaveSlots.InUse(Runtime, slot)) return;
        SaveSlots.Activate(Runtime, slot);
        LoadGamePlay();
    }

    public void OnClickNewGame() => OpenSlots(forNewGame: true);
    public void OnClickLoad() => OpenSlots(forNewGame: false);

    /// <summary>
    /// One panel serves both purposes. The mode is stored before RefreshSlots, which reads it to
    /// choose captions and decide which rows can be played; the other way round, the rows would
    /// show the previous mode.
    /// </summary>
    private void OpenSlots(bool forNewGame)
    {
        PlaySfx("ButtonClick1");
        slotsForNewGame = forNewGame;
        slotPanelTitle.Text = forNewGame ? "Choose a slot for the new game" : "Choose a saved game";
        RefreshSlots();
        slotPanel.SetActive(true);
    }

    /// <summary>The slot row's Play button.</summary>
    public void OnClickSlot(int slot)
    {
        PlaySfx("ButtonClick1");
        if (!slotsForNewGame)
        {
            // When loading, an empty slot does nothing; only the new-game mode below may start on
            // one.
            if (!SaveSlots.InUse(Runtime, slot)) return;
            SaveSlots.Activate(Runtime, slot);
            LoadGamePlay();
            return;
        }
        // A used slot is overwritten only after a Yes. An empty one has nothing to lose and starts
        // at once.
        if (SaveSlots.InUse(Runtime, slot))
        {
            Ask(string.Create(CultureInfo.InvariantCulture, $"Slot {slot} holds a saved game. Start a new game over it? The old one is lost."), () => StartNewGame(slot));
            return;
        }
        StartNewGame(slot);
    }

    public void OnClickDeleteSlot(int slot)
    {
        PlaySfx("ButtonClick1");
        if (!SaveSlots.InUse(Runtime, slot)) return;
        // The deletion runs only if Yes is clicked. Both views are refreshed after it, because the
        // deleted slot may be the active one, and Continue must then be greyed out.
        Ask(string.Create(CultureInfo.InvariantCulture, $"Delete the saved game in slot {slot}? This cannot be undone."), () =>
        {
            SaveSlots.Delete(Runtime, slot);
            RefreshSlots();
            RefreshContinue();
        });
    }

    private void StartNewGame(int slot)
    {
        SaveSlots.StartNew(Runtime, slot);
        LoadGamePlay();
    }

    private void Ask(string question, Action yes)
    {
        confirmText.Text = question;
        _confirmed = yes;
        confirmPanel.SetActive(true);
    }

    public void OnClickConfirmYes()
    {
        PlaySfx("ButtonClick1");
        confirmPanel.SetActive(false);
        // The action is taken out of the field before it runs, so one that asks a further question
        // keeps its new entry instead of having it cleared afterwards. The panel is hidden first
        // for the same reason, and a second click finds nothing to run.
        var a = _confirmed;
        _confirmed = null;
        a?.Invoke();
    }

    public void OnClickConfirmNo()
    {
        PlaySfx("ButtonClick2");
        confirmPanel.SetActive(false);
        // Dropping the action means that a later Yes cannot run something the player has declined.
        _confirmed = null;
    }

    public void OnClickCloseSlots()
    {
        PlaySfx("ButtonClick2");
        slotPanel.SetActive(false);
    }

    /// <summary>Shows the settings (the panel plays the click); the exit and reward panels go.</summary>
    public void OnclickSettingsOpen()
    {
        exitPanel.SetActive(false);
        dailyRewardpanel.SetActive(false);
        Settings.Open();
    }

    /// <summary>Closes the settings; they are written at once.</summary>
    public void OnclickSettingsClose() => Settings.Close();

    /// <summary>Drop-down index i is graphics level i + 1, stored under "Game Quality".</summary>
    public void SetQuality(int qualityIndex) => Settings.SetQuality(qualityIndex);

    /// <summary>The stored level, shown selected (nothing stored keeps the desktop's default level).</summary>
    public void SetQualityAtStart() => Settings.SetQualityAtStart();

    public void ToggleSound() => Settings.ToggleSound();

    public void ToggleMusic() => Settings.ToggleMusic();

    // ---- as the settings' host ------------------------------------------------------------

    GameRuntime ISettingsHost.Runtime => Runtime;
    // The menu has no action buttons: the new keys are in the file for the store to read.
    void ISettingsHost.KeysChanged() { }
    string ISettingsHost.CloseCaption => "Done";
    /// <summary>
    /// Saving and quitting leads back to this very menu, so there is nothing to offer here.
    /// </summary>
    bool ISettingsHost.OffersSaveAndQuit => false;
    void ISettingsHost.SwitchFlipped() => PlaySfx("ButtonClick1");

    void ISettingsHost.SettingsClosed()
    {
        exitPanel.SetActive(false);
        dailyRewardpanel.SetActive(false);
    }

    public void OnClickQuit()
    {
        PlaySfx("ButtonClick1");
        exitPanel.SetActive(true);
    }

    public void NotQuitingGame()
    {
        PlaySfx("ButtonClick1");
        exitPanel.SetActive(false);
    }

    /// <summary>Saves what is in memory, then quits.</summary>
    public void YesExitGame()
    {
        PlaySfx("ButtonClick1");
        // The player may quit without any save having been loaded; then there is no record to
        // write and only the preferences are flushed.
        if (SaveData.HasInstance) GSF_SaveLoad.SaveProgress();
        Runtime.Prefs.Flush();
        Runtime.QuitRequested = true;
    }

    public void OpenDailyRewardPanel()
    {
        PlaySfx("ButtonClick1");
        // Refreshed at each opening, since the date may have changed while the menu stood open.
        RefreshDailyReward();
        dailyRewardpanel.SetActive(true);
    }

    public void OnClickClaimDailyReward()
    {
        // One reading of the clock serves both calls, so midnight cannot fall between choosing the
        // day and claiming it.
        var now = Time.Now;
        int day = DailyReward.CurrentDay(Runtime.Prefs, now);
        // Claim refuses a second claim on the same date; the panel then stays as it is, without a
        // sound.
        if (!DailyReward.Claim(Runtime.Prefs, now)) return;
        PlaySfx("ButtonClick1");
        var (cash, energy) = DailyReward.RewardOf(day);
        // This also writes the general "claimed" text, so the message with the amounts has to be
        // set after it.
        RefreshDailyReward();
        dailyRewardText.Text = string.Create(CultureInfo.InvariantCulture, $"Claimed ${cash:0} and {energy} energy! They wait for you in your store.");
    }

    public void OnClickCloseDailyReward()
    {
        PlaySfx("ButtonClick2");
        dailyRewardpanel.SetActive(false);
    }

    // ---- views --------------------------------------------------------------------------

    public void RefreshContinue()
    {
        int slot = SaveSlots.Active(Runtime);
        bool can = SaveSlots.InUse(Runtime, slot);
        continueButton.Interactable = can;
        continueButton.Color = can ? HudTheme.Confirm : new Color(70, 80, 96, 160);
    }

    public void RefreshSlots()
    {
        for (int i = 0; i < SaveSlots.Count; i++)
        {
            var s = SaveSlots.Summary(Runtime, i + 1);
            _slotInfo[i].Text = s.Describe();
            // A damaged save can still be played: the store keeps it aside and goes on from its backups.
            bool playable = slotsForNewGame || s.InUse;
            _slotPlay[i].Interactable = playable;
            _slotPlay[i].Caption = slotsForNewGame ? "Start" : "Play";
            _slotPlay[i].Color = playable ? HudTheme.Confirm : new Color(70, 80, 96, 160);
            // Shown for a used slot in both modes, so a save can also be deleted while choosing
            // where to start a new game.
            _slotDelete[i].SetActive(s.InUse);
        }
    }

    private void RefreshDailyReward()
    {
        var now = Time.Now;
        int day = DailyReward.CurrentDay(Runtime.Prefs, now);
        bool claimed = DailyReward.ClaimedToday(Runtime.Prefs, now);
        for (int d = 0; d < DailyReward.Days; d++)
        {
            // With a streak of 3 claimed today, CurrentDay gives 2 and tiles 0 to 2 are green. The
            // next day it gives 3: tiles 0 to 2 stay green and tile 3 is teal, ready to claim.
            // After a full week it gives 0 and no tile is green until the claim.
            bool done = d < day || (claimed && d == day);
            _dayTiles[d].Color = done ? new Color(38, 150, 90) : d == day ? HudTheme.Teal : new Color(70, 80, 96);
        }
        claimButton.Interactable = !claimed;
        claimButton.Caption = claimed ? "Come back tomorrow" : "Claim";
        var (cash, energy) = DailyReward.RewardOf(day);
        dailyRewardText.Text = claimed
            ? "Today's reward is claimed. Come back tomorrow for the next day."
            : string.Create(CultureInfo.InvariantCulture, $"Day {day + 1}: ${cash:0} and {energy} energy. Miss a day and the week starts again.");
    }

    private static void PlaySfx(string name) => SoundManager.instance?.PlaySFX(name);

    // ---- building -----------------------------------------------------------------------

    private void Build()
    {
        HudIcons.Register(Runtime.Images);
        var root = _root = Runtime.Ui.Screen.Add(new Panel(WidgetName) { Color = MenuLook.Backdrop, CornerRadius = 0 });
        root.Stretch();
        // Shelves in silhouette behind the menu, so it reads as a shop and not an empty screen.
        for (int i = 0; i < 6; i++)
        {
            var shelf = root.Add(new Panel("Shelf" + i.ToString(CultureInfo.InvariantCulture)) { Color = new Color(255, 255, 255, 14), CornerRadius = 4 });
            shelf.AnchorMin = new Vector2(0, 1); shelf.AnchorMax = new Vector2(1, 1); shelf.Pivot = new Vector2(0.5f, 1);
            shelf.Position = new Vector2(0, -60 - i * 90); shelf.Size = new Vector2(0, 10);
        }
        MenuLook.Title(root, -250);
        Text(root, "Tagline", "Run the friendliest pharmacy in town", 22, new Color(200, 230, 225), TextAlign.Center).At(0.5f, 0.5f, 0, -170, 600, 30);

        var card = root.Add(new Panel("MenuCard") { Color = new Color(8, 20, 26, 200), CornerRadius = 18, BorderColor = new Color(32, 150, 136, 160), BorderWidth = 2 });
        // Seven buttons of 50 with six gaps of 10 make 410; the extra 44 leaves 22 above and below
        // the column, which shares the card's centre. Adding a button means changing both heights.
        card.At(0.5f, 0.5f, 0, 90, 370, 7 * 50 + 6 * 10 + 44);
        var col = root.Add(new VerticalLayout("MenuButtons") { Spacing = 10, StretchChildren = true });
        col.At(0.5f, 0.5f, 0, 90, 320, 7 * 50 + 6 * 10);
        Button MenuButton(string name, string caption, Action onClick, Color color)
        {
            var b = col.Add(new Button(name, caption) { Color = color, FontSize = 24, CornerRadius = 12 });
            // The width is left at 0 because the column stretches its children; only the height
            // counts.
            b.Size = new Vector2(0, 50);
            b.Clicked += onClick;
            return b;
        }
        // Only this button is kept, because RefreshContinue later sets its colour and whether it
        // can be clicked.
        continueButton = MenuButton("ContinueButton", "Continue", OnClickContinue, HudTheme.Confirm);
        MenuButton("NewGameButton", "New game", OnClickNewGame, HudTheme.Action);
        MenuButton("LoadButton", "Load", OnClickLoad, HudTheme.Action);
        MenuButton("SettingsButton", "Settings", OnclickSettingsOpen, HudTheme.TealDark);
        MenuButton("DailyRewardButton", "Daily reward", OpenDailyRewardPanel, new Color(200, 140, 20));
        MenuButton("RateButton", "Rate us", () => GetComponent<RateUsScript>()?.RateUs(), HudTheme.TealDark);
        MenuButton("QuitButton", "Quit", OnClickQuit, new Color(190, 70, 60));
        Text(root, "VersionText", "Desktop edition", 16, new Color(160, 185, 190), TextAlign.Right).At(1, 1, -20, -14, 300, 24);

        BuildSlots(root);
        BuildSettings(root);
        BuildDailyReward(root);
        BuildExit(root);
        // Built after the slot list, because the question opens while that list is still showing
        // and later children lie over earlier ones.
        BuildConfirm(root);
        // Finds the helper only if it was added to the object before this menu, as BuildMainMenu
        // does; otherwise no rating dialog is built.
        GetComponent<RateUsScript>()?.Build(root);
    }

    private void BuildSlots(Widget root)
    {
        var win = Dialog(root, "slotPanel", "Save slots", 820, 430);
        slotPanel = win.Parent!;
        slotPanelTitle = Text(win, "SlotPanelTitle", "", 22, HudTheme.DialogText, TextAlign.Center, true);
        slotPanelTitle.At(0.5f, 0, 0, 80, 700, 32);
        for (int i = 0; i < SaveSlots.Count; i++)
        {
            // A fresh variable for each pass: the click handlers below capture it. Capturing i
            // instead would give every row the loop's final value.
            int slot = i + 1;
            string n = slot.ToString(CultureInfo.InvariantCulture);
            var row = win.Add(new Panel("Slot" + n) { Color = new Color(230, 236, 240), CornerRadius = 10 });
            row.At(0.5f, 0, 0, 130 + i * 80, 760, 68);
            Text(row, "Slot" + n + "Name", "Slot " + n, 22, HudTheme.Teal, TextAlign.Left, true).At(0, 0.5f, 16, 0, 90, 40);
            _slotInfo[i] = Text(row, "Slot" + n + "Info", "", 18, HudTheme.DialogText);
            _slotInfo[i].At(0, 0.5f, 100, 0, 420, 40);
            // The rows have no shortcut key, since the same button exists once per slot and a
            // shared key could not tell which one is meant.
            _slotPlay[i] = DialogButton(row, "Slot" + n + "Play", "Play", Key.None, HudTheme.Confirm, () => OnClickSlot(slot), 110);
            _slotPlay[i].At(1, 0.5f, -130, 0, 110, 48);
            _slotDelete[i] = DialogButton(row, "Slot" + n + "Delete", "Delete", Key.None, HudTheme.Warning, () => OnClickDeleteSlot(slot), 100);
            _slotDelete[i].At(1, 0.5f, -12, 0, 100, 48);
        }
        CloseButton(win, "CloseSlots", OnClickCloseSlots);
    }

    private void BuildSettings(Widget root)
    {
        // Loaded before the panel is made with this menu as its host, so that the panel finds the
        // stored bindings and not the default object the property starts with.
        Keys = KeyBindings.Load(Runtime.DataFolder, Runtime.Log, Time.Now);
        Settings = new SettingsPanel(this);
        Settings.Build(root);
        // These fields point at the panel's own widgets, so a change through either name is the
        // same change.
        settingPanel = Settings.Root;
        dropDownQuality = Settings.dropDownQuality;
        soundbtn = Settings.soundbtn;
        musicbtn = Settings.musicbtn;
    }

    private void BuildDailyReward(Widget root)
    {
        var win = Dialog(root, "dailyRewardpanel", "Daily reward", 780, 360);
        dailyRewardpanel = win.Parent!;
        for (int d = 0; d < DailyReward.Days; d++)
        {
            string n = (d + 1).ToString(CultureInfo.InvariantCulture);
            var tile = _dayTiles[d] = win.Add(new Panel("Day" + n) { Color = new Color(70, 80, 96), CornerRadius = 10 });
            // Tiles of 94 every 105 leave gaps of 11; the seventh starts at 654 and ends at 748,
            // inside the window's 780.
            tile.At(0, 0, 24 + d * 105, 80, 94, 120);
            Text(tile, "Day" + n + "Caption", "Day " + n, 20, Color.White, TextAlign.Center, true).At(0.5f, 0, 0, 8, 90, 28);
            var (cash, energy) = DailyReward.RewardOf(d);
            Text(tile, "Day" + n + "Cash", string.Create(CultureInfo.InvariantCulture, $"${cash:0}"), 20, new Color(200, 255, 200), TextAlign.Center, true).At(0.5f, 0, 0, 46, 90, 28);
            Text(tile, "Day" + n + "Energy", string.Create(CultureInfo.InvariantCulture, $"+{energy} energy"), 15, new Color(255, 225, 120), TextAlign.Center).At(0.5f, 0, 0, 80, 90, 24);
        }
        dailyRewardText = Text(win, "dailyRewardText", "", 19, HudTheme.DialogText, TextAlign.Center);
        dailyRewardText.At(0.5f, 0, 0, 218, 720, 30);
        claimButton = ConfirmButton(win, "ClaimDailyReward", "Claim", OnClickClaimDailyReward, 260);
        CloseButton(win, "CloseDailyReward", OnClickCloseDailyReward);
    }

    private void BuildExit(Widget root)
    {
        var win = Dialog(root, "exitPanel", "Quit", 460, 230);
        exitPanel = win.Parent!;
        Text(win, "ExitQuestion", "Quit Zorvik Pharmacy?", 24, HudTheme.DialogText, TextAlign.Center).At(0.5f, 0, 0, 86, 400, 36);
        var yes = DialogButton(win, "YesExitGame", "Quit", Key.Enter, new Color(190, 70, 60), YesExitGame, 160);
        yes.At(0.5f, 1, -90, -22, 160, 52);
        var no = DialogButton(win, "NotQuitingGame", "Stay", Key.Escape, HudTheme.Neutral, NotQuitingGame, 160);
        no.At(0.5f, 1, 90, -22, 160, 52);
    }

    private void BuildConfirm(Widget root)
    {
        var win = Dialog(root, "confirmPanel", "Are you sure?", 540, 250);
        confirmPanel = win.Parent!;
        confirmText = Text(win, "ConfirmText", "", 21, HudTheme.DialogText, TextAlign.Center);
        // The questions about a slot are longer than one line of this label, so they need to wrap.
        confirmText.Wrap = true;
        confirmText.At(0.5f, 0, 0, 80, 480, 70);
        var yes = DialogButton(win, "ConfirmYes", "Yes", Key.Enter, new Color(190, 70, 60), OnClickConfirmYes, 160);
        yes.At(0.5f, 1, -90, -22, 160, 52);
        var no = DialogButton(win, "ConfirmNo", "No", Key.Escape, HudTheme.Neutral, OnClickConfirmNo, 160);
        no.At(0.5f, 1, 90, -22, 160, 52);
    }
}
