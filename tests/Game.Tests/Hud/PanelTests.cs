/*
 * Checks the rules that the HUD's panels share: which of them hold the player and free the cursor,
 * when a paid offer gives its reward, and that dialog windows are opaque. The modal test goes
 * through the Panels list itself, so a new panel is covered once it is in that list; a new
 * non-modal one must also be named in NotModal.
 */
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Hud;

public class PanelTests
{
    // The player keeps walking while these are up (the patient details sit beside the checkout view); every other panel holds the player.
    private static readonly string[] NotModal = { "sellFurniturePanel", "_NoAdsFeedback", "adIsLoadingPanel", "deliveryTimeObj", "fileNoticePanel", "patientDetailsObj", "TutorialLayer" };

    [Fact]
    public void APanelHoldsThePlayerAndFreesTheCursorExactlyWhenItIsModal()
    {
        using var f = new HudFixture().Started();
        var panels = f.Ui.Panels;
        // Panels are told apart by root name in the next check and in the failure texts, so names
        // must be unique.
        Assert.Equal(panels.Count, panels.Select(p => p.Root.Name).Distinct().Count());
        Assert.Equal(NotModal.Order(), panels.Where(p => !p.Modal).Select(p => p.Root.Name).Order());
        // A panel left open would hold the player during another panel's turn and spoil its
        // result.
        foreach (var p in panels) p.Hide();
        f.Host.Step();
        var wrong = new List<string>();
        // The no-connection panel follows the connection itself (NoConnectionPanelTests).
        foreach (var p in panels.Where(p => p is not NoConnectionPanel))
        {
            p.Show();
            // The cursor is read only after a frame has passed, both here and after Hide.
            f.Host.Step();
            bool held = PlayerFreeze.PanelShown, free = !f.Input.CursorCaptured;
            if (held != p.Modal || free != p.Modal || f.Ui.DialogShown != p.Modal)
                wrong.Add($"{p.Root.Name}: modal {p.Modal}, player held {held}, cursor free {free}");
            p.Hide();
            f.Host.Step();
            if (PlayerFreeze.PanelShown || !f.Input.CursorCaptured) wrong.Add($"{p.Root.Name}: still holding after it closed");
        }
        Assert.Empty(wrong);
    }

    [Fact]
    public void AFreezeCheckThatFailsIsNotTakenForNoPanel()
    {
        using var f = new HudFixture().Started();
        // The cast null throws as soon as the check is evaluated. That exception must come out of
        // PanelShown, because an answer of false would let the player walk behind an open panel.
        PlayerFreeze.Add(() => ((Widget?)null)!.ActiveSelf);
        Assert.Throws<NullReferenceException>(() => PlayerFreeze.PanelShown);
    }

    [Theory]
    [InlineData(true, "Completed", true)]
    [InlineData(false, "Skipped", false)]
    [InlineData(false, "Failed", false)]
    public void APaidTruckOfferPaysOnlyForAFinishedVideo(bool completed, string answer, bool paid)
    {
        using var f = new HudFixture().Started();
        var asked = new List<string>();
        // Plays the part of the ad service and answers at once, so the offer is settled by the
        // time Click returns.
        f.Rt.Events.Subscribe<RewardedAdRequested>(r => { asked.Add(r.Placement); r.Answer(completed, answer); });
        var log = new List<string>();
        f.Ui.ShowTruckCashPanel("Watch a video", "$500", null, () => log.Add("reward"), () => log.Add("cancel"), false);
        f.Click(f.Ui._TruckCashAcceptBtn);
        Assert.Equal(new[] { "Cash_Truck" }, asked);
        Assert.Equal(paid ? new[] { "reward" } : Array.Empty<string>(), log);
        // After a skipped or failed video the offer stays open and the no-ads message shows.
        Assert.Equal(!paid, f.Ui._TruckCashPanel.ActiveSelf);
        Assert.Equal(!paid, f.Ui._NoAdsFeedback.ActiveSelf);
        Assert.Equal(!paid, f.Rt.Log.Lines.Any(l => l.Contains("Can't Load AD : " + answer)));
    }

    [Fact]
    public void DialogWindowsAreOpaque()
    {
        using var f = new HudFixture().Started();
        var windows = new List<WindowPanel>();
        // Walks the whole widget tree without looking at ActiveSelf, so closed windows are checked
        // too.
        void Collect(Widget w) { if (w is WindowPanel wp) windows.Add(wp); foreach (var c in w.Children) Collect(c); }
        Collect(f.Ui.Root);
        // Assert.All passes on an empty list, so this guards against a search that found nothing.
        Assert.NotEmpty(windows);
        Assert.All(windows, w => Assert.True(w.Color.A == 255, w.Name + " lets the world show through"));
    }
}
