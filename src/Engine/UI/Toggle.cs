/*
 * Holds one on/off state that a release inside the widget flips through IsOn, which raises
 * Changed, and that Draw turns into the track's colour and the knob's side.
 */
using System.Numerics;

namespace Zorvik.Engine;

/// <summary>An on/off switch with an optional caption to its right; a click flips it.</summary>
public class Toggle : Widget
{
    private bool _on;

    public Toggle(string name = "Toggle", string caption = "") : base(name)
    {
        BlocksPointer = true; Caption = caption; Size = new(220, 32);
    }

    public string Caption { get; set; }
    public float FontSize { get; set; } = 20;
    public Color OnColor { get; set; } = new(60, 190, 110);
    public Color OffColor { get; set; } = new(90, 96, 110);
    public Color TextColor { get; set; } = Color.White;
    public event Action<bool>? Changed;

    public bool IsOn
    {
        get => _on;
        // The state is stored before the event, and setting the same value raises nothing, so a
        // handler may write it back without looping.
        set { if (_on == value) return; _on = value; Changed?.Invoke(value); }
    }

    public void SetIsOnWithoutNotify(bool value) => _on = value;

    public override bool HandlesPointer => true;
    public override void OnPointerUp(Vector2 p, bool inside)
    {
        // The root passes inside as false when the release is elsewhere or a scrolling ancestor
        // takes over the drag.
        if (inside && Interactable) IsOn = !IsOn;
    }

    public override void Draw(UiDrawList list)
    {
        float h = Rect.H * 0.8f, w = h * 1.8f;
        var track = new UiRect(Rect.X, Rect.Center.Y - h / 2, w, h);
        list.FillRect(track, _on ? OnColor : OffColor, h / 2);
        // Leaves 3 units around the knob: at height 32 the track is 25.6 high and the knob 19.6.
        float k = h - 6;
        list.FillRect(new UiRect(_on ? track.Right - k - 3 : track.X + 3, track.Y + 3, k, k), Color.White, k / 2);
        if (!string.IsNullOrEmpty(Caption))
            list.Text(new UiRect(track.Right + 10, Rect.Y, Math.Max(0, Rect.W - w - 10), Rect.H), Caption, FontSize,
                Interactable ? TextColor : TextColor.WithAlpha(140));
    }
}
