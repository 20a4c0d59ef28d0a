/*
 * Checks what a game does as it starts: restoring saved progress, opening the doctor's room,
 * handing out the starter goods and reacting when a box is opened. A restart is played by running
 * two StoreGame instances one after the other on the same temporary folder, the second reading
 * what the first saved. Restoring takes simulated time, so tests run the host or call
 * UntilRestored before they look at the result. The box test needs no saved state and uses the
 * lighter StoreFixture with a HUD added.
 */
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Store;

public class StoreStartTests
{
    private static bool Open(SuperMarketManager m, int k) =>
        m.storeSections[k].Transform.GetChild(1).GameObject.ActiveSelf && !m.storeSections[k].Transform.GetChild(0).GameObject.ActiveSelf;

    [Fact]
    public void Saved_sections_name_and_level_come_back_half_a_second_after_start()
    {
        using var dir = new TempFolder();
        // The inner using block disposes the first game before the second one opens the same
        // folder, so only saved data can carry over.
        using (var g = new StoreGame(dir.Path))
        {
            g.Save.storeSectionNum = 3;
            g.Save.storeName = "Green Cross";
            g.Save.storeLevel = 4;
            g.Save.dayTime = 40000f;
            GSF_SaveLoad.SaveProgress();
        }
        using (var g = new StoreGame(dir.Path))
        {
            // The two waits bracket the delay: at 0.3 seconds the sections are still closed, at
            // 0.6 they have opened.
            g.Host.RunFor(0.3f);
            Assert.False(Open(g.Market, 1));
            g.Host.RunFor(0.3f);
            Assert.True(Open(g.Market, 1));
            Assert.True(Open(g.Market, 2));
            Assert.Equal(3, g.Market.storeSectionNum);
            Assert.Equal("Green Cross", g.Market.displayNameText!.Text);
            Assert.Equal(4, g.Scene.Store.storeLevelNum);
            // The day clock continues from the saved time; a snapshot does not turn it back.
            g.UntilRestored();
            g.Manager.savingData();
            Assert.Equal(40000f, g.Save.dayTime);
        }
    }

    /// <summary>
    /// The two rows sit on either side of the limit: at level 3 the locked board stays up and the
    /// upgrade spot hidden, at level 4 they change places.
    /// </summary>
    [Theory]
    [InlineData(3, false)]
    [InlineData(4, true)]
    public void Hired_doctor_opens_the_room_only_above_level_three(int level, bool opened)
    {
        using var dir = new TempFolder();
        using var g = new StoreGame(dir.Path);
        // Both values go into the save before any time runs, so the delayed start-up reads them;
        // 0.7 seconds is enough to pass that delay.
        g.Save.doctorhired = true;
        g.Save.storeLevel = level;
        g.Host.RunFor(0.7f);
        Assert.Equal(!opened, g.Market.lockedBoardOfDoctorRoom!.ActiveSelf);
        Assert.Equal(opened, g.Market.doctorUpgradeSpot!.ActiveSelf);
    }

    [Fact]
    public void First_session_hands_over_the_starter_shelf_and_box_and_they_survive_a_restart()
    {
        using var dir = new TempFolder();
        using (var g = new StoreGame(dir.Path))
        {
            g.UntilRestored();
            g.Scene.Store.InstantiateFirstObjectsAtFirstSession();
            Assert.False(g.Save.isFirstSession);
            // Single throws on none or on more than one, so it also proves that exactly one shelf
            // and one box were handed over.
            var shelf = g.Market.all_furniture.Single();
            var box = g.Market.boxes_List.Single();
            Assert.True(shelf.ActiveSelf && box.ActiveSelf);
            // The "(Clone)" suffix shows that the player gets a copy, not the hidden starter shelf
            // of the scene itself.
            Assert.Equal("Shelf(Clone)", shelf.Name);
            Assert.Equal(new[] { true }, g.Market.boxes_isActive_List);
            Assert.Equal(new[] { true }, g.Market.furniture_isActive_List);
            g.Host.RunFor(0.3f);
            Assert.Equal(12, StoreGame.Holder(box).remainingItemsNum);
            g.Manager.savingData();
        }
        using (var g = new StoreGame(dir.Path))
        {
            g.UntilRestored();
            // With the flag still false and a single shelf and box found, the goods came from the
            // save and were not handed out a second time.
            Assert.False(g.Save.isFirstSession);
            Assert.Equal("Shelf", g.Market.all_furniture.Single().GetComponent<Item>()!.itemName);
            Assert.Equal(12, StoreGame.Holder(g.Market.boxes_List.Single()).remainingItemsNum);
        }
    }

    [Fact]
    public void Opening_and_closing_a_box_swaps_the_hud_buttons_and_plays_the_box_sound()
    {
        using var f = new StoreFixture();
        // The HUD must exist before the box is opened, because the buttons checked below are
        // reached through UIManager.Instance.
        HudScene.Build(f.Runtime);
        var box = GameObject.Instantiate(f.Templates.Boxes[0]);
        f.Host.Step();
        var item = box.GetComponent<Item>()!;
        var ui = UIManager.Instance!;
        item.OpenObject();
        Assert.True(item.isObjectOpened);
        Assert.False(ui.openButton.ActiveSelf);
        Assert.True(ui.closeButton.ActiveSelf);
        item.CloseObject();
        Assert.False(item.isObjectOpened);
        Assert.True(ui.openButton.ActiveSelf);
        Assert.False(ui.closeButton.ActiveSelf);
        // Opening and closing share one clip, so the two actions leave two entries.
        Assert.Equal(2, f.Runtime.Audio.History.Count(p => p.Clip == "BoxOpen"));

        // A shopper opening a fridge changes neither the HUD nor the sound.
        var fridge = GameObject.Instantiate(f.Templates.FurnitureOf("Fridge")).GetComponent<Item>()!;
        f.Host.Step();
        fridge.OpenObjectAI();
        Assert.True(fridge.isObjectOpened);
        Assert.True(ui.openButton.ActiveSelf);
        // Still 2, the same count as before: OpenObjectAI opened the fridge without adding an
        // entry.
        Assert.Equal(2, f.Runtime.Audio.History.Count(p => p.Clip == "BoxOpen"));
    }
}
