/*
 * Checks that a list of objects and its parallel list of delivered flags stay aligned through
 * adding, removing and delivering. The theory writes both lists as one short string, parses it,
 * applies one operation and compares the printed result, so a case reads as before, operation,
 * after. The last test repeats the idea on a real market, which keeps one such pair of lists for
 * boxes and another for furniture.
 */
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Store;

public class RegistryTests
{
    // A registry written as "a+ b- c+": objects a, b, c with delivered flags true, false, true.
    private static (List<string> Objects, List<bool> Flags) Parse(string text)
    {
        var objects = new List<string>();
        var flags = new List<bool>();
        foreach (var entry in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // An entry such as "!-" adds a flag and no object, which is how a case starts with
            // lists of unequal length.
            if (entry.StartsWith('!')) { flags.Add(entry[1] == '+'); continue; }   // a flag without its object
            objects.Add(entry[..^1]);
            flags.Add(entry[^1] == '+');
        }
        return (objects, flags);
    }

    /// <summary>
    /// Misalignment shows in the text: an object without a flag prints "?", and surplus flags add "
    /// extra", so neither can match an expected string by chance.
    /// </summary>
    private static string Show(List<string> objects, List<bool> flags) =>
        string.Join(" ", objects.Select((o, i) => o + (i < flags.Count ? (flags[i] ? "+" : "-") : "?")))
        + (flags.Count > objects.Count ? " extra" : "");

    [Theory]
    [InlineData("", "add a-", "a-")]
    [InlineData("a+ b-", "add c+", "a+ b- c+")]
    [InlineData("a+ b-", "add b+", "a+ b-")]              // listed once only
    [InlineData("a+ b- !-", "add c+", "a+ b- c+")]        // a stray flag is dropped so the new pair lines up
    [InlineData("a+ b- c+", "remove b", "a+ c+")]
    [InlineData("a+ c+", "remove x", "a+ c+")]
    [InlineData("a+ b- c-", "deliver c", "a+ b- c+")]
    [InlineData("a+ b- c-", "next", "a+ b+ c-")]
    [InlineData("a+ b+", "next", "a+ b+")]
    public void Objects_and_their_flags_change_together(string before, string op, string after)
    {
        // For "next", the first false flag turns true: "a+ b- c-" becomes "a+ b+ c-", and with
        // none left the lists stay as they were.
        var (objects, flags) = Parse(before);
        var parts = op.Split(' ');
        switch (parts[0])
        {
            case "add": Registry.Add(objects, flags, parts[1][..^1], parts[1][^1] == '+'); break;
            case "remove": Registry.Remove(objects, flags, parts[1]); break;
            case "deliver": Assert.True(Registry.MarkDelivered(objects, flags, parts[1])); break;
            case "next": Registry.MarkNextDelivered(objects, flags); break;
        }
        Assert.Equal(after, Show(objects, flags));
    }

    [Fact]
    public void The_store_owner_lists_boxes_and_furniture_apart_and_removes_either()
    {
        using var host = new HeadlessHost();
        var market = new GameObject("Market", host.Runtime).AddComponent<SuperMarketManager>();
        var box = new GameObject("Box", host.Runtime);
        var piece = new GameObject("Shelf", host.Runtime);
        market.AddBox(box, delivered: false);
        market.AddFurniture(piece, delivered: false);
        Assert.Equal(new[] { box }, market.boxes_List);
        Assert.Equal(new[] { piece }, market.all_furniture);

        // Delivering the next box must leave the furniture flags alone. The second call finds no
        // undelivered box and returns null.
        Assert.Same(box, market.MarkNextDelivered(box: true));
        Assert.Equal(new[] { true }, market.boxes_isActive_List);
        Assert.Equal(new[] { false }, market.furniture_isActive_List);
        Assert.Null(market.MarkNextDelivered(box: true));

        // One Remove serves both kinds, finds the right pair of lists itself, and returns false
        // once the object is gone.
        Assert.True(market.Remove(piece));
        Assert.Empty(market.all_furniture);
        Assert.Empty(market.furniture_isActive_List);
        Assert.False(market.Remove(piece));
        Assert.Single(market.boxes_List);
    }
}
