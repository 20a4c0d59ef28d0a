using System.Numerics;

namespace Zorvik.Engine;

public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Escape, Enter, Space, Tab, Backspace, Delete, Insert, Home, End, PageUp, PageDown,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Minus, Equals, Comma, Period, Slash, Semicolon, Apostrophe, LeftBracket, RightBracket, Backslash, Grave,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9, KeypadDecimal, KeypadEnter,
}

public enum MouseButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>
/// What the player's devices did this frame. The host fills it before each frame (or a test
/// sets it by hand); pressed/released flags last one frame.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _pressed = new();
    private readonly HashSet<Key> _released = new();
    private readonly bool[] _mouseDown = new bool[3];
    private readonly bool[] _mousePressed = new bool[3];
    private readonly bool[] _mouseReleased = new bool[3];

    /// <summary>Pointer position in window pixels (the screen centre while the cursor is captured).</summary>
    public Vector2 PointerPosition { get; set; }
    /// <summary>Mouse movement this frame, in pixels.</summary>
    public Vector2 MouseDelta { get => Held ? Vector2.Zero : _mouseDelta; set => _mouseDelta = value; }
    public float Wheel { get => Held ? 0 : _wheel; set => _wheel = value; }
    /// <summary>Characters typed this frame, in order.</summary>
    public string TypedText { get => Held ? "" : _typed; set => _typed = value; }
    private Vector2 _mouseDelta;
    private float _wheel;
    private string _typed = "";

    /// <summary>
    /// Set by the runtime while the game's input is held (see <see cref="GameRuntime.GameInputHeld"/>):
    /// every query then answers as if nothing were pressed, moved or typed. The UI still sees the input.
    /// </summary>
    public bool Held { get; internal set; }
    /// <summary>Text on the clipboard, offered by the host for paste.</summary>
    public Func<string?> Clipboard { get; set; } = () => null;
    public Vector2 ScreenSize { get; set; } = new(1280, 720);
    /// <summary>Set by the game: true while mouse look owns the cursor. The host hides and locks it.</summary>
    public bool CursorCaptured { get; set; }
    /// <summary>Set by the UI when the pointer press of this frame went to a widget (the world must not see it).</summary>
    public bool PointerOverUi { get; internal set; }
    /// <summary>Set by the UI while a text field has the keyboard.</summary>
    public bool KeyboardCapturedByUi { get; internal set; }

    public bool IsKeyDown(Key k) => !Held && _down.Contains(k);
    public bool WasKeyPressed(Key k) => !Held && _pressed.Contains(k);
    public bool WasKeyReleased(Key k) => !Held && _released.Contains(k);
    public bool IsMouseDown(MouseButton b) => !Held && _mouseDown[(int)b];
    public bool WasMousePressed(MouseButton b) => !Held && _mousePressed[(int)b];
    public bool WasMouseReleased(MouseButton b) => !Held && _mouseReleased[(int)b];
    public bool ShiftHeld => IsKeyDown(Key.LeftShift) || IsKeyDown(Key.RightShift);
    public bool ControlHeld => IsKeyDown(Key.LeftControl) || IsKeyDown(Key.RightControl);
    public bool AltHeld => IsKeyDown(Key.LeftAlt) || IsKeyDown(Key.RightAlt);
    public IEnumerable<Key> KeysPressedThisFrame => Held ? Array.Empty<Key>() : _pressed;

    /// <summary>Key went down (held until <see cref="KeyUp"/>).</summary>
    public void KeyDown(Key k)
    {
        if (_down.Add(k)) _pressed.Add(k);
    }

    public void KeyUp(Key k)
    {
        if (_down.Remove(k)) _released.Add(k);
    }

    /// <summary>A key pressed and released within one frame.</summary>
    public void TapKey(Key k) { KeyDown(k); KeyUp(k); }

    public void MouseDown(MouseButton b)
    {
        if (_mouseDown[(int)b]) return;
        _mouseDown[(int)b] = true;
        _mousePressed[(int)b] = true;
    }

    public void MouseUp(MouseButton b)
    {
        if (!_mouseDown[(int)b]) return;
        _mouseDown[(int)b] = false;
        _mouseReleased[(int)b] = true;
    }

    public void Type(string text) => TypedText += text;

    /// <summary>Clears the one-frame flags; called by the runtime at the end of each frame.</summary>
    public void EndFrame()
    {
        _pressed.Clear();
        _released.Clear();
        Array.Clear(_mousePressed);
        Array.Clear(_mouseReleased);
        MouseDelta = Vector2.Zero;
        Wheel = 0;
        TypedText = "";
        PointerOverUi = false;
    }

    /// <summary>Releases everything held (focus lost).</summary>
    public void ReleaseAll()
    {
        foreach (var k in _down.ToArray()) KeyUp(k);
        for (int i = 0; i < 3; i++) MouseUp((MouseButton)i);
    }
}
