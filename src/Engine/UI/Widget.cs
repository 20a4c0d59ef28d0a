using System.Numerics;

namespace Zorvik.Engine;

/// <summary>An axis-aligned rectangle in UI units (y grows downwards).</summary>
public readonly record struct UiRect(float X, float Y, float W, float H)
{
    public float Right => X + W;
    public float Bottom => Y + H;
    public Vector2 Center => new(X + W / 2, Y + H / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + W && p.Y >= Y && p.Y < Y + H;
    public UiRect Inset(float d) => new(X + d, Y + d, Math.Max(0, W - 2 * d), Math.Max(0, H - 2 * d));
    public UiRect Intersect(UiRect o)
    {
        float x = Math.Max(X, o.X), y = Math.Max(Y, o.Y);
        float r = Math.Min(Right, o.Right), b = Math.Min(Bottom, o.Bottom);
        return new UiRect(x, y, Math.Max(0, r - x), Math.Max(0, b - y));
    }
}

/// <summary>
/// A node of the retained UI tree. Its rectangle is anchored to its parent's: <see cref="AnchorMin"/>
/// and <see cref="AnchorMax"/> pick a region of the parent (0..1, from the top-left), <see cref="Size"/> is
/// added to that region's size, and the <see cref="Pivot"/> point sits at the region's pivot point
/// plus <see cref="Position"/>. With both anchors equal, Size is simply the widget's size.
/// </summary>
public class Widget
{
    private readonly List<Widget> _children = new();
    private bool _activeSelf = true;

    public Widget(string name = "Widget") { Name = name; }

    public string Name { get; set; }
    public Widget? Parent { get; private set; }
    public IReadOnlyList<Widget> Children => _children;
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 Position { get; set; }
    public Vector2 Size { get; set; } = new(100, 30);
    /// <summary>Whether the widget takes pointer input (and hides the world under it).</summary>
    public bool BlocksPointer { get; set; }
    public bool Interactable { get; set; } = true;
    /// <summary>Multiplies the alpha of everything the widget and its children draw.</summary>
    public float Alpha { get; set; } = 1f;
    /// <summary>Children are clipped to this widget's rectangle.</summary>
    public bool ClipChildren { get; set; }
    public object? Tag { get; set; }
    /// <summary>While shown, keys reach only this widget's buttons and those drawn above it (a dialog).</summary>
    public bool Modal { get; set; }
    /// <summary>The rectangle from the last layout pass, in UI units.</summary>
    public UiRect Rect { get; internal set; }
    public UiRoot? Root => Parent == null ? this as UiRootWidget is { } r ? r.Owner : null : Parent.Root;

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy
    {
        get { for (var w = this; w != null; w = w.Parent) if (!w._activeSelf) return false; return true; }
    }

    public virtual void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        // Hidden subtrees are not laid out: one shown is placed at once, with its siblings (a layout
        // group moves them), so what reads its rectangle or its scroll range this frame finds them current.
        if (value && Parent is { _laidOut: true } p && p.ActiveInHierarchy) p.Layout(p._parentArea);
        OnActiveChanged(value);
    }

    private bool _laidOut;
    private UiRect _parentArea;

    protected virtual void OnActiveChanged(bool active) { }

    public T Add<T>(T child) where T : Widget
    {
        child.Parent?._children.Remove(child);
        child.Parent = this;
        _children.Add(child);
        return child;
    }

    public void Remove(Widget child)
    {
        if (_children.Remove(child)) child.Parent = null;
    }

    public void ClearChildren()
    {
        foreach (var c in _children) c.Parent = null;
        _children.Clear();
    }

    public void SetAsLastSibling()
    {
        if (Parent == null) return;
        Parent._children.Remove(this);
        Parent._children.Add(this);
    }

    public Widget? Find(string name)
    {
        foreach (var c in _children)
        {
            if (c.Name == name) return c;
            var f = c.Find(name);
            if (f != null) return f;
        }
        return null;
    }

    public T? Find<T>(string name) where T : Widget => Find(name) as T;

    // ---- layout helpers -------------------------------------------------------------------

    /// <summary>Fills the parent, inset by <paramref name="margin"/> units.</summary>
    public Widget Stretch(float margin = 0)
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; Pivot = new(0.5f, 0.5f);
        Position = Vector2.Zero; Size = new(-2 * margin, -2 * margin);
        return this;
    }

    /// <summary>Places the widget at an anchor point of the parent (0..1 each way) with a pixel offset and size.</summary>
    public Widget At(float ax, float ay, float x, float y, float w, float h)
    {
        AnchorMin = AnchorMax = new(ax, ay); Pivot = new(ax, ay);
        Position = new(x, y); Size = new(w, h);
        return this;
    }

    internal void Layout(UiRect parent)
    {
        _parentArea = parent;
        _laidOut = true;
        PrepareLayout(parent);
        var amin = new Vector2(parent.X + AnchorMin.X * parent.W, parent.Y + AnchorMin.Y * parent.H);
        var amax = new Vector2(parent.X + AnchorMax.X * parent.W, parent.Y + AnchorMax.Y * parent.H);
        var size = amax - amin + Size;
        size = Vector2.Max(size, Vector2.Zero);
        var pivotPoint = amin + (amax - amin) * Pivot + Position;
        var min = pivotPoint - size * Pivot;
        Rect = new UiRect(min.X, min.Y, size.X, size.Y);
        BeforeChildLayout();
        // Hidden subtrees (most of a HUD's panels most of the time) are placed when shown, at the next layout.
        foreach (var c in _children) if (c.ActiveSelf) c.Layout(ChildArea());
        AfterLayout();
    }

    /// <summary>The area children are anchored in (a scroll view shifts it).</summary>
    protected virtual UiRect ChildArea() => Rect;
    protected virtual void BeforeChildLayout() { }
    /// <summary>Runs before this widget's own rectangle is computed (a widget that sizes itself to its content sets Size here).</summary>
    protected virtual void PrepareLayout(UiRect parent) { }
    protected virtual void AfterLayout() { }

    // ---- drawing --------------------------------------------------------------------------

    /// <summary>Adds what this widget itself draws (children are drawn after, on top).</summary>
    public virtual void Draw(UiDrawList list) { }

    // ---- input ----------------------------------------------------------------------------

    public virtual bool HitTest(Vector2 p) => Rect.Contains(p);
    public virtual void OnPointerDown(Vector2 p) { }
    public virtual void OnPointerUp(Vector2 p, bool inside) { }
    public virtual void OnPointerDrag(Vector2 p, Vector2 delta) { }
    public virtual bool OnWheel(float delta) => false;
    /// <summary>Keyboard input while focused. Return true when used.</summary>
    public virtual bool OnKey(Key key, InputState input) => false;
    public virtual void OnText(string text) { }
    public virtual void OnFocusChanged(bool focused) { }
    public virtual bool WantsFocus => false;
    /// <summary>Whether presses on this widget are its own (buttons, sliders, fields) rather than passed to its parent.</summary>
    public virtual bool HandlesPointer => false;
    /// <summary>Whether this widget uses drags itself; a drag begun on a child that does not is handed to it (scroll views).</summary>
    public virtual bool HandlesDrag => false;
    /// <summary>Called once per frame while active, for widgets with time-based behaviour (caret blink).</summary>
    public virtual void Tick(float realDelta) { }

    public override string ToString() => $"{GetType().Name}({Name})";
}

/// <summary>A filled rectangle with optional rounded corners and border.</summary>
public class Panel : Widget
{
    public Panel(string name = "Panel") : base(name) { BlocksPointer = true; }
    public Color Color { get; set; } = new(30, 36, 48, 230);
    public float CornerRadius { get; set; } = 8;
    public Color BorderColor { get; set; } = Color.Clear;
    public float BorderWidth { get; set; }
    public override void Draw(UiDrawList list)
    {
        if (Color.A > 0) list.FillRect(Rect, Color, CornerRadius);
        if (BorderWidth > 0 && BorderColor.A > 0) list.StrokeRect(Rect, BorderColor, BorderWidth, CornerRadius);
    }
}

public enum TextAlign { Left, Center, Right }
public enum VerticalAlign { Top, Middle, Bottom }

public class Label : Widget
{
    public Label(string name = "Label", string text = "") : base(name) { Text = text; }
    public string Text { get; set; }
    public float FontSize { get; set; } = 20;
    public Color Color { get; set; } = Color.White;
    public TextAlign Align { get; set; } = TextAlign.Left;
    public VerticalAlign VAlign { get; set; } = VerticalAlign.Middle;
    public bool Wrap { get; set; }
    public bool Bold { get; set; }
    public override void Draw(UiDrawList list)
    {
        if (string.IsNullOrEmpty(Text)) return;
        if (RichText.HasTags(Text))
            RichText.Draw(list, Rect, Text, FontSize, Color, Align, VAlign, Wrap, Bold, Root?.Measurer ?? new ApproximateTextMeasurer());
        else list.Text(Rect, Text, FontSize, Color, Align, VAlign, Wrap, Bold);
    }
}

public enum FillMethod { Horizontal, Vertical, Radial }

public class Image : Widget
{
    public Image(string name = "Image") : base(name) { }
    public Color Color { get; set; } = Color.White;
    /// <summary>Name of a sprite the host resolves (generated product pictures, icons); null draws a flat rectangle.</summary>
    public string? Sprite { get; set; }
    private float _fill = 1f;
    public float FillAmount { get => _fill; set => _fill = MathX.Clamp01(value); }
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    public float CornerRadius { get; set; }
    public bool PreserveAspect { get; set; }
    public override void Draw(UiDrawList list)
    {
        if (Color.A == 0 || _fill <= 0) return;
        list.Image(Rect, Sprite, Color, _fill, FillMethod, CornerRadius, PreserveAspect);
    }
}

/// <summary>A clickable panel with a caption and an optional keyboard key (shown on the button).</summary>
public class Button : Panel
{
    public Button(string name = "Button", string caption = "") : base(name)
    {
        Caption = caption;
        Color = new Color(46, 125, 200);
        CornerRadius = 10;
    }

    public string Caption { get; set; }
    public float FontSize { get; set; } = 22;
    public Color TextColor { get; set; } = Color.White;
    /// <summary>Sprite drawn as the button's icon (left of the caption, or alone).</summary>
    public string? Icon { get; set; }
    public Key HotKey { get; set; } = Key.None;
    /// <summary>Shown on the button; defaults to the key's name.</summary>
    public string? HotKeyLabel { get; set; }
    /// <summary>Whether the key badge is drawn (a full-screen catcher bound to Esc draws none).</summary>
    public bool ShowHotKey { get; set; } = true;
    public bool Pressed { get; private set; }
    public bool Hovered { get; internal set; }
    public event Action? Clicked;
    public int ClickCount { get; private set; }

    /// <summary>Runs the click as if the player had pressed the button.</summary>
    public void Click()
    {
        if (!Interactable || !ActiveInHierarchy) return;
        ClickCount++;
        Clicked?.Invoke();
    }

    public override bool HandlesPointer => true;
    public override void OnPointerDown(Vector2 p) => Pressed = true;
    public override void OnPointerUp(Vector2 p, bool inside)
    {
        Pressed = false;
        if (inside) Click();
    }

    public static string KeyName(Key k) => k switch
    {
        >= Key.D0 and <= Key.D9 => ((int)(k - Key.D0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        Key.Escape => "Esc",
        Key.Space => "Space",
        Key.Enter => "Enter",
        Key.Backspace => "Bksp",
        Key.Delete => "Del",
        Key.Tab => "Tab",
        Key.LeftBracket => "[",
        Key.RightBracket => "]",
        Key.Comma => ",",
        Key.Period => ".",
        Key.Slash => "/",
        Key.Minus => "-",
        Key.Equals => "=",
        _ => NameOf(k),
    };

    /// <summary>Key names as the enum spells them, made once each: a badge is drawn every frame.</summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Key, string> Names = new();
    private static string NameOf(Key k) => Names.TryGetValue(k, out var n) ? n : Names.GetOrAdd(k, k.ToString());

    public override void Draw(UiDrawList list)
    {
        var c = Color;
        if (!Interactable) c = Color.Lerp(c, new Color(90, 90, 90, c.A), 0.6f);
        else if (Pressed) c = c.Scaled(0.8f);
        else if (Hovered) c = Color.Lerp(c, Color.White, 0.12f);
        list.FillRect(Rect, c, CornerRadius);
        if (BorderWidth > 0) list.StrokeRect(Rect, BorderColor, BorderWidth, CornerRadius);
        var r = Rect;
        UiRect? badge = null;
        string? badgeText = null;
        if (HotKey != Key.None && ShowHotKey)
        {
            badgeText = HotKeyLabel ?? KeyName(HotKey);
            float kw = Math.Max(22, 11 * badgeText.Length + 10);
            badge = new UiRect(Rect.Right - kw - 4, Rect.Y + 4, kw, 22);
        }
        if (Icon != null)
        {
            UiRect ir;
            float s;
            if (string.IsNullOrEmpty(Caption))
            {
                // An icon alone sits in the room left of the key badge, so the badge never covers it.
                var room = badge is { } kb0 && kb0.X - r.X >= r.H * 0.6f ? new UiRect(r.X, r.Y, kb0.X - r.X, r.H) : r;
                s = Math.Max(0, Math.Min(room.H - 10, room.W - 8));
                ir = new UiRect(room.Center.X - s / 2, room.Center.Y - s / 2, s, s);
            }
            else
            {
                s = r.H - 8;
                ir = new UiRect(r.X + 6, r.Y + 4, s, s);
            }
            list.Image(ir, Icon, Color.White, 1f, FillMethod.Horizontal, 0, true);
            if (!string.IsNullOrEmpty(Caption)) r = new UiRect(r.X + s + 8, r.Y, r.W - s - 8, r.H);
        }
        if (!string.IsNullOrEmpty(Caption))
        {
            // Keep the caption clear of the key badge: centre it in the room left of the badge when it would overlap.
            if (badge is { } kb)
            {
                float tw = (Root?.Measurer ?? new ApproximateTextMeasurer()).MeasureWidth(Caption, FontSize, true);
                if (r.Center.X + tw / 2 > kb.X - 4) r = new UiRect(r.X, r.Y, Math.Max(0, kb.X - 4 - r.X), r.H);
            }
            list.Text(r, Caption, FontSize, Interactable ? TextColor : TextColor.WithAlpha(150), TextAlign.Center, VerticalAlign.Middle, false, true);
        }
        if (badge is { } b)
        {
            list.FillRect(b, new Color(0, 0, 0, 150), 5);
            list.Text(b, badgeText!, 15, new Color(255, 235, 150), TextAlign.Center, VerticalAlign.Middle, false, true);
        }
    }
}
