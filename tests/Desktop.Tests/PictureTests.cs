using System.Globalization;
using Xunit;

namespace Zorvik.Tests.Desktop;

/// <summary>
/// The full store drawn as the player sees it against the same store with every shape in its full
/// form ("--full-detail"): lighter forms of far and small shapes may move a few pixels, but nothing
/// a player sees may go — a stocked shelf keeps its packs, a tag its text, a lamp its light.
/// </summary>
[Collection(GameWindow.Collection)]
public class PictureTests
{
    private const int Block = 8;
    /// <summary>
    /// A block whose mean colour moved this far has lost or gained something: a pack is about a
    /// quarter of a block, and a row of packs gone moves ten or more blocks past this.
    /// </summary>
    private const double Changed = 60;
    /// <summary>Blocks allowed past <see cref="Changed"/>: edges that lighter shapes shift by a pixel.</summary>
    private const int AllowedChanged = 4;

    [SkippableTheory]
    [InlineData("entrance", new string[0])]
    [InlineData("aisle", new[] { "--view", "aisle" })]
    public void The_full_store_looks_as_it_did_with_every_shape_in_full(string view, string[] viewArgs)
    {
        GameWindow.SkipUnlessDisplay();
        // 300 frames: past the loading screen (3 s of game time) however long each frame takes.
        ScreenImage Render(string name, bool full)
        {
            var args = new List<string> { "--fps", "60", "--width", "640", "--height", "360", "--frames", "300", "--screenshot", "{work}/" + name, "--showcase" };
            args.AddRange(viewArgs);
            if (full) args.Add("--full-detail");
            using var w = GameWindow.Start(args.ToArray());
            Assert.Equal(0, w.WaitForExit());
            Assert.Equal(0, w.ReadReport().GetProperty("errors").GetInt32());
            return ScreenImage.Load(Path.Combine(w.WorkDir, name));
        }
        var now = Render("now.png", full: false);
        var kept = Render("full.png", full: true);

        var d = now.BlockDistances(kept, Block);
        int changed = d.Count(x => x > Changed);
        string where = string.Join(", ", d.Select((x, i) => (x, i)).Where(p => p.x > Changed).OrderByDescending(p => p.x).Take(8)
            .Select(p => string.Create(CultureInfo.InvariantCulture, $"({p.i % (now.Width / Block) * Block},{p.i / (now.Width / Block) * Block}) {p.x:0}")));
        Assert.True(changed <= AllowedChanged,
            string.Create(CultureInfo.InvariantCulture, $"{view}: {changed} of the {d.Length} {Block}px blocks changed (mean distance {d.Average():0.0}); most changed at {where}"));
    }
}
