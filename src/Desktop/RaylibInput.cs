/*
 * Feeds raylib's window input to the game by polling. Each Poll compares the device state with
 * what InputState already holds and reports only the differences, going through keys (by way of
 * KeyMap.Pairs), mouse buttons, wheel and typed text. It then applies the cursor capture the game
 * asks for, and only after that reads the mouse movement, because a change of capture makes the
 * next deltas meaningless. Key and character queues are emptied on each call, so a second reader
 * of them would miss input.
 */
using System.Numerics;
using Raylib_cs;
using Zorvik.Engine;
using EKey = Zorvik.Engine.Key;
using EMouse = Zorvik.Engine.MouseButton;

namespace Zorvik.Desktop;

/// <summary>Our key names to the window library's key codes.</summary>
public static class KeyMap
{
    /// <summary>
    /// Has to stay declared above Pairs: static initializers run in textual order, and Pairs is
    /// built from this one.
    /// </summary>
    public static readonly IReadOnlyDictionary<EKey, KeyboardKey> ToRaylib = Build();

    /// <summary>The same pairs as an array, walked every frame without allocating.</summary>
    public static readonly (EKey Ours, KeyboardKey Theirs)[] Pairs = ToRaylib.Select(kv => (kv.Key, kv.Value)).ToArray();

    /// <summary>
    /// The loops rely on both enums numbering letters, digits, function keys and keypad digits
    /// consecutively: i = 2 pairs A + 2 with A + 2, which is C. A key without an entry here is not
    /// reported to the game.
    /// </summary>
    private static Dictionary<EKey, KeyboardKey> Build()
    {
        var m = new Dictionary<EKey, KeyboardKey>();
        for (int i = 0; i < 26; i++) m[EKey.A + i] = KeyboardKey.A + i;
        for (int i = 0; i < 10; i++) m[EKey.D0 + i] = KeyboardKey.Zero + i;
        for (int i = 0; i < 12; i++) m[EKey.F1 + i] = KeyboardKey.F1 + i;
        for (int i = 0; i < 10; i++) m[EKey.Keypad0 + i] = KeyboardKey.Kp0 + i;
        m[EKey.Escape] = KeyboardKey.Escape; m[EKey.Enter] = KeyboardKey.Enter; m[EKey.Space] = KeyboardKey.Space;
        m[EKey.Tab] = KeyboardKey.Tab; m[EKey.Backspace] = KeyboardKey.Backspace; m[EKey.Delete] = KeyboardKey.Delete;
        m[EKey.Insert] = KeyboardKey.Insert; m[EKey.Home] = KeyboardKey.Home; m[EKey.End] = KeyboardKey.End;
        m[EKey.PageUp] = KeyboardKey.PageUp; m[EKey.PageDown] = KeyboardKey.PageDown;
        m[EKey.Left] = KeyboardKey.Left; m[EKey.Right] = KeyboardKey.Right; m[EKey.Up] = KeyboardKey.Up; m[EKey.Down] = KeyboardKey.Down;
        m[EKey.LeftShift] = KeyboardKey.LeftShift; m[EKey.RightShift] = KeyboardKey.RightShift;
        m[EKey.LeftControl] = KeyboardKey.LeftControl; m[EKey.RightControl] = KeyboardKey.RightControl;
        m[EKey.LeftAlt] = KeyboardKey.LeftAlt; m[EKey.RightAlt] = KeyboardKey.RightAlt;
        m[EKey.Minus] = KeyboardKey.Minus; m[EKey.Equals] = KeyboardKey.Equal; m[EKey.Comma] = KeyboardKey.Comma;
        m[EKey.Period] = KeyboardKey.Period; m[EKey.Slash] = KeyboardKey.Slash; m[EKey.Semicolon] = KeyboardKey.Semicolon;
        m[EKey.Apostrophe] = KeyboardKey.Apostrophe; m[EKey.LeftBracket] = KeyboardKey.LeftBracket;
        m[EKey.RightBracket] = KeyboardKey.RightBracket; m[EKey.Backslash] = KeyboardKey.Backslash; m[EKey.Grave] = KeyboardKey.Grave;
        m[EKey.KeypadDecimal] = KeyboardKey.KpDecimal; m[EKey.KeypadEnter] = KeyboardKey.KpEnter;
        return m;
    }
}

/// <summary>
/// Copies the window's keyboard, mouse and text input into the game's <see cref="InputState"/> once
/// per frame, and hides/locks the cursor while the game has it captured.
/// </summary>
public sealed class RaylibInput
{
    private static readonly (EMouse Ours, Raylib_cs.MouseButton Theirs)[] Buttons =
    {
        (EMouse.Left, Raylib_cs.MouseButton.Left), (EMouse.Right, Raylib_cs.MouseButton.Right), (EMouse.Middle, Raylib_cs.MouseButton.Middle),
    };
    private readonly HashSet<int> _queued = new();
    private readonly System.Text.StringBuilder _typed = new();
    private bool _captured;
    /// <summary>
    /// Polls whose mouse movement is still to be dropped; starting at 2 also discards any jump as
    /// the window opens.
    /// </summary>
    private int _skipDelta = 2;
    private bool _focused = true;

    /// <summary>Whether the host holds the cursor free regardless of the game (pause overlay).</summary>
    public bool HostFreesCursor { get; set; }
    /// <summary>
    /// Follows the last Poll, so a capture the game has just asked for shows here only after the
    /// next one.
    /// </summary>
    public bool CursorLocked => _captured;

    public void Poll(InputState input)
    {
        var screen = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        input.ScreenSize = screen;

        bool focused = Raylib.IsWindowFocused();
        // Only the change from focused to unfocused releases everything, so keys held while
        // switching windows do not stay stuck.
        if (!focused && _focused) input.ReleaseAll();
        _focused = focused;

        // Presses that came and went between two frames only show up in the press queue.
        _queued.Clear();
        // Zero means the queue is empty; it is drained fully so that no press is left over for the
        // next frame.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) _queued.Add(k);
        foreach (var (ours, theirs) in KeyMap.Pairs)
        {
            bool down = Raylib.IsKeyDown(theirs);
            bool pressed = _queued.Contains((int)theirs) || Raylib.IsKeyPressed(theirs);
            // Down is reported before up. A tap that ended before this poll has down false but
            // pressed true, so it gets KeyDown and then KeyUp in the same pass; in the reverse
            // order the key would stay held until the next poll.
            if ((down || pressed) && !input.IsKeyDown(ours)) input.KeyDown(ours);
            if (!down && input.IsKeyDown(ours)) input.KeyUp(ours);
        }

        foreach (var (ours, theirs) in Buttons)
        {
            bool down = Raylib.IsMouseButtonDown(theirs);
            if ((down || Raylib.IsMouseButtonPressed(theirs)) && !input.IsMouseDown(ours)) input.MouseDown(ours);
            if (!down && input.IsMouseDown(ours)) input.MouseUp(ours);
        }

        input.Wheel += Raylib.GetMouseWheelMove();
        var typed = _typed.Clear();
        // Control characters are skipped, and so are surrogates and values above 0x10FFFF, on
        // which ConvertFromUtf32 would throw. A code point above 0xFFFF, such as 0x1F600, is
        // appended as two chars.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 32 && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) typed.Append(char.ConvertFromUtf32(c));
        if (typed.Length > 0) input.Type(typed.ToString());

        // Runs before the delta is read, so a change of capture zeroes the movement of this poll
        // and the next.
        ApplyCapture(input.CursorCaptured && !HostFreesCursor);
        var delta = Raylib.GetMouseDelta();
        if (_skipDelta > 0) { delta = Vector2.Zero; _skipDelta--; }
        // Added rather than assigned, so movement from several polls sums up.
        input.MouseDelta += delta;
        // A locked cursor has no useful position, so the pointer is put at the middle of the
        // window: (640, 360) at 1280×720.
        input.PointerPosition = _captured ? screen / 2 : Raylib.GetMousePosition();
    }

    private void ApplyCapture(bool want)
    {
        // Without this return the skip count would be refilled on each poll and the mouse would
        // never turn the view.
        if (want == _captured) return;
        _captured = want;
        if (want) Raylib.DisableCursor(); else Raylib.EnableCursor();
        // Locking or freeing warps the cursor: the next delta is a jump, not a look.
        _skipDelta = 2;
    }

    /// <summary>
    /// Gives null when reading the clipboard throws, so callers have to handle null.
    /// </summary>
    public static string? ReadClipboard()
    {
        try { return Raylib.GetClipboardText_(); } catch (Exception) { return null; }
    }
}
