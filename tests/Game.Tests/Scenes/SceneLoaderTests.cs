using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Scenes;

/// <summary>The boot bar: time-driven up to 90 %, then 95 % once the load is ready and 99 % half a second later.</summary>
public class SceneLoaderTests
{
    private sealed class FakeLoad(Func<bool> ready) : IPreparedLoad
    {
        public int Activations;
        public float Progress => ready() ? 0.9f : 0.3f;
        public void AllowSceneActivation() => Activations++;
    }

    /// <summary>Every label the loader shows, in order, each with the time it first appeared; and the load it started.</summary>
    private static (List<(string Label, float At)> Labels, FakeLoad Load, SceneLoader Loader) Run(float readyAfter, float seconds)
    {
        using var host = new HeadlessHost();
        var rt = host.Runtime;
        rt.MakeCurrent();
        var go = new GameObject("Boot", rt);
        var loader = go.AddComponent<SceneLoader>();
        loader.LoadingBar = new Image("Bar");
        loader._LoadingProgressTxt = new Label("Percent");
        FakeLoad? load = null;
        loader.StartLoading = _ => load = new FakeLoad(() => rt.Clock.Time >= readyAfter);
        var seen = new List<(string, float)>();
        for (float t = 0; t < seconds; t += 1f / 60f)
        {
            host.Step();
            var text = loader._LoadingProgressTxt.Text;
            if (seen.Count == 0 || seen[^1].Item1 != text) seen.Add((text, (float)rt.Clock.Time));
        }
        return (seen, load!, loader);
    }

    [Fact]
    public void A_load_ready_within_the_first_second_shows_0_then_95_then_99_and_switches_once()
    {
        var (labels, load, loader) = Run(readyAfter: 0.2f, seconds: 3f);
        Assert.Equal(new[] { "0%", "95%", "99%" }, labels.Select(l => l.Label));
        Assert.InRange(labels[1].At, 1f, 1.1f);
        Assert.InRange(labels[2].At - labels[1].At, 0.5f, 0.55f);
        Assert.Equal(1, load.Activations);
        Assert.Equal(0.99f, loader.LoadingBar.FillAmount, 3);
    }

    [Fact]
    public void A_load_longer_than_four_and_a_half_seconds_holds_at_90_until_it_is_ready()
    {
        // Loading starts at 1 s; the bar takes 5 s to fill, so 45.0 % at 3.25 s and the cap from 5.5 s.
        var (labels, load, _) = Run(readyAfter: 9f, seconds: 11f);
        var texts = labels.Select(l => l.Label).ToList();
        Assert.Equal("0%", texts[0]);
        Assert.Contains("45.0%", texts);
        Assert.InRange(labels.First(l => l.Label == "45.0%").At, 3.2f, 3.3f);
        var cap = labels.First(l => l.Label == "90.0%");
        Assert.InRange(cap.At, 5.45f, 5.6f);
        // Nothing above the cap until the load is ready, then the two fixed steps.
        Assert.Equal(new[] { "90.0%", "95%", "99%" }, texts.SkipWhile(t => t != "90.0%"));
        Assert.InRange(labels.First(l => l.Label == "95%").At, 9f, 9.05f);
        Assert.All(texts.Skip(1).TakeWhile(t => t != "95%"), t => Assert.Matches(@"^\d+\.\d%$", t));
        Assert.Equal(1, load.Activations);
    }
}
