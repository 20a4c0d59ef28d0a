/*
 * Compares the README's controls table with KeyBindings, so a key or description changed in only
 * one of the two places fails a test. Rows reads the table from disk into a map from action text
 * to key text, and the theory looks up one HudAction at a time in it. The last test needs no
 * README and checks the shipped bindings against each other.
 */
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Hud;

/// <summary>The README's controls table and the key bindings the game ships say the same thing.</summary>
public class ControlsTableTests
{
    private static Dictionary<string, string> Rows()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the test output folder until one folder holds both README.md and src; dir
        // becomes null once the root is passed.
        while (dir != null && !(File.Exists(Path.Combine(dir.FullName, "README.md")) && Directory.Exists(Path.Combine(dir.FullName, "src"))))
            dir = dir.Parent;
        Assert.NotNull(dir);
        var lines = File.ReadAllLines(Path.Combine(dir!.FullName, "README.md"));
        int start = Array.IndexOf(lines, "## Controls");
        Assert.True(start >= 0, "the README has a controls section");
        var rows = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = start + 1; i < lines.Length && !lines[i].StartsWith("## ", StringComparison.Ordinal); i++)
        {
            var cells = lines[i].Split('|', StringSplitOptions.TrimEntries);
            // A row such as "| Some action | F |" splits into four cells with empty outer ones, so
            // the action is cell 1 and the key cell 2. Prose has too few cells.
            if (cells.Length < 4 || cells[1] is "Action" or "---") continue;
            Assert.True(rows.TryAdd(cells[1], cells[2]), "one row per action: " + cells[1]);
        }
        return rows;
    }

    public static TheoryData<HudAction> Actions()
    {
        var d = new TheoryData<HudAction>();
        foreach (var a in Enum.GetValues<HudAction>()) d.Add(a);
        return d;
    }

    [Theory]
    [MemberData(nameof(Actions))]
    public void EveryActionHasItsRowWithItsShippedKey(HudAction action)
    {
        var rows = Rows();
        Assert.True(rows.TryGetValue(KeyBindings.Descriptions[action], out var key), "no README row for " + action);
        Assert.Equal(KeyBindings.Defaults[action].ToString(), key);
    }

    [Fact]
    public void TheShippedKeysServeOneActionEachAndNoneTheGameKeepsForItself()
    {
        var seen = new Dictionary<Key, HudAction>();
        foreach (var (a, k) in KeyBindings.Defaults)
        {
            Assert.DoesNotContain(k, KeyBindings.Reserved);
            if (seen.TryGetValue(k, out var other)) Assert.True(KeyBindings.MayShare(a, other), $"{a} and {other} share {k}");
            else seen[k] = a;
        }
        Assert.Equal(KeyBindings.Defaults.Count, KeyBindings.Descriptions.Count);
    }
}
