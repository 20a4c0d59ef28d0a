/*
 * Follows file notices from the log's notice list to the panel on screen. The first test adds two
 * notices by hand, dismisses one by key and resolves the other, reading the panel through the
 * joined screen texts. The second boots the whole game over a damaged save and expects a notice
 * that names the file and the path of the kept copy.
 */
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Hud;

/// <summary>The notices of the file layer on screen: the file named, where a copy went, dismissed by its key, lasting ones kept.</summary>
public class FileNoticeTests
{
    private static string Shown(HudFixture f) => string.Join(" | ", f.ScreenTexts());

    [Fact]
    public void NoticesShowOneAtATimeTheKeyDismissesThemAndALastingOneStaysUntilResolved()
    {
        using var f = new HudFixture().Started();
        var notices = f.Rt.Log.Notices;
        Assert.False(f.Ui.fileNoticePanel.ActiveSelf);

        // The third argument is the path of the kept copy, which the panel turns into a sentence
        // of its own. The notice added next waits behind this one and appears only as "(1 more)".
        notices.Add("preferences.json", "The settings could not be read; the defaults are used.", "/data/preferences.json.unreadable-20261223");
        notices.Add("SavedGame.json", "The game cannot be saved (disk full).", lasting: true);
        f.Host.RunFor(0.3f);
        Assert.True(f.Ui.fileNoticePanel.ActiveSelf);
        Assert.Contains("preferences.json: The settings could not be read; the defaults are used. A copy was kept at /data/preferences.json.unreadable-20261223. (1 more)", Shown(f));
        Assert.True(f.Ui.FileNotices.DismissButton.ActiveInHierarchy);

        // The player keeps walking: the panel is no dialog.
        Assert.False(f.Ui.DialogShown);
        f.Tap(f.Ui.Keys[HudAction.Dismiss]);
        f.Host.Step();
        Assert.Contains("SavedGame.json: The game cannot be saved (disk full).", Shown(f));
        Assert.DoesNotContain("preferences.json", Shown(f));
        Assert.False(f.Ui.FileNotices.DismissButton.ActiveInHierarchy);

        // A lasting one cannot be dismissed; it goes when its problem does.
        f.Tap(f.Ui.Keys[HudAction.Dismiss]);
        f.Host.RunFor(0.3f);
        Assert.Contains("SavedGame.json", Shown(f));
        notices.Resolve("SavedGame.json");
        f.Host.RunFor(0.3f);
        Assert.False(f.Ui.fileNoticePanel.ActiveSelf);
        Assert.Empty(notices.Pending);
    }

    [Fact]
    public void ADamagedSaveAtStartIsNamedOnScreenWithWhereItWasKept()
    {
        // NewFolder only makes up a path, so the folder has to be created before the damaged save
        // can be written into it.
        var folder = HudFixture.NewFolder();
        Directory.CreateDirectory(folder);
        try
        {
            File.WriteAllText(Path.Combine(folder, GSF_SaveLoad.FileName), "{ this is not a save");
            using var host = new HeadlessHost(folder);
            host.Runtime.Prefs.SetInt("TasksSession", 1);
            ZorvikGame.Boot(host.Runtime);
            // Runs past the loading screen, which is gone at 3 s, before the screen texts are
            // read.
            host.RunFor(3.5f);
            // The end of the copy's name varies, so it is found by pattern.
            var kept = Directory.GetFiles(folder, GSF_SaveLoad.FileName + ".unreadable-*");
            Assert.Single(kept);
            var texts = string.Join(" | ", host.Runtime.Ui.BuildDrawList(host.Input.ScreenSize).Texts);
            Assert.Contains(GSF_SaveLoad.FileName + ":", texts);
            Assert.Contains(kept[0], texts);
        }
        finally { Directory.Delete(folder, true); }
    }
}
