using Zorvik.Engine;

namespace Zorvik;

/// <summary>
/// One panel of the HUD: it builds its own widgets under the HUD root and says whether it is
/// modal. While any modal panel is shown the player stands still and the cursor is free; that is
/// the only rule, so a new panel needs no entry in any list of names.
/// </summary>
public abstract class HudPanel
{
    protected HudPanel(UIManager ui, bool modal) : this(ui.Runtime, modal) => _ui = ui;

    /// <summary>A panel that does not need the store's HUD and can be built over another scene's widgets too.</summary>
    protected HudPanel(GameRuntime runtime, bool modal) { Runtime = runtime; Modal = modal; }

    private readonly UIManager? _ui;
    protected UIManager Ui => _ui ?? throw new InvalidOperationException(GetType().Name + " is not built on the store's HUD.");
    protected GameRuntime Runtime { get; }

    /// <summary>Holds the player and frees the cursor while shown.</summary>
    public bool Modal { get; }

    /// <summary>The widget that is shown and hidden; set by <see cref="Build"/>.</summary>
    public Widget Root { get; private set; } = null!;

    public bool Shown => Root != null && Root.ActiveSelf;
    public void Show() => Root.SetActive(true);
    public void Hide() => Root.SetActive(false);

    /// <summary>Adds the panel's widgets to the HUD root and returns the one that is shown and hidden.</summary>
    protected abstract Widget BuildInto(Widget hud);

    public void Build(Widget hud) => Root = BuildInto(hud);

    /// <summary>Per-frame work of a shown panel (keys, timers); most have none.</summary>
    public virtual void Update() { }

    protected void PlaySfx(string name) => SoundManager.instance?.PlaySFX(name);
}
