/*
 * Keeps a text, a caret index into it and a select-all flag, and edits them from the keys, typed
 * text and presses that UiRoot passes in. Typing and pasting share Insert, while deletions end in
 * RemoveAt or ClearSelected. The text and caret are updated before ValueChanged is raised, so a
 * handler reads the new state. The caret must stay between 0 and the text's length, because Draw
 * slices the text there. Draw also moves the horizontal scroll to keep the caret in view, and
 * OnPointerDown adds that scroll to find the character under a press.
 */
using System.Numerics;
using System.Text;

namespace Zorvik.Engine;

/// <summary>
/// A one-line text field. Click to focus; type, Backspace, Delete, Left/Right, Home/End, Ctrl+A to
/// select everything (the next key replaces or removes it), Ctrl+V to paste. Only printable
/// characters get in, and never more than <see cref="CharacterLimit"/>. Enter submits and Esc
/// leaves the field. The placeholder shows while the field is empty, focused or not.
/// </summary>
public class TextInput : Widget
{
    private string _text = "";
    /// <summary>
    /// Counted in UTF-16 units, so passing a surrogate pair moves it by 2.
    /// </summary>
    private int _caret;
    private float _blink;
    private float _scrollX;
    private bool _allSelected;

    /// <summary>
    /// BlocksPointer lets the root's hit test return this field; without it a press would go to
    /// whatever lies behind.
    /// </summary>
    public TextInput(string name = "TextInput") : base(name) { BlocksPointer = true; Size = new(300, 44); }

    /// <summary>Longest text in UTF-16 units; 0 means no limit.</summary>
    public int CharacterLimit { get; set; }
    public string Placeholder { get; set; } = "";
    public float FontSize { get; set; } = 22;
    public Color Color { get; set; } = new(245, 247, 250);
    public Color TextColor { get; set; } = new(25, 30, 40);
    public Color PlaceholderColor { get; set; } = new(130, 135, 145);
    public Color FocusColor { get; set; } = new(46, 125, 200);
    public bool IsFocused { get; private set; }
    public int CaretIndex { get => _caret; set { _caret = Math.Clamp(value, 0, _text.Length); _allSelected = false; } }
    /// <summary>Whether the whole text is selected (Ctrl+A).</summary>
    public bool AllSelected => _allSelected && _text.Length > 0;
    public event Action<string>? ValueChanged;
    public event Action<string>? Submitted;

    /// <summary>The text; what is set from code is cleaned and cut like typed text.</summary>
    public string Text
    {
        get => _text;
        set
        {
            var t = Clean(value ?? "", CharacterLimit);
            _caret = Math.Min(_caret, t.Length);
            _allSelected = false;
            // An unchanged text raises no event, so a handler that writes the same text back does
            // not loop. The selection is dropped even then.
            if (t == _text) return;
            _text = t;
            _caret = t.Length;
            ValueChanged?.Invoke(_text);
        }
    }

    /// <summary>Drops control and invalid characters and cuts the text to <paramref name="limit"/> (0 = none) without splitting a character.</summary>
    public static string Clean(string s, int limit)
    {
        var sb = new StringBuilder();
        foreach (var rune in s.EnumerateRunes())
        {
            if (!IsPrintable(rune)) continue;
            // Stops instead of skipping, so that a shorter character further on cannot slip in
            // after one that did not fit. With limit 3, "ab" and then a surrogate pair gives "ab",
            // since 2 + 2 > 3.
            if (limit > 0 && sb.Length + rune.Utf16SequenceLength > limit) break;
            sb.Append(rune.ToString());
        }
        return sb.ToString();
    }

    /// <summary>
    /// EnumerateRunes turns a lone surrogate into the replacement character, so the first test
    /// drops broken pairs. Line breaks and tabs are control characters: a pasted "a\nb" becomes
    /// "ab".
    /// </summary>
    private static bool IsPrintable(Rune r) =>
        r != Rune.ReplacementChar && !Rune.IsControl(r) &&
        Rune.GetUnicodeCategory(r) is not (System.Globalization.UnicodeCategory.Format or System.Globalization.UnicodeCategory.LineSeparator
            or System.Globalization.UnicodeCategory.ParagraphSeparator or System.Globalization.UnicodeCategory.OtherNotAssigned
            or System.Globalization.UnicodeCategory.PrivateUse or System.Globalization.UnicodeCategory.Surrogate);

    /// <summary>Inserts text at the caret as if typed.</summary>
    public void Insert(string s)
    {
        // The selection is cleared only if something printable will take its place, so pasting
        // just control characters leaves the text alone. A replacement raises ValueChanged twice,
        // first with the empty text.
        if (AllSelected && Clean(s, 0).Length > 0) ClearSelected();
        int room = CharacterLimit > 0 ? CharacterLimit - _text.Length : int.MaxValue;
        // A full field must return here: passed on to Clean, a room of 0 would mean no limit. With
        // limit 10 and 8 units present, room is 2 and "abc" goes in as "ab".
        if (room <= 0) return;
        var add = Clean(s, room == int.MaxValue ? 0 : room);
        if (add.Length == 0) return;
        _text = _text.Insert(_caret, add);
        _caret += add.Length;
        _blink = 0;
        ValueChanged?.Invoke(_text);
    }

    private void ClearSelected()
    {
        _allSelected = false;
        _text = "";
        _caret = 0;
        _blink = 0;
        ValueChanged?.Invoke(_text);
    }

    private void RemoveAt(int index, int count)
    {
        // An invalid range changes nothing and raises no event. The caret is not touched here, so
        // callers place it themselves.
        if (index < 0 || count <= 0 || index + count > _text.Length) return;
        _text = _text.Remove(index, count);
        _blink = 0;
        ValueChanged?.Invoke(_text);
    }

    // Length of the character before / after the caret (2 for a surrogate pair).
    private int PrevLen => _caret >= 2 && char.IsSurrogatePair(_text[_caret - 2], _text[_caret - 1]) ? 2 : 1;
    private int NextLen => _caret + 1 < _text.Length && char.IsSurrogatePair(_text[_caret], _text[_caret + 1]) ? 2 : 1;

    public override bool WantsFocus => true;
    public override bool HandlesPointer => true;

    public override void OnFocusChanged(bool focused)
    {
        IsFocused = focused;
        _blink = 0;
    }

    public override void OnPointerDown(Vector2 p)
    {
        if (!Interactable) return;
        var m = Root?.Measurer ?? new ApproximateTextMeasurer();
        // Converts the press to a distance from the start of the text; the 10 must match the left
        // padding in Draw.
        float x = p.X - (Rect.X + 10) + _scrollX;
        int best = 0; float bestD = float.MaxValue;
        for (int i = 0; i <= _text.Length; i++)
        {
            // An index between the halves of a surrogate pair is no valid caret place.
            if (i > 0 && i < _text.Length && char.IsLowSurrogate(_text[i])) continue;
            float d = MathF.Abs(m.MeasureWidth(_text[..i], FontSize) - x);
            // Picks the nearest character boundary, the earlier one on a tie. With boundaries at
            // 0, 12.1 and 24.2, a press at 20 gives index 2.
            if (d < bestD) { bestD = d; best = i; }
        }
        _caret = best;
        _allSelected = false;
        _blink = 0;
    }

    public override bool OnKey(Key key, InputState input)
    {
        if (!Interactable) return false;
        if (AllSelected && key is Key.Backspace or Key.Delete) { ClearSelected(); return true; }
        if (key is Key.Left or Key.Right or Key.Home or Key.End) _allSelected = false;
        switch (key)
        {
            case Key.A when input.ControlHeld:
                _allSelected = true;
                _caret = _text.Length;
                return true;
            case Key.Backspace:
                // The length is read before the caret moves, since PrevLen depends on it. The
                // caret moves before RemoveAt, so it is already valid when ValueChanged runs.
                if (_caret > 0) { int n = PrevLen; _caret -= n; RemoveAt(_caret, n); }
                return true;
            case Key.Delete:
                if (_caret < _text.Length) RemoveAt(_caret, NextLen);
                return true;
            case Key.Left: if (_caret > 0) _caret -= PrevLen; _blink = 0; return true;
            case Key.Right: if (_caret < _text.Length) _caret += NextLen; _blink = 0; return true;
            case Key.Home: _caret = 0; return true;
            case Key.End: _caret = _text.Length; return true;
            case Key.V when input.ControlHeld:
                var clip = input.Clipboard();
                if (!string.IsNullOrEmpty(clip)) Insert(clip);
                return true;
            case Key.Enter or Key.KeypadEnter:
                // The field is left first, so that a handler that turns the text down can give the field the keyboard back.
                Root?.Focus(null);
                Submitted?.Invoke(_text);
                return true;
            case Key.Escape:
                Root?.Focus(null);
                return true;
        }
        return false;
    }

    public override void OnText(string text)
    {
        // Focus can outlast Interactable being switched off, so typed text is checked here as keys
        // are in OnKey.
        if (Interactable) Insert(text);
    }

    public override void Tick(float realDelta) => _blink += realDelta;

    public override void Draw(UiDrawList list)
    {
        list.FillRect(Rect, Interactable ? Color : Color.Lerp(Color, Color.Gray, 0.4f), 8);
        list.StrokeRect(Rect, IsFocused ? FocusColor : new Color(0, 0, 0, 60), IsFocused ? 2.5f : 1.5f, 8);
        var inner = new UiRect(Rect.X + 10, Rect.Y, Math.Max(0, Rect.W - 20), Rect.H);
        var m = Root?.Measurer ?? new ApproximateTextMeasurer();
        float caretX = m.MeasureWidth(_text[.._caret], FontSize);
        // Scrolls just far enough to show the caret. With an inner width of 280, a caret at 300
        // sets the scroll to 20; moving it back to 10 then sets the scroll to 10.
        if (caretX - _scrollX > inner.W) _scrollX = caretX - inner.W;
        if (caretX < _scrollX) _scrollX = caretX;
        list.PushClip(inner);
        if (_text.Length == 0)
        {
            if (Placeholder.Length > 0) list.Text(inner, Placeholder, FontSize, PlaceholderColor);
        }
        else
        {
            float w = m.MeasureWidth(_text, FontSize);
            if (AllSelected) list.FillRect(new UiRect(inner.X - _scrollX, Rect.Center.Y - FontSize * 0.65f, w, FontSize * 1.3f), FocusColor.WithAlpha(90), 3);
            list.Text(new UiRect(inner.X - _scrollX, inner.Y, Math.Max(inner.W, w + 4), inner.H), _text, FontSize, TextColor);
        }
        // Shows the caret for the first 0.55 of each second, so resetting _blink to 0 makes it
        // visible at once.
        if (IsFocused && (_blink % 1.0f) < 0.55f)
            list.FillRect(new UiRect(inner.X + caretX - _scrollX, Rect.Center.Y - FontSize * 0.6f, 2, FontSize * 1.2f), TextColor);
        list.PopClip();
    }
}
