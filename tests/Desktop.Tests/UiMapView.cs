using System.Globalization;
using System.Text.Json;

namespace Zorvik.Tests.Desktop;

/// <summary>One named widget of the game's UI map: its rectangle in window pixels and whether a click would reach it.</summary>
public sealed record UiMapWidget(string Name, string Path, int X, int Y, int W, int H, bool Enabled, bool Interactable, string? Text)
{
    public int CenterX => X + W / 2;
    public int CenterY => Y + H / 2;

    /// <summary>
    /// Whether a name picks out this widget: its own name, or names of some of its ancestors (in order, not
    /// necessarily every one) and its own joined by '/'.
    /// </summary>
    public bool Matches(string query)
    {
        var want = query.Split('/', StringSplitOptions.RemoveEmptyEntries);
        var have = Path.Split('/');
        if (want.Length == 0 || want[^1] != have[^1]) return false;
        int i = have.Length - 2;
        for (int k = want.Length - 2; k >= 0; k--)
        {
            while (i >= 0 && have[i] != want[k]) i--;
            if (i < 0) return false;
            i--;
        }
        return true;
    }
}

/// <summary>The input the game has seen, as counted in its UI map.</summary>
public sealed record UiMapInput(int KeyDowns, int KeyUps, int ButtonDowns, int ButtonUps, int Moves, int Typed, bool Held);

/// <summary>Where the main camera stands and the way it looks, in world units.</summary>
public sealed record UiMapView3(double X, double Y, double Z, double Fx, double Fy, double Fz);

/// <summary>The game's UI map (its <c>--ui-map</c> file) read back.</summary>
public sealed class UiMapView
{
    public int Seq { get; private init; }
    public int Frame { get; private init; }
    /// <summary>Seconds of frame time since the game's first frame, at the frame this map shows.</summary>
    public double Time { get; private init; }
    /// <summary>The game's own clock (scaled time; it stands still while paused).</summary>
    public double GameTime { get; private init; }
    public int Width { get; private init; }
    public int Height { get; private init; }
    public bool Paused { get; private init; }
    public bool CursorCaptured { get; private init; }
    public bool Loading { get; private init; }
    public string? Focused { get; private init; }
    /// <summary>The widget a press at the pointer would go to.</summary>
    public string? PointerOver { get; private init; }
    public UiMapInput Input { get; private init; } = new(0, 0, 0, 0, 0, 0, false);
    /// <summary>The main camera's place and looking direction, when there is a camera.</summary>
    public UiMapView3? View { get; private init; }
    public IReadOnlyList<UiMapWidget> Widgets { get; private init; } = Array.Empty<UiMapWidget>();

    public static UiMapView Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var r = doc.RootElement;
        var i = r.GetProperty("input");
        return new UiMapView
        {
            Seq = r.GetProperty("seq").GetInt32(),
            Frame = r.GetProperty("frame").GetInt32(),
            Time = r.GetProperty("time").GetDouble(),
            GameTime = r.GetProperty("gameTime").GetDouble(),
            Width = r.GetProperty("width").GetInt32(),
            Height = r.GetProperty("height").GetInt32(),
            Paused = r.GetProperty("paused").GetBoolean(),
            CursorCaptured = r.GetProperty("cursorCaptured").GetBoolean(),
            Loading = r.GetProperty("loading").GetBoolean(),
            Focused = r.GetProperty("focused").GetString(),
            PointerOver = r.GetProperty("pointerOver").GetString(),
            Input = new UiMapInput(i.GetProperty("keyDowns").GetInt32(), i.GetProperty("keyUps").GetInt32(), i.GetProperty("buttonDowns").GetInt32(),
                i.GetProperty("buttonUps").GetInt32(), i.GetProperty("moves").GetInt32(), i.GetProperty("typed").GetInt32(), i.GetProperty("held").GetBoolean()),
            View = r.TryGetProperty("view", out var v) && v.ValueKind == JsonValueKind.Object
                ? new UiMapView3(v.GetProperty("x").GetDouble(), v.GetProperty("y").GetDouble(), v.GetProperty("z").GetDouble(),
                    v.GetProperty("fx").GetDouble(), v.GetProperty("fy").GetDouble(), v.GetProperty("fz").GetDouble())
                : null,
            Widgets = ParseWidgets(r.GetProperty("widgets")),
        };
    }

    /// <summary>Reads a "widgets" array (the map's, or the run report's).</summary>
    public static List<UiMapWidget> ParseWidgets(JsonElement array) =>
        array.EnumerateArray().Select(w => new UiMapWidget(
            w.GetProperty("name").GetString()!, w.GetProperty("path").GetString()!,
            w.GetProperty("x").GetInt32(), w.GetProperty("y").GetInt32(), w.GetProperty("w").GetInt32(), w.GetProperty("h").GetInt32(),
            w.GetProperty("enabled").GetBoolean(), w.GetProperty("interactable").GetBoolean(),
            w.TryGetProperty("text", out var t) ? t.GetString() : null)).ToList();

    /// <summary>The one widget the name picks out (see <see cref="UiMapWidget.Matches"/>), or null; throws when it picks out several.</summary>
    public UiMapWidget? Find(string name) => Find(Widgets, name);

    public static UiMapWidget? Find(IEnumerable<UiMapWidget> widgets, string name)
    {
        var hits = widgets.Where(w => w.Matches(name)).ToList();
        if (hits.Count > 1)
            throw new InvalidOperationException($"'{name}' names {hits.Count} widgets on screen: {string.Join(", ", hits.Select(h => h.Path))}; give more of the path.");
        return hits.FirstOrDefault();
    }

    public string Describe() => string.Create(CultureInfo.InvariantCulture,
        $"seq {Seq}, frame {Frame}, time {Time:0.00} s, paused {Paused}, cursor captured {CursorCaptured}, loading {Loading}, focused {Focused ?? "-"}, pointer over {PointerOver ?? "-"}, {Input}, view {View?.ToString() ?? "-"}, widgets: {string.Join(", ", Widgets.Select(w => w.Interactable ? w.Path + "*" : w.Path))}");
}
