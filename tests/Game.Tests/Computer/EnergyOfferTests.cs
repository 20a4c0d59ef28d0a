using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Computer;

/// <summary>
/// The energy offer that opens when hurrying a delivery costs more energy than the player has:
/// its video button, clicked with the pointer on the real HUD, and every way the video can end.
/// </summary>
public class EnergyOfferTests
{
    public enum Video { WatchedToTheEnd, Skipped, NotAvailable }

    private static LocalAdMediation Mediation => (LocalAdMediation)Kelvara_SDK.KelvaraServices.Current!.Mediation;

    [Theory]
    [InlineData(Video.WatchedToTheEnd)]
    [InlineData(Video.Skipped)]
    [InlineData(Video.NotAvailable)]
    public void The_video_button_grants_the_free_energy_once_on_a_completed_video_and_otherwise_says_no_video(Video video)
    {
        using var a = new AppWorld();
        var ads = AdManager.Instance!;
        if (video == Video.Skipped)
        {
            // The real break card of the ad service, which the player closes early.
            ads._AllowAds = true;
            Assert.True(a.W.Host.RunUntil(() => Mediation.IsRewardedReady(ads._RVAdUnitID), 10f), "no rewarded ad was loaded");
        }
        if (video == Video.NotAvailable) ads._RVPanel = null; // ads off and nothing to count down: the answer is Unavailable

        a.OpenApp();
        a.Add(a.Card("Paracetamol"), 1);
        a.SetBalance(1000);
        a.Click(a.App.buyButton);
        a.Ui.energyNum = 1;
        a.Ui.UpdateEnergy();
        a.W.PressKey(DeliveryCountdownPanel.EnergyKey); // costs 2
        var offer = a.Ui.Panels.OfType<EnergyRewardPanel>().Single();
        Assert.True(offer.Shown);
        a.W.Step();
        Assert.Contains("10 free energy", offer.offerText.Text);

        a.Click(offer.videoButton);
        Assert.Equal(ShopManager.FreeEnergyPlacement, ads._RVPlacementString);
        switch (video)
        {
            case Video.WatchedToTheEnd:
                Assert.True(a.W.Host.RunUntil(() => !offer.Shown, 12f), "the offer never closed after the video");
                break;
            case Video.Skipped:
                var card = Mediation.ShownCard ?? throw new InvalidOperationException("no break card came up");
                Assert.True(a.W.Host.RunUntil(() => card.CloseButton.Interactable, 12f));
                a.Click(card.CloseButton);
                Assert.Null(Mediation.ShownCard);
                break;
        }
        bool completed = video == Video.WatchedToTheEnd;
        Assert.Equal(!completed, a.Ui._NoAdsFeedback.ActiveSelf); // "Video not available right now", for 2 s
        a.W.RunFor(3f); // room for a late second answer

        int expected = 1 + (completed ? DeliveryTime.DefaultEnergyOfferReward : 0);
        Assert.Equal(expected, a.Ui.energyNum);
        Assert.Equal(expected, SaveData.Instance.TotalEnergy);
        Assert.Equal(!completed, offer.Shown);
        // The energy offer does not hurry the delivery by itself.
        Assert.False(a.Market.boxes_List[^1].GetComponent<Item>()!.isActive);

        if (!completed) return;
        // The energy just won pays for hurrying the same delivery.
        a.W.PressKey(DeliveryCountdownPanel.EnergyKey);
        Assert.Equal(expected - 2, a.Ui.energyNum);
        Assert.False(offer.Shown);
        var box = a.Market.boxes_List[^1];
        Assert.True(a.W.Host.RunUntil(() => box.GetComponent<Item>()!.isActive, 2f));
    }

    [Fact]
    public void The_offer_names_and_grants_what_the_bank_gives_for_its_free_energy_video_and_closing_it_gives_nothing()
    {
        using var a = new AppWorld();
        ShopManager.Instance!._EnergyRV_Reward = 15;
        a.OpenApp();
        a.Add(a.Card("Paracetamol"), 1);
        a.SetBalance(1000);
        a.Click(a.App.buyButton);
        a.Ui.energyNum = 0;
        a.Ui.UpdateEnergy();
        var offer = a.Ui.Panels.OfType<EnergyRewardPanel>().Single();

        a.W.PressKey(DeliveryCountdownPanel.EnergyKey);
        Assert.True(offer.Shown);
        a.Input.TapKey(Key.Escape); a.W.Step(2); // its Close
        Assert.False(offer.Shown);
        a.W.RunFor(11f);
        Assert.Equal(0, a.Ui.energyNum);
        Assert.Equal("", AdManager.Instance!._RVPlacementString);

        a.W.PressKey(DeliveryCountdownPanel.EnergyKey);
        a.W.Step();
        Assert.Contains("15 free energy", offer.offerText.Text);
        a.Click(offer.videoButton);
        Assert.True(a.W.Host.RunUntil(() => !offer.Shown, 12f));
        Assert.Equal(15, a.Ui.energyNum);
    }
}
