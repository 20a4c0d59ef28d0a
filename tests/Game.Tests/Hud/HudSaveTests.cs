/*
 * Checks what the HUD and the store purchase write to the save file, and what a later start reads
 * back. The first two tests change values in one fixture, dispose of it and open another on the
 * same folder, so the values have to come back through that folder. The third boots the whole game
 * and buys the store twice, comparing the lists with their sizes before the purchase.
 */
using System.Text.Json;
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Hud;

public class HudSaveTests
{
    /// <summary>
    /// Reads the file anew at each call, and the result shows it as it was then, so call this again
    /// after a change.
    /// </summary>
    private static JsonElement SavedFile(HudFixture f) =>
        JsonDocument.Parse(File.ReadAllText(Path.Combine(f.Rt.DataFolder, GSF_SaveLoad.FileName))).RootElement;

    [Fact]
    public void CashAndEnergyComeFromTheSaveAfterASecondAndEveryChangeIsWrittenToTheFile()
    {
        var folder = HudFixture.NewFolder();
        try
        {
            using (var f = new HudFixture(folder))
            {
                Assert.Equal("$100", f.Ui.balanceText.Text); // the HUD's own value until the save is read
                // Passes the one-second mark at which the HUD takes its values from the save,
                // replacing its own $100.
                f.Host.RunFor(1.1f);
                Assert.Equal(1000f, f.Ui.balanceNum);         // a new game's cash
                Assert.Equal("$1k", f.Ui.balanceText.Text);
                Assert.Equal(1000f, SavedFile(f).GetProperty("TotalCash").GetSingle());

                f.Ui.balanceNum = 873.25f;
                f.Ui.UpdateBalance();
                f.Ui.energyNum = 37;
                f.Ui.UpdateEnergy();
                // No frame runs between the update calls and this read, so they must write the
                // file at once.
                var saved = SavedFile(f);
                Assert.Equal(873.25f, saved.GetProperty("TotalCash").GetSingle());
                Assert.Equal(37, saved.GetProperty("TotalEnergy").GetInt32());
            }
            using var again = new HudFixture(folder).Started();
            Assert.Equal("$873.25", again.Ui.balanceText.Text);
            Assert.Equal("37", again.Ui.energyNumText.Text);
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void SensitivityIsKeptWithTheSaveWhenTheSettingsClose()
    {
        var folder = HudFixture.NewFolder();
        try
        {
            using (var f = new HudFixture(folder).Started())
            {
                f.Tap(f.Ui.Keys[HudAction.Settings]);
                f.Ui.sensitivitySlider.Value = 22.5f;
                // Escape closes the settings panel, which is the moment the slider's value has to
                // reach the file.
                f.Tap(Key.Escape);
                Assert.Equal(22.5f, SavedFile(f).GetProperty("sensitivityValue").GetSingle());
            }
            using var again = new HudFixture(folder).Started();
            Assert.Equal(22.5f, again.Ui.sensitivitySlider.Value);
            Assert.Equal("22.5", again.Ui.sensitivityValueText.Text);
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void BuyingTheStoreInANewGameHandsOverTheStarterBoxAndShelfOnce()
    {
        using var host = new HeadlessHost();
        ZorvikGame.Boot(host.Runtime);
        host.RunFor(3.2f);
        var ui = UIManager.Instance!;
        var market = SuperMarketManager.Instance!;
        // The game may already hold boxes and furniture at the start, so the test checks that each
        // list grows by one and not its total.
        int boxes = market.boxes_List.Count, furniture = market.all_furniture.Count;

        ui.buyStorePanel.SetActive(true);
        ui.OnClickBuyStoreShop();
        host.Step();
        Assert.False(SaveData.Instance.isFirstSession);
        Assert.Equal(boxes + 1, market.boxes_List.Count);
        Assert.Equal(furniture + 1, market.all_furniture.Count);
        var box = market.boxes_List[^1];
        var shelf = market.all_furniture[^1];
        Assert.True(box.ActiveInHierarchy && shelf.ActiveInHierarchy);
        Assert.True(box.GetComponent<Item>()!.isActive);
        Assert.Equal(StoreManager.Instance!.boxFirst!.Transform.Position, box.Transform.Position);
        // The active flags sit in lists parallel to the boxes and the furniture, so the last flag
        // belongs to the last object handed over.
        Assert.True(market.boxes_isActive_List[^1]);
        Assert.True(market.furniture_isActive_List[^1]);

        var file = File.ReadAllText(Path.Combine(host.DataFolder, GSF_SaveLoad.FileName));
        // Spaces are taken out so that the check holds with or without one after the colon.
        Assert.Contains("\"isFirstSession\":false", file.Replace(" ", ""));

        ui.buyStorePanel.SetActive(true);
        ui.OnClickBuyStoreShop(); // a second purchase hands over nothing more
        Assert.Equal(boxes + 1, market.boxes_List.Count);

        // The outer spaces must be trimmed before the name reaches the display and the save; the
        // inner one stays.
        ui.nameText.Text = "  Corner Care ";
        ui.OnOkayButtonPressed();
        Assert.Equal("Corner Care", market.displayNameText!.Text);
        Assert.Equal("Corner Care", SaveData.Instance.storeName);
        Assert.Empty(host.Runtime.Errors);
    }
}
