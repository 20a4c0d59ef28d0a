using System.Numerics;
using System.Text;
using System.Text.Json;
using Zorvik.Engine;

namespace Zorvik.Desktop;

/// <summary>One named widget as it stands on screen: its rectangle in window pixels and whether a click would reach it.</summary>
/// <param name="Name">The widget's own name.</param>
/// <param name="Path">The names of its named ancestors and its own, joined by '/', outermost first.</param>
/// <param name="Enabled">The widget and every ancestor are interactable (a greyed-out button is not).</param>
/// <param name="Interactable">A press at the centre of the rectangle would go to this widget now: it is enabled,
/// takes the pointer, nothing covers its centre and the cursor is free.</param>
/// <param name="Text">What it reads (a label's text, a button's caption, a field's text), if anything.</param>
public readonly record struct UiMapEntry(string Name, string Path, int X, int Y, int W, int H, bool Enabled, bool Interactable, string? Text)
{
    public int CenterX => X + W / 2;
    public int CenterY => Y + H / 2;
}

/// <summary>What the host has seen of the player's input so far: counts that tools driving the window wait on.</summary>
public sealed class InputSeen
{
    public int KeyDowns { get; private set; }
    public int KeyUps { get; private set; }
    public int ButtonDowns { get; private set; }
    public int ButtonUps { get; private set; }
    /// <summary>Frames in which the mouse moved.</summary>
    public int Moves { get; private set; }
    /// <summary>Characters typed.</summary>
    public int Typed { get; private set; }
    /// <summary>Whether a key or button is held down now.</summary>
    public bool Held { get; private set; }

    /// <summary>Counts this frame's input; call after the window's input is copied in and before the game runs its frame.</summary>
    /// <returns>Whether anything was seen this frame.</returns>
    public bool Count(InputState input)
    {
        int before = KeyDowns + KeyUps + ButtonDowns + ButtonUps + Moves + Typed;
        bool held = false;
        foreach (var k in KeyMap.ToRaylib.Keys)
        {
            if (input.WasKeyPressed(k)) KeyDowns++;
            if (input.WasKeyReleased(k)) KeyUps++;
            held |= input.IsKeyDown(k);
        }
        foreach (var b in Enum.GetValues<MouseButton>())
        {
            if (input.WasMousePressed(b)) ButtonDowns++;
            if (input.WasMouseReleased(b)) ButtonUps++;
            held |= input.IsMouseDown(b);
        }
        if (input.MouseDelta != Vector2.Zero) Moves++;
        Typed += input.TypedText.Length;
        bool changed = held != Held || before != KeyDowns + KeyUps + ButtonDowns + ButtonUps + Moves + Typed;
        Held = held;
        return changed;
    }

    internal void Write(Utf8JsonWriter j)
    {
        j.WriteStartObject("input");
        j.WriteNumber("keyDowns", KeyDowns);
        j.WriteNumber("keyUps", KeyUps);
        j.WriteNumber("buttonDowns", ButtonDowns);
        j.WriteNumber("buttonUps", ButtonUps);
        j.WriteNumber("moves", Moves);
        j.WriteNumber("typed", Typed);
        j.WriteBoolean("held", Held);
        j.WriteEndObject();
    }
}

/// <summary>
/// The map of the UI as it stands on screen, for tools that drive the window like a player (the window
/// tests): the visible named widgets with their rectangles in window pixels and whether a click would
/// reach them, the focused widget, the one under the pointer, the frame counter and the input seen.
/// <see cref="Update"/> rewrites the file (a temporary file renamed over it, so a reader never sees half
/// of one) when what it shows changes: at once for input, at most ten times a second for the widgets,
/// and as a heartbeat with the frame counter four times a second, or about thirty while something is
/// held down (holds are timed against it).
/// </summary>
public sealed class UiMap
{
    private const double WidgetGap = 0.1, HeldGap = 0.03, IdleGap = 0.25;
    private static readonly HashSet<string> GenericNames = new(StringComparer.Ordinal) { "", "Window", "Viewport", "UiRoot" };
    private readonly string _path;
    private readonly PlatformLog _log;
    private string _lastContent = "";
    private double _lastWrite = double.NegativeInfinity;
    private bool _failed;

    public UiMap(string path, PlatformLog log) { _path = path; _log = log; }

    /// <summary>How many times the file has been written.</summary>
    public int Sequence { get; private set; }

    /// <summary>Whether a widget carries a name of its own rather than its kind's default.</summary>
    public static bool IsNamed(Widget w) => !GenericNames.Contains(w.Name) && w.Name != w.GetType().Name;

    /// <summary>The names of the widget's named ancestors and its own name, outermost first.</summary>
    public static string PathOf(Widget w)
    {
        var parts = new List<string> { w.Name };
        for (var p = w.Parent; p != null; p = p.Parent) if (IsNamed(p)) parts.Add(p.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    /// <summary>
    /// The visible named widgets, in drawing order: shown, not faded out, with some of their rectangle
    /// on screen after clipping. Rectangles are in window pixels (UI units times the UI scale).
    /// </summary>
    public static List<UiMapEntry> Collect(UiRoot ui, bool cursorFree)
    {
        var list = new List<UiMapEntry>();
        var screen = new UiRect(0, 0, ui.CanvasSize.X, ui.CanvasSize.Y);
        Walk(ui, ui.Screen, screen, 1f, true, cursorFree, list);
        Walk(ui, ui.Popups, screen, 1f, true, cursorFree, list);
        return list;
    }

    private static void Walk(UiRoot ui, Widget w, UiRect clip, float alpha, bool enabled, bool cursorFree, List<UiMapEntry> list)
    {
        if (!w.ActiveSelf) return;
        alpha *= w.Alpha;
        if (alpha <= 0.001f) return;
        enabled &= w.Interactable;
        var shown = w.Rect.Intersect(clip);
        if (IsNamed(w) && shown.W > 0 && shown.H > 0)
        {
            float s = ui.Scale;
            int x = (int)MathF.Round(shown.X * s), y = (int)MathF.Round(shown.Y * s);
            int r = (int)MathF.Round(shown.Right * s), b = (int)MathF.Round(shown.Bottom * s);
            bool reachable = cursorFree && enabled && w.HandlesPointer && PressTarget(ui, shown.Center) == w;
            list.Add(new UiMapEntry(w.Name, PathOf(w), x, y, r - x, b - y, enabled, reachable, TextOf(w)));
        }
        var inner = w.ClipChildren ? w.Rect.Intersect(clip) : clip;
        foreach (var c in w.Children) Walk(ui, c, inner, alpha, enabled, cursorFree, list);
    }

    /// <summary>The widget a press at a canvas point goes to, as the UI routes presses: the first ancestor of the hit that takes the pointer, unless a disabled one comes first.</summary>
    public static Widget? PressTarget(UiRoot ui, Vector2 canvasPoint)
    {
        for (var c = ui.HitTest(canvasPoint); c != null; c = c.Parent)
        {
            if (!c.Interactable) return null;
            if (c.HandlesPointer) return c;
        }
        return null;
    }

    private static string? TextOf(Widget w) => w switch
    {
        Button b => b.Caption,
        Label l => l.Text,
        TextInput t => t.Text,
        _ => null,
    };

    /// <summary>Writes the entries as a JSON array (also used for the run report).</summary>
    public static void WriteWidgets(Utf8JsonWriter j, IEnumerable<UiMapEntry> entries)
    {
        j.WriteStartArray("widgets");
        foreach (var e in entries)
        {
            j.WriteStartObject();
            j.WriteString("name", e.Name);
            j.WriteString("path", e.Path);
            j.WriteNumber("x", e.X); j.WriteNumber("y", e.Y); j.WriteNumber("w", e.W); j.WriteNumber("h", e.H);
            j.WriteBoolean("enabled", e.Enabled);
            j.WriteBoolean("interactable", e.Interactable);
            if (e.Text != null) j.WriteString("text", e.Text);
            j.WriteEndObject();
        }
        j.WriteEndArray();
    }

    /// <summary>
    /// What the host knows about the frame besides the widgets; the pointer is in window pixels. The view is
    /// where the main camera stands and the way it looks, so a tool can turn the player towards a thing
    /// instead of guessing how far a walk went.
    /// </summary>
    public readonly record struct FrameState(int Frame, double Time, double GameTime, int Width, int Height, bool Paused, bool CursorCaptured, bool Loading, Vector2 Pointer,
        (Vector3 Eye, Vector3 Forward)? View = null);

    /// <summary>Rewrites the file if what it shows changed and its turn has come (see the class summary).</summary>
    public void Update(UiRoot ui, FrameState f, IReadOnlyList<UiMapEntry> widgets, InputSeen input, bool inputChanged)
    {
        if (_failed) return;
        string content = Serialize(j => WriteState(j, ui, f, widgets), indented: false);
        double since = f.Time - _lastWrite;
        bool due = inputChanged
            || (content != _lastContent && since >= WidgetGap)
            || since >= (input.Held ? HeldGap : IdleGap);
        if (!due) return;
        _lastContent = content;
        _lastWrite = f.Time;
        Sequence++;
        string text = Serialize(j =>
        {
            j.WriteNumber("seq", Sequence);
            j.WriteNumber("frame", f.Frame);
            j.WriteNumber("time", Math.Round(f.Time, 4));
            j.WriteNumber("gameTime", Math.Round(f.GameTime, 4));
            input.Write(j);
            WriteState(j, ui, f, widgets);
        }, indented: true);
        try
        {
            // Atomic for readers (rename over the old map); no flush to disk: nothing is ever restored from it.
            var tmp = _path + ".tmp";
            File.WriteAllText(tmp, text, new UTF8Encoding(false));
            File.Move(tmp, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _failed = true;
            _log.Error($"The UI map could not be written to {_path}: {e.Message}. It is no longer updated.");
        }
    }

    private static string Serialize(Action<Utf8JsonWriter> members, bool indented)
    {
        using var ms = new MemoryStream();
        using (var j = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = indented }))
        {
            j.WriteStartObject();
            members(j);
            j.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>The part of the map that is not the frame counter or the input counts.</summary>
    private static void WriteState(Utf8JsonWriter j, UiRoot ui, FrameState f, IReadOnlyList<UiMapEntry> widgets)
    {
        j.WriteNumber("width", f.Width);
        j.WriteNumber("height", f.Height);
        j.WriteNumber("scale", Math.Round(ui.Scale, 4));
        j.WriteBoolean("paused", f.Paused);
        j.WriteBoolean("cursorCaptured", f.CursorCaptured);
        j.WriteBoolean("loading", f.Loading);
        WriteWidgetRef(j, "focused", ui.Focused);
        WriteWidgetRef(j, "pointerOver", f.CursorCaptured ? null : PressTarget(ui, ui.ScreenToCanvas(f.Pointer)));
        if (f.View is { } v)
        {
            // Rounded so that standing still does not rewrite the map.
            j.WriteStartObject("view");
            j.WriteNumber("x", Math.Round(v.Eye.X, 2)); j.WriteNumber("y", Math.Round(v.Eye.Y, 2)); j.WriteNumber("z", Math.Round(v.Eye.Z, 2));
            j.WriteNumber("fx", Math.Round(v.Forward.X, 3)); j.WriteNumber("fy", Math.Round(v.Forward.Y, 3)); j.WriteNumber("fz", Math.Round(v.Forward.Z, 3));
            j.WriteEndObject();
        }
        else j.WriteNull("view");
        WriteWidgets(j, widgets);
    }

    private static void WriteWidgetRef(Utf8JsonWriter j, string name, Widget? w)
    {
        if (w == null) j.WriteNull(name);
        else j.WriteString(name, PathOf(w));
    }
}
