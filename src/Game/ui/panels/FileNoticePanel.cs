using Zorvik.Engine;
using static Zorvik.HudWidgets;

namespace Zorvik;

/// <summary>
/// What went wrong with one of the player's files (a save kept aside, settings only partly read, a
/// file that cannot be written): the oldest pending notice, naming the file and where a copy was
/// kept. A notice of something over can be dismissed (its key, or a click with a free cursor); one
/// of a problem that goes on stays until the problem is resolved. The player keeps playing.
/// </summary>
public sealed class FileNoticePanel : HudPanel
{
    public FileNoticePanel(UIManager ui) : base(ui, modal: false) { }

    public Label Text { get; private set; } = null!;
    public Button DismissButton { get; private set; } = null!;
    /// <summary>The notice on screen, or null.</summary>
    public FileNotice? Current { get; private set; }

    private double _nextLook;

    protected override Widget BuildInto(Widget hud)
    {
        var root = Hidden(hud.Add(new Panel("fileNoticePanel") { Color = new Color(40, 30, 20, 235), CornerRadius = 14, BorderColor = HudTheme.Energy, BorderWidth = 1.5f }));
        root.At(0, 1, 18, -56, 560, 104);
        root.Pivot = new System.Numerics.Vector2(0, 1);
        Text = HudWidgets.Text(root, "fileNoticeText", "", 17, Color.White);
        Text.At(0, 0, 14, 8, 400, 88);
        Text.Wrap = true;
        Text.VAlign = VerticalAlign.Top;
        DismissButton = Ui.ActionButton(root, "fileNoticeDismiss", "OK", HudAction.Dismiss, HudTheme.Neutral, 120, 44);
        DismissButton.At(1, 0.5f, -12, 0, 120, 44);
        DismissButton.Clicked += Dismiss;
        return root;
    }

    /// <summary>The words on the panel for a notice.</summary>
    public static string Describe(FileNotice n) =>
        n.FileName + ": " + n.Message + (n.KeptAt == null ? "" : " A copy was kept at " + n.KeptAt + ".");

    public override void Update()
    {
        // Notices come from the file layer at any time (and are resolved there): look a few times a second.
        if (Runtime.Clock.RealTime < _nextLook) return;
        _nextLook = Runtime.Clock.RealTime + 0.25f;
        Refresh();
    }

    /// <summary>Shows the oldest pending notice, or hides the panel when there is none.</summary>
    public void Refresh()
    {
        var pending = Runtime.Log.Notices.Pending;
        var n = pending.Count > 0 ? pending[0] : null;
        if (n == Current && Shown == (n != null)) return;
        Current = n;
        if (n == null) { Hide(); return; }
        Text.Text = Describe(n) + (pending.Count > 1 ? $" ({(pending.Count - 1).ToString(System.Globalization.CultureInfo.InvariantCulture)} more)" : "");
        DismissButton.SetActive(!n.Lasting);
        Show();
    }

    private void Dismiss()
    {
        if (Current != null) Runtime.Log.Notices.Dismiss(Current);
        Current = null;
        Refresh();
    }
}
