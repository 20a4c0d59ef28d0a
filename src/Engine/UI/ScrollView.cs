/*
 * Provides a scroll bar and a clipped scrolling view built on it. The view's _offset is the single
 * source of position: wheel, drag, Value, ScrollTo and the bar all go through SetOffset, which
 * clamps it and raises ValueChanged. The inner viewport shifts the content by that offset when it
 * lays out its children. After each of its layouts it calls ContentLaidOut, which recomputes the
 * scroll range and updates the bar, so range and position are only as fresh as the last layout.
 */
using System.Numerics;

namespace Zorvik.Engine;

/// <summary>A scroll bar: a handle along a track, value 0 (top or left) to 1 (bottom or right).</summary>
public class ScrollBar : Widget
{
    /// <summary>
    /// _grab is the distance from the start of the handle to the pointer, set on press and used
    /// throughout the drag.
    /// </summary>
    private float _value, _handleSize = 1f, _grab;

    public ScrollBar(string name = "ScrollBar") : base(name) { BlocksPointer = true; Size = new(12, 200); }

    public bool Vertical { get; set; } = true;
    public Color TrackColor { get; set; } = new(0, 0, 0, 70);
    public Color HandleColor { get; set; } = new(220, 225, 235, 210);
    public event Action<float>? ValueChanged;

    public float Value
    {
        get => _value;
        set { if (SetValueWithoutNotify(value)) ValueChanged?.Invoke(_value); }
    }

    /// <summary>Handle length as a share of the track (the visible share of the content).</summary>
    public float HandleSize { get => _handleSize; set => _handleSize = Math.Clamp(value, 0.05f, 1f); }

    /// <summary>
    /// Turns NaN into 0, clamps to 0..1 and reports a change, which is how the Value setter knows
    /// whether to raise the event.
    /// </summary>
    public bool SetValueWithoutNotify(float v)
    {
        v = float.IsNaN(v) ? 0 : MathX.Clamp01(v);
        if (v == _value) return false;
        _value = v;
        return true;
    }

    private float Along(Vector2 p) => Vertical ? p.Y - Rect.Y : p.X - Rect.X;
    private float Length => Vertical ? Rect.H : Rect.W;
    private float HandleLength => Length * _handleSize;
    /// <summary>
    /// The value spans only the free track: length 200 with a handle of 50 leaves 150, so value 0.5
    /// starts the handle at 75.
    /// </summary>
    private float HandleStart => (Length - HandleLength) * _value;

    public UiRect HandleRect => Vertical
        ? new UiRect(Rect.X, Rect.Y + HandleStart, Rect.W, HandleLength)
        : new UiRect(Rect.X + HandleStart, Rect.Y, HandleLength, Rect.H);

    public override bool HandlesPointer => true;
    public override bool HandlesDrag => true;

    public override void OnPointerDown(Vector2 p)
    {
        float a = Along(p);
        // Grabbing the handle keeps the grab point under the pointer; a press on the track jumps there.
        _grab = a >= HandleStart && a <= HandleStart + HandleLength ? a - HandleStart : HandleLength / 2;
        // For a press on the handle this works out to the value it already has. On the track it
        // centres the handle: pressing at 150 of 200 with a handle of 50 gives (150 - 25) / 150,
        // about 0.83.
        MoveTo(a);
    }

    public override void OnPointerDrag(Vector2 p, Vector2 delta) => MoveTo(Along(p));

    private void MoveTo(float along)
    {
        // Press and drag both end here, so this one check disables the bar for both.
        if (!Interactable) return;
        float free = Length - HandleLength;
        // A handle filling the track leaves nothing to divide by, hence 0. Pointers beyond the
        // ends give values outside 0..1, which the setter clamps.
        Value = free > 0 ? (along - _grab) / free : 0;
    }

    public override void Draw(UiDrawList list)
    {
        float r = (Vertical ? Rect.W : Rect.H) / 2;
        list.FillRect(Rect, TrackColor, r);
        list.FillRect(HandleRect, HandleColor, r);
    }
}

/// <summary>
/// A clipped view over content taller (or wider) than itself. The wheel and dragging the content
/// scroll it; <see cref="Value"/> is 0 at the start of the content and 1 at its end. Add items to
/// <see cref="Content"/> (a vertical layout that grows with its items unless replaced).
/// </summary>
public class ScrollView : Widget
{
    private float _offset;
    /// <summary>
    /// Zero until the first layout, so a position set before then is clamped to 0.
    /// </summary>
    private float _maxOffset;
    private readonly ScrollViewport _viewport;
    private Widget _content;

    public ScrollView(string name = "ScrollView", bool vertical = true) : base(name)
    {
        BlocksPointer = true;
        Vertical = vertical;
        Size = new(400, 300);
        _viewport = Add(new ScrollViewport(this));
        _content = _viewport.Add(new VerticalLayout("Content") { FitContent = true, StretchChildren = true, Spacing = 8, Padding = 8 });
        AnchorContent(_content);
        ScrollBar = Add(new ScrollBar("ScrollBar") { Vertical = vertical });
        // Marked as coming from the bar, so SetOffset does not write the value back into the bar
        // being dragged.
        ScrollBar.ValueChanged += v => SetOffset(v * _maxOffset, fromBar: true);
        // Comes last because it positions both the viewport and the bar, which must exist by now.
        PlaceParts();
    }

    public bool Vertical { get; }
    public ScrollBar ScrollBar { get; }
    public Widget Viewport => _viewport;
    /// <summary>Units scrolled per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 48;
    public Color Background { get; set; } = Color.Clear;
    public event Action<float>? ValueChanged;

    public Widget Content
    {
        get => _content;
        // The old content leaves the viewport and the new one is re-anchored. The offset is kept,
        // and the next layout clamps it if the new content is shorter.
        set
        {
            _viewport.Remove(_content);
            _content = _viewport.Add(value);
            AnchorContent(value);
        }
    }

    /// <summary>Scroll position in units from the start of the content.</summary>
    public float Offset => _offset;
    /// <summary>How far the content can scroll, from the last layout.</summary>
    public float MaxOffset => _maxOffset;

    public float Value
    {
        get => _maxOffset > 0 ? _offset / _maxOffset : 0;
        set => SetOffset(MathX.Clamp01(float.IsNaN(value) ? 0 : value) * _maxOffset, false);
    }

    private void AnchorContent(Widget c)
    {
        // Anchored across the full cross axis and to the start of the main one. Size adds to the
        // anchored span, so a cross size of 0 means exactly the viewport's width or height, while
        // the main size is left to the content.
        if (Vertical) { c.AnchorMin = new(0, 0); c.AnchorMax = new(1, 0); c.Pivot = new(0.5f, 0); c.Size = new(0, c.Size.Y); }
        else { c.AnchorMin = new(0, 0); c.AnchorMax = new(0, 1); c.Pivot = new(0, 0.5f); c.Size = new(c.Size.X, 0); }
        c.Position = Vector2.Zero;
    }

    private void PlaceParts()
    {
        const float bar = 10;
        if (Vertical)
        {
            _viewport.AnchorMin = Vector2.Zero; _viewport.AnchorMax = Vector2.One; _viewport.Pivot = Vector2.Zero;
            // The 14 units taken off are the bar's 10 plus 2 on either side of it.
            _viewport.Position = Vector2.Zero; _viewport.Size = new(-bar - 4, 0);
            ScrollBar.AnchorMin = new(1, 0); ScrollBar.AnchorMax = new(1, 1); ScrollBar.Pivot = new(1, 0.5f);
            ScrollBar.Position = new(-2, 0); ScrollBar.Size = new(bar, -8);
        }
        else
        {
            _viewport.AnchorMin = Vector2.Zero; _viewport.AnchorMax = Vector2.One; _viewport.Pivot = Vector2.Zero;
            _viewport.Position = Vector2.Zero; _viewport.Size = new(0, -bar - 4);
            ScrollBar.AnchorMin = new(0, 1); ScrollBar.AnchorMax = new(1, 1); ScrollBar.Pivot = new(0.5f, 1);
            ScrollBar.Position = new(0, -2); ScrollBar.Size = new(-8, bar);
        }
    }

    private void SetOffset(float o, bool fromBar)
    {
        o = Math.Clamp(float.IsNaN(o) ? 0 : o, 0, _maxOffset);
        // No event without a real move, for instance when the wheel turns at the end of the range.
        if (o == _offset) return;
        _offset = o;
        // Updated without notifying, otherwise the bar's event would call back into this method.
        if (!fromBar) ScrollBar.SetValueWithoutNotify(Value);
        ValueChanged?.Invoke(Value);
    }

    /// <summary>Scrolls so that a widget inside the content is fully visible.</summary>
    public void ScrollTo(Widget item)
    {
        var c = _content.Rect; var r = item.Rect; var v = _viewport.Rect;
        // Both rectangles carry the same scroll shift, so their difference is the item's place in
        // the content. An item at 300, 38 long, in a view of 200 at offset 0 scrolls to 338 - 200
        // = 138. Needs a finished layout.
        float start = Vertical ? r.Y - c.Y : r.X - c.X, len = Vertical ? r.H : r.W, view = Vertical ? v.H : v.W;
        if (start < _offset) SetOffset(start, false);
        else if (start + len > _offset + view) SetOffset(start + len - view, false);
    }

    /// <summary>
    /// Content of 500 in a view of 200 gives a range of 300 and a handle of 0.4.
    /// </summary>
    internal void ContentLaidOut()
    {
        var c = _content.Rect; var v = _viewport.Rect;
        float content = Vertical ? c.H : c.W, view = Vertical ? v.H : v.W;
        _maxOffset = Math.Max(0, content - view);
        // Content that shrank was just placed with an offset now too large; it is clamped here and
        // the content placed once more at the end.
        bool clamped = _offset > _maxOffset;
        if (clamped) SetOffset(_maxOffset, false);
        ScrollBar.HandleSize = content > 0 ? Math.Min(1f, view / content) : 1f;
        ScrollBar.SetValueWithoutNotify(Value);
        // Half a unit of slack keeps rounding differences from showing a bar with nothing to
        // scroll.
        ScrollBar.SetActive(_maxOffset > 0.5f);
        if (clamped) _viewport.RelayoutContent();
    }

    public override bool HandlesPointer => true;
    public override bool HandlesDrag => true;
    /// <summary>
    /// Subtracted so the content follows the pointer: dragging down moves back towards the start.
    /// </summary>
    public override void OnPointerDrag(Vector2 p, Vector2 delta) => SetOffset(_offset - (Vertical ? delta.Y : delta.X), false);

    public override bool OnWheel(float delta)
    {
        // Reports the wheel as unused when everything already fits. At either end of a real range
        // it still returns true.
        if (_maxOffset <= 0) return false;
        SetOffset(_offset - delta * ScrollSensitivity, false);
        return true;
    }

    public override void Draw(UiDrawList list)
    {
        if (Background.A > 0) list.FillRect(Rect, Background, 8);
    }

    private sealed class ScrollViewport : Widget
    {
        private readonly ScrollView _view;
        public ScrollViewport(ScrollView view) : base("Viewport") { _view = view; ClipChildren = true; }

        /// <summary>
        /// Moves the children's area back by the offset, so a larger offset shows later content.
        /// The bar is a child of the view, not of this viewport, and stays put.
        /// </summary>
        protected override UiRect ChildArea() => _view.Vertical
            ? Rect with { Y = Rect.Y - _view._offset }
            : Rect with { X = Rect.X - _view._offset };

        protected override void AfterLayout() => _view.ContentLaidOut();

        /// <summary>
        /// Lays out the content alone, not the viewport, so AfterLayout does not run again and
        /// ContentLaidOut cannot recurse.
        /// </summary>
        internal void RelayoutContent() => _view._content.Layout(ChildArea());
    }
}
