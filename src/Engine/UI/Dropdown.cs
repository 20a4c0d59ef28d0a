/*
 * Implements a drop-down selector whose open state is just whether _list is set. A click released
 * on the widget calls Open, which builds a DropdownList from the current options, puts it on the
 * root's popup layer and lays it out. Each item calls Select, which sets Value and then closes;
 * the list itself calls Close for a click beside it. Since the list does not sit below the
 * dropdown in the widget tree, it checks in Tick whether its owner is still active.
 */
using System.Numerics;

namespace Zorvik.Engine;

/// <summary>
/// Shows the chosen option; a click opens the option list on the popup layer. Picking an option
/// selects it and closes the list; a click beside the list or Esc closes it unchanged.
/// </summary>
public class Dropdown : Widget
{
    /// <summary>
    /// Starts at 0 even with no options, so choosing the first one later counts as no change and
    /// raises nothing.
    /// </summary>
    private int _value;
    private DropdownList? _list;

    public Dropdown(string name = "Dropdown") : base(name) { BlocksPointer = true; Size = new(240, 40); }

    public List<string> Options { get; } = new();
    public float FontSize { get; set; } = 20;
    public float ItemHeight { get; set; } = 38;
    /// <summary>Longer lists scroll.</summary>
    public int MaxVisibleItems { get; set; } = 6;
    public Color Color { get; set; } = new(46, 54, 70);
    public Color TextColor { get; set; } = Color.White;
    public Color HighlightColor { get; set; } = new(46, 125, 200);
    public event Action<int>? ValueChanged;

    public bool IsOpen => _list != null;
    /// <summary>The list on the popup layer while open (tests reach its items through it).</summary>
    public Widget? OpenList => _list;
    /// <summary>
    /// Options can be edited directly, which may leave the index past the end; that yields null
    /// here instead of throwing.
    /// </summary>
    public string? SelectedText => _value >= 0 && _value < Options.Count ? Options[_value] : null;

    /// <summary>Index of the chosen option, kept inside the list; setting a new one raises <see cref="ValueChanged"/>.</summary>
    public int Value
    {
        get => _value;
        set { if (SetValueWithoutNotify(value)) ValueChanged?.Invoke(_value); }
    }

    /// <summary>
    /// Clamps the index and tells whether it changed: with three options 7 becomes 2, and an empty
    /// list gives 0.
    /// </summary>
    public bool SetValueWithoutNotify(int v)
    {
        v = Options.Count == 0 ? 0 : Math.Clamp(v, 0, Options.Count - 1);
        if (v == _value) return false;
        _value = v;
        return true;
    }

    public void SetOptions(IEnumerable<string> options)
    {
        Options.Clear();
        Options.AddRange(options);
        // Keeps the index, not the text, and stays silent: index 4 becomes 1 when only two options
        // remain.
        SetValueWithoutNotify(_value);
    }

    public void Open()
    {
        if (_list != null || !Interactable || Options.Count == 0) return;
        var root = Root;
        if (root == null) return;
        _list = root.Popups.Add(new DropdownList(this));
        // Lays out at once, so the new list has its rectangles without waiting for another pass.
        root.Layout(root.CanvasSize * root.Scale);
    }

    public void Close()
    {
        if (_list == null) return;
        _list.Parent?.Remove(_list);
        _list = null;
    }

    public void Select(int index)
    {
        // ValueChanged fires before the list closes, so handlers still see IsOpen as true. Picking
        // the current option raises nothing but closes all the same.
        Value = index;
        Close();
    }

    protected override void OnActiveChanged(bool active) { if (!active) Close(); }

    public override bool HandlesPointer => true;
    public override void OnPointerUp(Vector2 p, bool inside)
    {
        if (!inside) return;
        if (IsOpen) Close(); else Open();
    }

    public override void Draw(UiDrawList list)
    {
        list.FillRect(Rect, Interactable ? Color : Color.Lerp(Color, Color.Gray, 0.5f), 8);
        list.StrokeRect(Rect, new Color(255, 255, 255, 60), 1.5f, 8);
        // Leaves 12 units on the left and 32 on the right for the arrow, and never goes below zero
        // width.
        var t = new UiRect(Rect.X + 12, Rect.Y, Math.Max(0, Rect.W - 44), Rect.H);
        if (SelectedText is { } s) list.Text(t, s, FontSize, TextColor);
        // A small chevron drawn from two bars.
        float cx = Rect.Right - 20, cy = Rect.Center.Y;
        list.Text(new UiRect(cx - 10, cy - 12, 20, 24), IsOpen ? "^" : "v", FontSize * 0.9f, TextColor, TextAlign.Center, VerticalAlign.Middle, false, true);
    }

    /// <summary>The open list: a full-screen catcher (closes on a click beside the list or Esc) holding the items.</summary>
    private sealed class DropdownList : Button
    {
        private readonly Dropdown _owner;

        public DropdownList(Dropdown owner) : base("DropdownList")
        {
            _owner = owner;
            // The list is itself a stretched, transparent button, so a click anywhere outside the
            // items is its own click, and Escape is its hot key.
            Color = Color.Clear; CornerRadius = 0; HotKey = Key.Escape; ShowHotKey = false; Modal = true;
            Stretch();
            Clicked += owner.Close;

            // At least one row shows even if MaxVisibleItems is 0 or less. The extra 8 is the
            // inset of 4 above and below: 6 rows of 38 give 236.
            int n = owner.Options.Count, visible = Math.Min(n, Math.Max(1, owner.MaxVisibleItems));
            float h = visible * owner.ItemHeight + 8;
            var r = owner.Rect;
            var canvas = owner.Root!.CanvasSize;
            float y = r.Bottom + 2;
            // Flips above only if the list would cross the bottom and fits above. With a canvas
            // 720 high, a 40-high dropdown at 600 and a 236-high list, 642 + 236 is too far, so y
            // becomes 362. If neither side fits it stays below.
            if (y + h > canvas.Y && r.Y - 2 - h >= 0) y = r.Y - 2 - h;
            var panel = Add(new Panel("Items") { Color = new Color(30, 36, 48), CornerRadius = 8, BorderColor = new Color(255, 255, 255, 60), BorderWidth = 1.5f });
            panel.At(0, 0, r.X, y, r.W, h);

            Widget holder = panel;
            if (n > visible)
            {
                var scroll = panel.Add(new ScrollView("Scroll"));
                scroll.Stretch(4);
                // The default content has padding and spacing of 8, which would make the rows
                // overrun the height computed above.
                if (scroll.Content is LayoutGroup g) { g.Padding = 0; g.Spacing = 0; }
                holder = scroll.Content;
            }
            else
            {
                holder = panel.Add(new VerticalLayout("List") { StretchChildren = true, Spacing = 0 });
                holder.Stretch(4);
            }
            for (int i = 0; i < n; i++)
            {
                // The loop variable is shared by all closures and would read n by the time of a
                // click, so each item gets its own copy.
                int index = i;
                var item = holder.Add(new Button("Option" + i, owner.Options[i])
                {
                    Color = i == owner.Value ? owner.HighlightColor : Color.Clear,
                    FontSize = owner.FontSize, CornerRadius = 6,
                });
                item.Size = new Vector2(r.W - 8, owner.ItemHeight);
                item.Clicked += () => owner.Select(index);
            }
        }

        public override void Tick(float realDelta)
        {
            // Hiding an ancestor of the dropdown does not hide a list on the popup layer, so this
            // is checked every tick.
            if (!_owner.ActiveInHierarchy) _owner.Close();
        }
    }
}
