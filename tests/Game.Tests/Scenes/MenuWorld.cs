using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Scenes;

/// <summary>
/// The game started as the player starts it (boot scene, main menu, store) in a headless host with a
/// manual clock and a settable wall date, driven through clicks on the menu's own widgets.
/// </summary>
internal sealed class MenuWorld : IDisposable
{
    public DateTime Today = new(2026, 3, 10, 12, 0, 0);

    public MenuWorld(string? folder = null, string scene = GameScenes.MainMenu, Action<string>? prepare = null)
    {
        Folder = folder ?? Path.Combine(Path.GetTempPath(), "zorvik-menu-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        prepare?.Invoke(Folder);
        Host = new HeadlessHost(Folder, wallClock: () => Today);
        ZorvikGame.Start(Rt, scene);
        Host.Step();
    }

    public string Folder { get; }
    public HeadlessHost Host { get; }
    public GameRuntime Rt => Host.Runtime;
    public MainMenuManger Menu => Rt.FindFirst<MainMenuManger>() ?? throw new InvalidOperationException("the main menu is not up");

    public Widget W(string name) => Rt.Ui.Screen.Find(name) ?? Rt.Ui.Popups.Find(name) ?? throw new InvalidOperationException($"no widget named {name} on screen");

    /// <summary>Clicks a widget as the player would, with the pointer at its centre.</summary>
    public void Click(string name)
    {
        Host.Step();
        Rt.Ui.Layout(Host.Input.ScreenSize);
        var w = W(name);
        if (!w.ActiveInHierarchy) throw new InvalidOperationException($"{name} is not shown");
        Host.Input.PointerPosition = Rt.Ui.PixelCenterOf(w);
        Host.Input.MouseDown(MouseButton.Left); Host.Step();
        Host.Input.MouseUp(MouseButton.Left); Host.Step();
    }

    /// <summary>Clicks a widget the caller holds (an option of an open list, say) with the pointer at its centre.</summary>
    public void Click(Widget w)
    {
        Host.Step();
        Rt.Ui.Layout(Host.Input.ScreenSize);
        if (!w.ActiveInHierarchy) throw new InvalidOperationException($"{w.Name} is not shown");
        Host.Input.PointerPosition = Rt.Ui.PixelCenterOf(w);
        Host.Input.MouseDown(MouseButton.Left); Host.Step();
        Host.Input.MouseUp(MouseButton.Left); Host.Step();
    }

    public void Tap(Key k) { Host.Input.TapKey(k); Host.Step(); }

    public bool Shown(string name) => (Rt.Ui.Screen.Find(name) ?? Rt.Ui.Popups.Find(name)) is { ActiveInHierarchy: true };

    /// <summary>Runs frames until the store scene is built and its HUD has taken its values (1 s).</summary>
    public void UntilStore()
    {
        for (int i = 0; i < 600 && !(Rt.Scenes.ActiveScene == GameScenes.Gameplay && !Rt.Scenes.IsLoading); i++) Host.Step();
        Assert.Equal(GameScenes.Gameplay, Rt.Scenes.ActiveScene);
        Assert.False(Rt.Scenes.IsLoading);
        Host.RunFor(1.2f);
    }

    /// <summary>Writes a save file into a slot's place before the game starts.</summary>
    public static void WriteSave(string folder, int slot, string storeName, float cash, int day = 1, int level = 1)
    {
        var dir = slot == 1 ? folder : Path.Combine(folder, "slots", slot.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Directory.CreateDirectory(dir);
        var record = new SaveData { storeName = storeName, TotalCash = cash, dayCounter = day, storeLevel = level };
        File.WriteAllBytes(Path.Combine(dir, GSF_SaveLoad.FileName), SaveDataJson.ToUtf8(record));
    }

    /// <summary>Closes the game as the window does (pause, quit) and keeps the folder for the next start.</summary>
    public string Close()
    {
        _keepFolder = true;
        Rt.Pause(true);
        Rt.Quit();
        Host.Dispose();
        return Folder;
    }

    private bool _keepFolder;

    public void Dispose()
    {
        if (_keepFolder) return;
        Host.Dispose();
        try { Directory.Delete(Folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
