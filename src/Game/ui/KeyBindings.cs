using System.Text.Json;
using Zorvik.Engine;

namespace Zorvik;

/// <summary>The HUD actions that have a key.</summary>
public enum HudAction
{
    Interact, Place, Take, Throw, Open, Close, SetPrice, Leave, RotateLeft, RotateRight, Cancel, Sell,
    ConfirmSale, EndDay, Store, Settings,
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
    };

    private readonly Dictionary<HudAction, Key> _keys = new(Defaults);

    public Key this[HudAction a]
    {
        get => _keys[a];
        set => _keys[a] = value;
    }

    public IReadOnlyDictionary<HudAction, Key> All => _keys;

    /// <summary>Reads the bindings of a data folder, writing the file when it is missing, incomplete or unreadable.</summary>
    public static KeyBindings Load(string folder, PlatformLog log, DateTime now)
    {
        var path = Path.Combine(folder, FileName);
        var kb = new KeyBindings();
        bool rewrite = true;
        if (File.Exists(path))
        {
            try
            {
                var map = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path));
                if (map == null) throw new JsonException("The file holds no object.");
                rewrite = false;
                foreach (HudAction a in Enum.GetValues<HudAction>())
                {
                    if (!map.TryGetValue(a.ToString(), out var name)) { rewrite = true; continue; }
                    if (Enum.TryParse<Key>(name, ignoreCase: true, out var k) && k != Key.None && Enum.IsDefined(k) && !int.TryParse(name, out _))
                        kb._keys[a] = k;
                    else log.Warn($"Key bindings: unknown key '{name}' for {a}, keeping {Defaults[a]}");
                }
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
            {
                string aside;
                try { aside = AtomicFile.MoveAside(path, now); }
                catch (IOException) { aside = "(could not be moved)"; }
                log.Warn($"Key bindings file was unreadable ({e.Message}); moved to {aside}, using the default keys");
                rewrite = true;
            }
        }
        if (rewrite) kb.Save(folder, log);
        return kb;
    }

    public void Save(string folder, PlatformLog log)
    {
        var map = Enum.GetValues<HudAction>().ToDictionary(a => a.ToString(), a => _keys[a].ToString());
        try
        {
            AtomicFile.WriteAllText(Path.Combine(folder, FileName), JsonSerializer.Serialize(map, new JsonSerializerOptions { WriteIndented = true }));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn("Key bindings could not be written: " + e.Message);
        }
    }
}
