/*
 * Checks how UiMapWidget.Matches and UiMapView.Find resolve a name, using hand-made widgets and no
 * running game. The theory holds one query against one path; the fact lets Find choose among
 * several widgets, where an unclear name must throw rather than yield the first hit.
 */
using Xunit;

namespace Zorvik.Tests.Desktop;

/// <summary>How the window tests pick a widget of the game's UI map by name.</summary>
public class UiMapViewTests
{
    /// <summary>
    /// Resume/Resume fails on HUD/Resume because the widget's own name uses up only the last part
    /// and no ancestor is left for the other. Path parts are compared whole, so Overlay does not
    /// fit HostPauseOverlay.
    /// </summary>
    [Theory]
    [InlineData("Resume", "HostPauseOverlay/Box/Resume", true)]
    [InlineData("HostPauseOverlay/Resume", "HostPauseOverlay/Box/Resume", true)]
    [InlineData("HostPauseOverlay/Box/Resume", "HostPauseOverlay/Box/Resume", true)]
    [InlineData("Box/HostPauseOverlay/Resume", "HostPauseOverlay/Box/Resume", false)]
    [InlineData("Overlay/Resume", "HostPauseOverlay/Box/Resume", false)]
    [InlineData("Quit", "HostPauseOverlay/Box/Resume", false)]
    [InlineData("Box", "HostPauseOverlay/Box/Resume", false)]
    [InlineData("Resume/Resume", "HUD/Resume", false)]
    [InlineData("Resume/Resume", "Resume/Box/Resume", true)]
    public void A_name_picks_a_widget_by_its_own_name_and_some_of_its_ancestors_in_order(string query, string path, bool matches)
    {
        var w = new UiMapWidget(path.Split('/')[^1], path, 0, 0, 10, 10, true, true, null);
        Assert.Equal(matches, w.Matches(query));
    }

    [Fact]
    public void A_name_that_fits_several_widgets_on_screen_is_an_error_that_lists_them()
    {
        var widgets = new[] { "Settings/Box/Title", "HostPauseOverlay/Box/Title", "HostPauseOverlay/Box/Quit" }
            .Select(p => new UiMapWidget(p.Split('/')[^1], p, 0, 0, 10, 10, true, false, null)).ToList();
        var e = Assert.Throws<InvalidOperationException>(() => UiMapView.Find(widgets, "Box/Title"));
        Assert.Contains("Settings/Box/Title", e.Message);
        Assert.Contains("HostPauseOverlay/Box/Title", e.Message);
        // One more ancestor settles the choice, with Box left out; a name without a match gives
        // null, not an exception.
        Assert.Equal("HostPauseOverlay/Box/Title", UiMapView.Find(widgets, "HostPauseOverlay/Title")!.Path);
        Assert.Null(UiMapView.Find(widgets, "Resume"));
    }
}
