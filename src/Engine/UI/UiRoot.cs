using System.Numerics;

namespace Zorvik.Engine;

internal sealed class UiRootWidget : Widget
{
    public UiRootWidget(UiRoot owner) : base("UiRoot") { Owner = owner; AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; Size = Vector2.Zero; }
    public UiRoot Owner { get; }
}

/// <summary>
/// The UI of a running game: layers of widgets laid out on a virtual canvas 720 units high (as wide
/// as the window's aspect makes it), so the same layout reads at 1280×720 and at 1920×1080.
/// Routes pointer presses, clicks, drags, wheel, keys and typed text to widgets.
/// </summary>
public sealed class UiRoot
{
    public const float ReferenceHeight = 720f;
    /// <summary>The narrowest canvas the UI is laid out for: a window narrower than 16:9 scales the UI down to keep it.</summary>
    public const float ReferenceWidth = 1280f;
    private readonly GameRuntime _runtime;
    private Widget? _pressed;
    private Widget? _focused;
    private Vector2 _lastPointer;
    private Vector2 _pressStart;
    private const float DragThreshold = 6f;

    internal UiRoot(GameRuntime runtime)
    {
        _runtime = runtime;
        Screen = new UiRootWidget(this);
        Popups = new UiRootWidget(this);
    }

    /// <summary>The main layer (HUD and panels).</summary>
    public Widget Screen { get; }
    /// <summary>Drawn above everything (drop-down lists, tooltips).</summary>
    public Widget Popups { get; }
    public ITextMeasurer Measurer { get; set; } = new ApproximateTextMeasurer();
    /// <summary>Extra scale chosen by the player (UI size setting), multiplied with the window scale.</summary>
    public float UserScale { get; set; } = 1f;
    public float Scale { get; private set; } = 1f;
    public Vector2 CanvasSize { get; private set; } = new(1280, 720);
    public Widget? Focused => _focused;
    /// <summary>The widget under the pointer after the last frame's processing.</summary>
    public Widget? Hovered { get; private set; }

    public Vector2 ScreenToCanvas(Vector2 px) => px / Scale;

    public void Layout(Vector2 screenPixels)
    {
        // The UI scales with the window's height, and with its width where the window is narrower than
        // 16:9, so the canvas is never narrower than the layout was made for.
        float fit = Math.Min(screenPixels.Y / ReferenceHeight, screenPixels.X / ReferenceWidth);
        Scale = Math.Max(0.25f, fit * UserScale);
        CanvasSize = screenPixels / Scale;
        var full = new UiRect(0, 0, CanvasSize.X, CanvasSize.Y);
        Screen.Layout(full);
        Popups.Layout(full);
    }

    public void Focus(Widget? w)
    {
        if (_focused == w) return;
        _focused?.OnFocusChanged(false);
        _focused = w;
        _repeatKey = Key.None; // a key held from before does not repeat into the new widget
        _focused?.OnFocusChanged(true);
    }

    /// <summary>Topmost active widget that blocks the pointer at a canvas point.</summary>
    public Widget? HitTest(Vector2 canvasPoint)
    {
        return HitIn(Popups, canvasPoint) ?? HitIn(Screen, canvasPoint);
    }

    private static Widget? HitIn(Widget w, Vector2 p)
    {
        if (!w.ActiveSelf) return null;
        if (w.ClipChildren && !w.Rect.Contains(p)) return null;
        for (int i = w.Children.Count - 1; i >= 0; i--)
        {
            var h = HitIn(w.Children[i], p);
            if (h != null) return h;
        }
        return w.BlocksPointer && w.HitTest(p) ? w : null;
    }

    /// <summary>Editing keys that repeat while held down in a focused widget, as in any desktop text field.</summary>
    public static readonly IReadOnlyList<Key> RepeatingKeys = new[] { Key.Backspace, Key.Delete, Key.Left, Key.Right };
    public const float KeyRepeatDelay = 0.5f;
    public const float KeyRepeatInterval = 0.05f;
    private Key _repeatKey = Key.None;
    private float _repeatIn;

    private void RepeatHeldKey(InputState input)
    {
        foreach (var k in input.KeysPressedThisFrame)
            if (RepeatingKeys.Contains(k)) { _repeatKey = k; _repeatIn = KeyRepeatDelay; return; }
        if (_repeatKey == Key.None) return;
        if (!input.IsKeyDown(_repeatKey)) { _repeatKey = Key.None; return; }
        _repeatIn -= _runtime.Clock.RealDeltaTime;
        while (_repeatIn <= 0 && _focused != null)
        {
            _focused.OnKey(_repeatKey, input);
            _repeatIn += KeyRepeatInterval;
        }
    }

    /// <summary>Routes this frame's input; called by the runtime before component updates.</summary>
    internal void Process(InputState input)
    {
        Layout(input.ScreenSize);
        TickWidgets(Screen, _runtime.Clock.RealDeltaTime);
        TickWidgets(Popups, _runtime.Clock.RealDeltaTime);
        if (_focused != null && !_focused.ActiveInHierarchy) Focus(null);

        var p = ScreenToCanvas(input.PointerPosition);
        var hit = input.CursorCaptured ? null : HitTest(p);
        // While the game's input is held only the popups (the host's pause box) take input.
        bool held = _runtime.GameInputHeld;
        if (held && hit != null && !IsUnder(hit, Popups)) hit = null;
        if (held && _pressed != null && !IsUnder(_pressed, Popups)) { _pressed.OnPointerUp(p, false); _pressed = null; }
        var focused = held && _focused != null && !IsUnder(_focused, Popups) ? null : _focused;
        if (Hovered is Button hb) hb.Hovered = false;
        Hovered = hit;
        if (hit is Button b2) b2.Hovered = true;

        if (input.WasMousePressed(MouseButton.Left))
        {
            if (hit != null)
            {
                input.PointerOverUi = true;
                var target = InteractableAncestor(hit);
                _pressed = target;
                if (target != null)
                {
                    target.OnPointerDown(p);
                    Focus(target.WantsFocus ? target : null);
                }
                else Focus(null);
            }
            else Focus(null);
            _lastPointer = p;
            _pressStart = p;
        }
        else if (hit != null && input.IsMouseDown(MouseButton.Left) && _pressed != null) input.PointerOverUi = true;

        if (_pressed != null && input.IsMouseDown(MouseButton.Left) && p != _lastPointer)
        {
            // A drag that starts on a button inside a scroll view scrolls the view instead.
            if (!_pressed.HandlesDrag && Vector2.Distance(p, _pressStart) > DragThreshold)
            {
                for (var a = _pressed.Parent; a != null; a = a.Parent)
                    if (a.HandlesDrag && a.Interactable) { _pressed.OnPointerUp(p, false); _pressed = a; break; }
            }
            _pressed.OnPointerDrag(p, p - _lastPointer);
            _lastPointer = p;
        }

        if (input.WasMouseReleased(MouseButton.Left) && _pressed != null)
        {
            var w = _pressed;
            _pressed = null;
            bool inside = w.ActiveInHierarchy && IsUnder(hit, w);
            w.OnPointerUp(p, inside);
            input.PointerOverUi = true;
        }

        if (input.Wheel != 0 && hit != null)
            for (var w = hit; w != null; w = w.Parent)
                if (w.ActiveInHierarchy && w.OnWheel(input.Wheel)) break;

        input.KeyboardCapturedByUi = _focused != null;
        if (focused != null)
        {
            foreach (var k in input.KeysPressedThisFrame.ToArray()) _focused?.OnKey(k, input);
            RepeatHeldKey(input);
            if (input.TypedText.Length > 0) _focused?.OnText(input.TypedText);
        }
        else
        {
            foreach (var k in input.KeysPressedThisFrame.ToArray())
            {
                bool blocked = false;
                var btn = FindHotKey(Popups, k, ref blocked) ?? (blocked || held ? null : FindHotKey(Screen, k, ref blocked));
                btn?.Click();
            }
        }
    }

    /// <summary>Whether a press of this key would go to the UI this frame (a focused field or a shown button bound to it); hosts leave such keys alone.</summary>
    public bool WantsKey(Key k)
    {
        if (_focused != null && _focused.ActiveInHierarchy) return true;
        bool blocked = false;
        return (FindHotKey(Popups, k, ref blocked) ?? (blocked ? null : FindHotKey(Screen, k, ref blocked))) != null;
    }

    private static Widget? InteractableAncestor(Widget w)
    {
        for (var c = w; c != null; c = c.Parent)
        {
            if (!c.Interactable) return null;
            if (c.HandlesPointer) return c;
        }
        return null;
    }

    private static bool IsUnder(Widget? hit, Widget w)
    {
        for (var c = hit; c != null; c = c.Parent) if (c == w) return true;
        return false;
    }

    /// <summary>The topmost active, interactable button bound to a key (last drawn wins). A shown modal widget hides the keys of everything drawn before it.</summary>
    public static Button? FindHotKey(Widget w, Key k)
    {
        bool blocked = false;
        return FindHotKey(w, k, ref blocked);
    }

    private static Button? FindHotKey(Widget w, Key k, ref bool blocked)
    {
        if (!w.ActiveSelf) return null;
        for (int i = w.Children.Count - 1; i >= 0 && !blocked; i--)
        {
            var f = FindHotKey(w.Children[i], k, ref blocked);
            if (f != null) return f;
        }
        if (blocked) return null;
        if (w is Button b && b.HotKey == k && b.Interactable) return b;
        if (w.Modal) blocked = true;
        return null;
    }

    private static void TickWidgets(Widget w, float dt)
    {
        if (!w.ActiveSelf) return;
        w.Tick(dt);
        var kids = w.Children;
        if (kids.Count == 0) return;
        // A widget's tick may add or remove children: walk a copy, from a pool so a frame makes no garbage.
        int n = kids.Count;
        var copy = System.Buffers.ArrayPool<Widget>.Shared.Rent(n);
        try
        {
            for (int i = 0; i < n; i++) copy[i] = kids[i];
            for (int i = 0; i < n; i++) TickWidgets(copy[i], dt);
        }
        finally { System.Buffers.ArrayPool<Widget>.Shared.Return(copy, clearArray: true); }
    }

    /// <summary>Builds the frame's draw list (the host scales UI units by <see cref="Scale"/>).</summary>
    public UiDrawList BuildDrawList(Vector2 screenPixels) => BuildDrawList(screenPixels, new UiDrawList());

    /// <summary>
    /// Lays out and fills <paramref name="into"/> (emptied first) with this frame's commands. A
    /// window that keeps one list and hands it back every frame builds its frames without garbage.
    /// </summary>
    public UiDrawList BuildDrawList(Vector2 screenPixels, UiDrawList into)
    {
        Layout(screenPixels);
        into.Clear();
        Emit(Screen, into, 1f);
        Emit(Popups, into, 1f);
        return into;
    }

    private static void Emit(Widget w, UiDrawList list, float alpha)
    {
        if (!w.ActiveSelf) return;
        float a = alpha * w.Alpha;
        if (a <= 0.001f) return;
        list.AlphaScale = a;
        w.Draw(list);
        if (w.Children.Count == 0) return;
        if (w.ClipChildren) list.PushClip(w.Rect);
        var kids = w.Children;
        for (int i = 0; i < kids.Count; i++) Emit(kids[i], list, a);
        if (w.ClipChildren) list.PopClip();
        list.AlphaScale = alpha;
    }

    /// <summary>Headless helper: clicks the centre of a widget through the pointer, as a player would.</summary>
    public Vector2 PixelCenterOf(Widget w) => w.Rect.Center * Scale;
}
