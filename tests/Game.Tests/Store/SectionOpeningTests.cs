using System.Numerics;
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Store;

/// <summary>A bought section comes in a piece a frame; its walkable floor is laid with its walls.</summary>
public class SectionOpeningTests
{
    private sealed class Store : BuiltStore
    {
        public SuperMarketManager Market => Scene.Market;
        public Transform Closed(int k) => Market.storeSections[k].Transform.GetChild(0);
        public Transform Open(int k) => Market.storeSections[k].Transform.GetChild(1);
        public List<GameObject> Pieces(int k) => Open(k).Children.Select(t => t.GameObject).ToList();
    }

    // The middle of section 1's floor, and a point of the main floor by the opening into it.
    private static readonly Vector3 InSection = new(StoreScene.HalfWidth + 3f, 0, -3f), ByTheOpening = new(StoreScene.HalfWidth - 1f, 0, -3f);

    [Fact]
    public void A_bought_section_brings_in_one_piece_a_frame_and_shoppers_can_walk_in_once_its_floor_is_laid()
    {
        using var s = new Store();
        var pieces = s.Pieces(1);
        Assert.True(pieces.Count >= 3);
        var opened = new List<int>();
        s.Market.SectionOpened += opened.Add;

        Assert.True(s.Market.ExpandStore());
        // At once: the closed part is gone, the open part is there, its pieces wait.
        Assert.False(s.Closed(1).GameObject.ActiveSelf);
        Assert.True(s.Open(1).GameObject.ActiveSelf);
        Assert.All(pieces, p => Assert.False(p.ActiveInHierarchy));
        Assert.Empty(opened);

        // Bought between two frames, the first piece comes in the frame after the next.
        s.Host.Step();
        Assert.All(pieces, p => Assert.False(p.ActiveInHierarchy));
        for (int frame = 1; frame <= pieces.Count; frame++)
        {
            s.Host.Step();
            // Exactly the first `frame` pieces, in their order.
            Assert.Equal(pieces.Select((p, i) => i < frame), pieces.Select(p => p.ActiveInHierarchy));
            Assert.Equal(new[] { 1 }, opened);
        }
        Assert.False(s.Market.IsOpening(1));
        // The floor's collider came with the first piece; the grid has been laid round it since.
        Assert.Contains(pieces[0].GetComponentsInChildren<Collider>(), c => c.GameObject.CompareTag("Floor"));
        Assert.True(s.Surface.Grid.IsWalkable(InSection));
        var path = s.Surface.FindPath(ByTheOpening, InSection);
        Assert.True(path.Found, path.Failure);
        Assert.True(path.Length < 6f, "the way in runs through the opening, not round the block");

        // The opening reports its worst frame once the frames after it have been seen.
        s.Host.Step(20);
        var line = Assert.Single(s.Log, l => l.Contains("Section 1 opened: frame_ms=", StringComparison.Ordinal));
        Assert.Matches(@"worst_at=\d+ typical_ms=[0-9.]+ stall_ms=-?[0-9.]+ frames_ms=([0-9.]+,){" + (s.Pieces(1).Count + 2) + "}[0-9.]+$", line);
    }

    [Fact]
    public void The_floor_is_laid_with_its_walls_never_before_them()
    {
        using var s = new Store();
        // A body's width from the outer wall: never walkable, and not for a frame between floor and wall either.
        var byTheWall = new Vector3(StoreScene.HalfWidth + 6f - 0.15f, 0, -3f);
        Assert.False(s.Surface.Grid.IsWalkable(InSection));
        s.Market.ExpandStore();
        var floor = s.Pieces(1)[0];
        for (int frame = 1; frame <= s.Pieces(1).Count + 3; frame++)
        {
            bool floorWasIn = floor.ActiveInHierarchy;
            s.Host.Step();
            Assert.False(s.Surface.Grid.IsWalkable(byTheWall), "walkable by the wall in frame " + frame);
            // The grid takes the floor on in the frame after it came in.
            Assert.Equal(floorWasIn, s.Surface.Grid.IsWalkable(InSection));
        }
        Assert.True(s.Surface.Grid.IsWalkable(InSection));
    }

    [Fact]
    public void Closed_halfway_and_opened_again_every_piece_comes_back_at_once_and_a_piece_hidden_on_purpose_stays_hidden()
    {
        using var s = new Store();
        var pieces = s.Pieces(1);
        var lamp = pieces[^1];
        lamp.SetActive(false); // switched off by some rule of its own before the opening
        s.Market.ExpandStore();
        s.Host.Step(3);
        Assert.True(s.Market.IsOpening(1));
        s.Market.ShowSection(1, false);
        Assert.True(s.Closed(1).GameObject.ActiveSelf);
        Assert.False(s.Open(1).GameObject.ActiveSelf);
        s.Host.Step(pieces.Count); // nothing comes in while the section is closed
        Assert.False(s.Open(1).GameObject.ActiveSelf);

        s.Market.ShowSection(1, true);
        Assert.All(pieces.Take(pieces.Count - 1), p => Assert.True(p.ActiveInHierarchy));
        Assert.False(lamp.ActiveSelf);

        // A staged opening after that passes over it too.
        s.Market.ShowSection(1, false);
        s.Market.ShowSection(1, true, staged: true);
        s.Host.Step(pieces.Count + 2);
        Assert.All(pieces.Take(pieces.Count - 1), p => Assert.True(p.ActiveInHierarchy));
        Assert.False(lamp.ActiveSelf);
    }
}
