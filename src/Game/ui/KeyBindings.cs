using System.Text.Json;
using Zorvik.Engine;

namespace Zorvik;

/// <summary>The HUD actions that have a key.</summary>
public enum HudAction
{
    Interact, Place, Take, Throw, Open, Close, SetPrice, Leave, RotateLeft, RotateRight, Cancel, Sell,
    ConfirmSale, EndDay, Store, Settings, Dismiss,
}

/// <summary>
/// Which key runs which HUD action. Kept in "keybindings.json" in the data folder as an object of
/// action name to key name. A missing entry or a key name we do not know keeps the default; an
/// unreadable file is moved aside and a fresh one written.
/// </summary>
public sealed class KeyBindings
{
    public const string FileName = "keybindings.json";

    public static readonly IReadOnlyDictionary<HudAction, Key> Defaults = new Dictionary<HudAction, Key>
    {
        [HudAction.Interact] = Key.E,
        [HudAction.Place] = Key.F,
        [HudAction.Take] = Key.R,
        [HudAction.Throw] = Key.G,
        [HudAction.Open] = Key.O,
        [HudAction.Close] = Key.O,
        [HudAction.SetPrice] = Key.P,
        [HudAction.Leave] = Key.Tab,
        [HudAction.RotateLeft] = Key.Z,
        [HudAction.RotateRight] = Key.X,
        [HudAction.Cancel] = Key.C,
        [HudAction.Sell] = Key.V,
        [HudAction.ConfirmSale] = Key.Enter,
        [HudAction.EndDay] = Key.N,
        [HudAction.Store] = Key.B,
        [HudAction.Settings] = Key.F1,
        [HudAction.Dismiss] = Key.K,
    };

    /// <summary>Keys the game keeps for itself: walking, running, pause, fullscreen and screenshots. No action may take one.</summary>
    public static readonly IReadOnlySet<Key> Reserved = new HashSet<Key>
    {
        Key.W, Key.A, Key.S, Key.D, Key.LeftShift, Key.RightShift, Key.Escape, Key.F11, Key.F12,
    };

    /// <summary>
    /// What each action is called in the README's controls table. Open and Close are one toggle
    /// and share a key: the button shown is the one that acts.
    /// </summary>
    public static readonly IReadOnlyDictionary<HudAction, string> Descriptions = new Dictionary<HudAction, string>
    {
        [HudAction.Interact] = "Interact (pick up a box, use a station)",
        [HudAction.Place] = "Place (a product from the open box, or the carried piece where its preview stands); held: repeats",
        [HudAction.Take] = "Take a product back into the open box; held: repeats",
        [HudAction.Throw] = "Throw the box (into the dustbin when aimed at it)",
        [HudAction.Open] = "Open a box, fridge or freezer",
        [HudAction.Close] = "Close it again",
        [HudAction.SetPrice] = "Set the price of the aimed shelf's product",
        [HudAction.Leave] = "Leave the checkout",
        [HudAction.RotateLeft] = "Turn the carried piece left",
        [HudAction.RotateRight] = "Turn the carried piece right",
        [HudAction.Cancel] = "Put the carried piece back",
        [HudAction.Sell] = "Offer the carried piece for sale",
        [HudAction.ConfirmSale] = "Confirm the sale",
        [HudAction.EndDay] = "End the day",
        [HudAction.Store] = "Shop (the store app)",
        [HudAction.Settings] = "Settings",
        [HudAction.Dismiss] = "Dismiss a notice about one of your files",
    };

    /// <summary>Whether two actions may share a key (only the open and close toggle).</summary>
    public static bool MayShare(HudAction a, HudAction b) =>
        (a is HudAction.Open or HudAction.Close) && (b is HudAction.Open or HudAction.Close);

    private readonly Dictionary<HudAction, Key> _keys = new(Defaults);

    public Key this[HudAction a]
    {
        get => _keys[a];
        set { _keys[a] = value; Version++; }
    }

    /// <summary>Rises whenever a binding changes, so that texts naming the keys are made again only then.</summary>
    public int Version { get; private set; }

    public IReadOnlyDictionary<HudAction, Key> All => _keys;

    /// <summary>
    /// Binds <paramref name="key"/> to <paramref name="action"/>. Actions that had that key take the
    /// action's old key in exchange (so no key is lost); they are returned, for the player to be told.
    /// </summary>
    public IReadOnlyList<HudAction> Rebind(HudAction action, Key key)
    {
        if (key == Key.None || !Enum.IsDefined(key)) throw new ArgumentOutOfRangeException(nameof(key), key, "Not a key that can be bound.");
        var old = _keys[action];
        if (old == key) return Array.Empty<HudAction>();
        var swapped = _keys.Where(kv => kv.Key != action && kv.Value == key).Select(kv => kv.Key).ToList();
        foreach (var other in swapped) _keys[other] = old;
        _keys[action] = key;
        Version++;
        return swapped;
    }

    public void ResetToDefaults()
    {
        foreach (var (a, k) in Defaults) _keys[a] = k;
        Version++;
    }

    /// <summary>
    /// Reads the bindings of a data folder, writing the file when it is missing, incomplete or
    /// unreadable. Never throws: whatever is wrong with the file or the folder, the keys that could
    /// not be read are the defaults. A file that cannot be read is left untouched; one that does not
    /// parse is moved aside; one with entries that are not understood is copied aside before it is
    /// rewritten.
    /// </summary>
    public static KeyBindings Load(string folder, PlatformLog log, DateTime now)
    {
        var path = Path.Combine(folder, FileName);
        var kb = new KeyBindings();
        try
        {
            if (!File.Exists(path)) { kb.Save(folder, log); return kb; }
            byte[] bytes;
            try { bytes = DataFile.ReadAllBytes(path); }
            catch (Exception e) when (DataFile.IsAccessError(e))
            {
                log.Notices.Add(FileName, $"The key bindings could not be read ({e.Message}); the default keys are used and the file is left untouched.", lasting: true);
                return kb;
            }
            var unknown = new List<string>();
            bool complete;
            try { complete = kb.Read(bytes, log, unknown); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                kb = new KeyBindings();
                try
                {
                    var aside = AtomicFile.MoveAside(path, now);
                    log.Warn($"Key bindings file was unreadable ({e.Message}); moved to {aside}, using the default keys");
                    log.Notices.Add(FileName, "The key bindings file could not be read; the default keys are used.", aside);
                }
                catch (Exception moveErr) when (DataFile.IsAccessError(moveErr))
                {
                    log.Warn($"Key bindings file was unreadable ({e.Message}) and could not be moved aside ({moveErr.Message}); using the default keys and leaving it untouched");
                    log.Notices.Add(FileName, "The key bindings file could not be read; the default keys are used and the file is left untouched.", lasting: true);
                    return kb;
                }
                kb.Save(folder, log);
                return kb;
            }
            if (unknown.Count > 0)
            {
                try
                {
                    var kept = AtomicFile.CopyAside(path, bytes, now);
                    log.Warn($"Key bindings file held entries that were not understood ({string.Join("; ", unknown)}); kept a copy as {kept}");
                    log.Notices.Add(FileName, "Some key bindings were not understood; those keys are back to their defaults.", kept);
                }
                catch (Exception e) when (DataFile.IsAccessError(e))
                {
                    log.Warn($"Key bindings file held entries that were not understood ({string.Join("; ", unknown)}) and no copy could be kept ({e.Message}); leaving it untouched");
                    log.Notices.Add(FileName, "Some key bindings were not understood; those keys are at their defaults and the file is left untouched.");
                    return kb;
                }
            }
            bool conflicts = kb.ResolveConflicts(log);
            if (!complete || unknown.Count > 0 || conflicts) kb.Save(folder, log);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.Error($"Key bindings could not be loaded ({e.GetType().Name}: {e.Message}); using the default keys");
        }
        return kb;
    }

    // Reads an object of action name to key name; returns whether every action had an entry.
    // Throws when the text is not one clean JSON object of texts.
    private bool Read(byte[] bytes, PlatformLog log, List<string> unknown)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        using var doc = JsonDocument.Parse(span.ToArray(), new JsonDocumentOptions { MaxDepth = 8 });
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("The file holds no object.");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var bound = new HashSet<HudAction>();
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            if (!seen.Add(p.Name)) throw new JsonException($"\"{p.Name}\" is there twice");
            if (p.Value.ValueKind != JsonValueKind.String) throw new JsonException($"\"{p.Name}\" holds a {p.Value.ValueKind}, not a key name");
            var name = p.Value.GetString()!;
            if (!Enum.TryParse<HudAction>(p.Name, ignoreCase: false, out var a) || !Enum.IsDefined(a) || int.TryParse(p.Name, out _))
            {
                unknown.Add($"action '{p.Name}'");
                continue;
            }
            bound.Add(a);
            if (string.Equals(name, nameof(Key.None), StringComparison.OrdinalIgnoreCase))
                _keys[a] = Key.None; // an action left without a key (its default was taken)
            else if (Enum.TryParse<Key>(name, ignoreCase: true, out var k) && k != Key.None && Enum.IsDefined(k) && !int.TryParse(name, out _))
                _keys[a] = k;
            else
            {
                log.Warn($"Key bindings: unknown key '{name}' for {a}, keeping {Defaults[a]}");
                unknown.Add($"key '{name}' for {a}");
            }
        }
        return bound.Count == Defaults.Count;
    }

    /// <summary>
    /// One key serves one action: a key the game keeps for itself, or one an earlier action already
    /// has, gives the later action its default key back (or none, when that is taken too). Returns
    /// whether anything changed; each change is logged.
    /// </summary>
    public bool ResolveConflicts(PlatformLog log)
    {
        bool changed = false;
        var taken = new Dictionary<Key, HudAction>();
        bool Free(Key k, HudAction a) =>
            k != Key.None && !Reserved.Contains(k) && (!taken.TryGetValue(k, out var holder) || MayShare(holder, a));
        foreach (var a in Enum.GetValues<HudAction>())
        {
            var k = _keys[a];
            if (!Free(k, a))
            {
                var why = Reserved.Contains(k) ? "is kept for the game's own use" : $"already serves {taken[k]}";
                var fallback = Free(Defaults[a], a) ? Defaults[a] : Key.None;
                log.Warn($"Key bindings: {k} for {a} {why}; {a} keeps {(fallback == Key.None ? "no key" : fallback.ToString())}");
                _keys[a] = k = fallback;
                changed = true;
                Version++;
            }
            if (k != Key.None) taken.TryAdd(k, a);
        }
        return changed;
    }

    public void Save(string folder, PlatformLog log)
    {
        var map = Enum.GetValues<HudAction>().ToDictionary(a => a.ToString(), a => _keys[a].ToString());
        try
        {
            AtomicFile.WriteAllText(Path.Combine(folder, FileName), JsonSerializer.Serialize(map, new JsonSerializerOptions { WriteIndented = true }));
        }
        catch (Exception e) when (DataFile.IsAccessError(e))
        {
            log.Warn("Key bindings could not be written: " + e.Message);
        }
    }
}
