/*
 * Lets six StoreCrowd people walk a filled store for 25 simulated seconds and measures them after
 * every frame. Distance walked, changes of destination and the closest approach of any pair are
 * gathered over the whole run and judged only at its end.
 */
using System.Numerics;
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Npc;

/// <summary>The people who only walk the fitted store, as the busy-store measurements use them.</summary>
public class StoreCrowdTests
{
    [Fact]
    public void Everyone_in_the_crowd_keeps_walking_between_shelves_without_overlapping_anyone()
    {
        using var host = new HeadlessHost();
        // Written before the scene is built, as ShopWorld does with the same value when the
        // tutorial is off.
        host.Runtime.Prefs.SetInt(DataStrings._TasksSession, 1);
        var scene = StoreScene.Build(host.Runtime);
        StoreShowcase.Fill(scene);
        host.Step(5);
        var crowd = scene.Managers.AddComponent<StoreCrowd>();
        crowd.count = 6;
        host.Step(2);
        Assert.Equal(6, crowd.People.Count);
        var walked = new float[6];
        var last = crowd.People.Select(p => p.Transform.Position).ToArray();
        var arrivals = new int[6];
        var dest = crowd.People.Select(p => p.Destination).ToArray();
        float closest = float.MaxValue;
        for (int f = 0; f < 60 * 25; f++)
        {
            host.Step();
            for (int i = 0; i < 6; i++)
            {
                var p = crowd.People[i];
                walked[i] += NavGrid.DistanceXZ(last[i], p.Transform.Position);
                last[i] = p.Transform.Position;
                // A destination that moved by more than a centimetre counts as one arrival, since
                // a new one stands for the old one having been reached.
                if (NavGrid.DistanceXZ(dest[i], p.Destination) > 0.01f) { arrivals[i]++; dest[i] = p.Destination; }
                // Starting at i + 1 compares each of the 15 pairs once per frame.
                for (int j = i + 1; j < 6; j++) closest = MathF.Min(closest, NavGrid.DistanceXZ(p.Transform.Position, crowd.People[j].Transform.Position));
            }
        }
        for (int i = 0; i < 6; i++)
        {
            Assert.True(walked[i] > 8f, $"person {i} walked only {walked[i]:0.0} m");
            Assert.True(arrivals[i] >= 2, $"person {i} reached {arrivals[i]} places");
        }
        // Two bodies touch when their centres are two radii apart; 2 cm of slack is allowed.
        Assert.True(closest >= 2 * StoreNavigation.AgentRadius - 0.02f, $"two came within {closest:0.000} m");
    }
}
