using System.Numerics;
using Kelvara_SDK;
using Xunit;
using Zorvik.Engine;
using Zorvik.Tests.Play;

namespace Zorvik.Tests.Services;

/// <summary>
/// Every flow of the game that asks for a rewarded video, played through the player's own inputs on the
/// whole booted game with its real HUD and panels, against the local ad mediation. The video is made to end
/// each way the mediation can answer; only a video answered <see cref="ADResponse.Completed"/> pays, and it
/// pays once.
/// </summary>
public class RewardedFlowTests
{
    public enum Flow { CartDiscount, SpeedUpDelivery, EnergyOffer, FreeCash, FreeEnergy, CashTruck, TaxDeduction, Cashier }

    public static TheoryData<Flow, ADResponse> Cases()
    {
        var data = new TheoryData<Flow, ADResponse>();
        foreach (var f in Enum.GetValues<Flow>())
            foreach (var r in Enum.GetValues<ADResponse>())
                data.Add(f, r);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_flow_grants_its_reward_once_on_a_completed_video_and_otherwise_says_no_video(Flow flow, ADResponse answer)
    {
        using var w = new FlowWorld(dayNearlyOver: flow == Flow.TaxDeduction);
        var reward = Arrange(w, flow);
        if (answer == ADResponse.Unavailable) w.UseUpTheOnlyVideo();

        reward.Ask();
        if (answer == ADResponse.Unavailable) Assert.Null(w.Mediation.ShownCard);
        else
        {
            var card = w.Mediation.ShownCard ?? throw new InvalidOperationException("no video is shown for " + flow);
            Assert.Equal(AdFormat.Rewarded, card.Format);
            Answer(w, answer);
        }
        w.Play.Step(3);

        bool paid = answer == ADResponse.Completed;
        Assert.Equal(!paid, w.Ui._NoAdsFeedback.ActiveSelf);
        Assert.Equal(!paid, w.Rt.Log.Contains("Can't Load AD : " + answer));
        Assert.Equal(paid ? 1 : 0, reward.TimesGranted());
        Assert.False(w.Ads.HasPendingResponse);
        // Nothing that comes later pays again: no answer is left to give.
        w.Ads.InvokeResponseEvent(ADResponse.Completed);
        w.Play.Step(2);
        Assert.Equal(paid ? 1 : 0, reward.TimesGranted());
    }

    /// <summary>Makes the video shown end with the given answer, the way the mediation would give it.</summary>
    private static void Answer(FlowWorld w, ADResponse answer)
    {
        var m = w.Mediation;
        string unit = KelvaraSettings.Instance.RewardedId;
        switch (answer)
        {
            case ADResponse.Completed:
                w.Play.RunFor(10.3f);
                break;
            case ADResponse.Hidden:
                w.Play.RunFor(1f);
                break;
            case ADResponse.FailedToLoad:
                // The next video fails to load while this one plays: that failure is the answer, the end of this one pays nothing.
                m.RewardedAds.RaiseLoadFailed(unit, new AdError(AdErrorCode.NetworkError, "connection lost"));
                w.Play.RunFor(10.3f);
                break;
            case ADResponse.FailedToDisplay:
                m.RewardedAds.RaiseDisplayFailed(unit, new AdError(AdErrorCode.Unspecified, "player gone"), m.Info(AdFormat.Rewarded, "", 0));
                w.Play.RunFor(1f);
                break;
            case ADResponse.Displayed:
                w.Ads.InvokeResponseEvent(ADResponse.Displayed);
                w.Play.RunFor(10.3f);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(answer));
        }
        w.CloseCard();
    }

    private sealed record Reward(Action Ask, Func<int> TimesGranted);

    /// <summary>Brings the game to the flow's button; the reward's count is read from what the game itself changed.</summary>
    private static Reward Arrange(FlowWorld w, Flow flow)
    {
        var ui = w.Ui;
        var store = StoreManager.Instance!;
        var market = SuperMarketManager.Instance!;
        switch (flow)
        {
            case Flow.CartDiscount:
            {
                w.OpenApp();
                var card = store.App!.ProductCards.Single(c => c.productName == "Cough Syrup");
                while (card.amountOfStoreProduct < 2) w.Click(card.plusButton);
                w.Click(card.addToCartButton);
                w.SetBalance(100);
                int waiting = Waiting(market);
                const float discounted = 38.4f; // two at $24, less the 20 % discount
                return new(() => w.Click(store.App._DiscountBuyBtn), () =>
                {
                    int ordered = Waiting(market) - waiting;
                    Assert.Equal(ordered == 0 ? 100f : 100f - discounted * (ordered / 2), ui.balanceNum, 3);
                    Assert.Equal(ordered == 0, store.productsInCarts.Count == 1);
                    return ordered / 2;
                });
            }
            case Flow.SpeedUpDelivery:
            {
                var delivery = DeliveryTime.Instance!;
                delivery._MinDeliveryTimeToShowVidBtn = 10; // the video is offered at once for a short delivery
                w.OpenApp();
                var card = store.App!.ProductCards.Single(c => c.productName == "Paracetamol");
                w.Click(card.addToCartButton);
                w.SetBalance(1000);
                w.Click(store.App.buyButton);
                w.Play.Step(2);
                var box = market.boxes_List[^1];
                Assert.True(ui.speedUpVidButton.ActiveInHierarchy);
                int energy = ui.energyNum;
                return new(() => w.Play.PressKey(DeliveryCountdownPanel.VideoKey), () =>
                {
                    Assert.Equal(energy, ui.energyNum);
                    // Sped up, the box is there within about a second; otherwise it is still on its way after two.
                    bool came = w.Play.Host.RunUntil(() => box.GetComponent<Item>()!.isActive, 2f);
                    return came ? 1 : 0;
                });
            }
            case Flow.EnergyOffer:
            {
                // Too little energy for the energy speed-up: the offer of free energy for a video comes up.
                w.OpenApp();
                w.Click(store.App!.ProductCards.Single(c => c.productName == "Paracetamol").addToCartButton);
                w.SetBalance(1000);
                w.Click(store.App.buyButton);
                ui.energyNum = 1;
                ui.UpdateEnergy();
                w.Play.PressKey(DeliveryCountdownPanel.EnergyKey);
                Assert.True(ui.energyRewardPanel.ActiveSelf);
                return new(() => w.Click(w.Widget(ui.energyRewardPanel, "WatchEnergyVideo")), () =>
                {
                    int got = ui.energyNum - 1;
                    Assert.Equal(got == 0, ui.energyRewardPanel.ActiveSelf);
                    // The offer pays what the Bank's free-energy video pays.
                    int reward = DeliveryTime.EnergyOfferReward;
                    Assert.Equal(0, got % reward);
                    return got / reward;
                });
            }
            case Flow.FreeCash:
            case Flow.FreeEnergy:
            {
                w.OpenApp();
                w.Click(store.App!.bankButton);
                w.SetBalance(50);
                ui.energyNum = 5;
                ui.UpdateEnergy();
                var shop = ShopManager.Instance!;
                bool cash = flow == Flow.FreeCash;
                return new(() => w.Click(cash ? store.App.freeCashButton : store.App.freeEnergyButton), () =>
                {
                    float got = cash ? ui.balanceNum - 50f : ui.energyNum - 5;
                    Assert.Equal(cash ? 5 : 50f, cash ? ui.energyNum : ui.balanceNum);
                    int each = cash ? shop._CashRV_Reward : shop._EnergyRV_Reward;
                    Assert.Equal(0f, got % each);
                    return (int)(got / each);
                });
            }
            case Flow.CashTruck:
            {
                var truck = w.Rt.FindAll<MoneyTruck>(includeInactive: true).Single();
                truck.IsFree = false;
                truck.MoveTruckToDestination();
                w.Play.Step();
                Assert.True(w.Play.Host.RunUntil(() => !truck.Driving, 8f));
                w.SetBalance(50);
                truck.PlayerInteracted();
                w.Play.Step();
                Assert.True(ui._TruckCashPanel.ActiveInHierarchy);
                int amount = truck._CashAmount;
                Assert.True(amount > 0);
                return new(() => w.Click(ui._TruckCashAcceptBtn), () =>
                {
                    float got = ui.balanceNum - 50f;
                    Assert.Equal(got > 0, !ui._TruckCashPanel.ActiveSelf);
                    Assert.Equal(0f, got % amount);
                    return (int)(got / amount);
                });
            }
            case Flow.TaxDeduction:
            {
                w.SetBalance(100);
                ui.dailyRevenues = 200f;
                w.EndDayAndOpenSummary();
                float balance = ui.balanceNum;
                Assert.True(ui.tax > 0);
                return new(() => w.Click(ui.freeTaxVidButton), () =>
                {
                    Assert.Equal(balance, ui.balanceNum); // the tax is never paid by a video, watched or not
                    Assert.Equal(ui.daySummaryPanel.ActiveSelf, ui.History.Days.Count == 0);
                    return ui.History.Days.Count(d => !d.TaxPaid);
                });
            }
            case Flow.Cashier:
            {
                var spot = market.rewardCashier!;
                w.Play.Face(spot.Transform.Position + new Vector3(0, 0.05f, 0), new Vector3(-1, 0, -0.4f), 1.3f);
                Assert.Same(spot, w.Play.Pm.interactedObject);
                w.Play.PressKey(HudAction.Interact);
                Assert.True(ui.hireCashierPanel.ActiveSelf);
                int hired = 0;
                w.Rt.Events.Subscribe<CashierHireRequested>(_ => hired++);
                return new(() => w.Click(w.Widget(ui.hireCashierPanel, "WatchVideoButton")), () =>
                {
                    Assert.Equal(hired == 0, ui.hireCashierPanel.ActiveSelf);
                    return hired;
                });
            }
            default:
                throw new ArgumentOutOfRangeException(nameof(flow));
        }
    }

    private static int Waiting(SuperMarketManager m) => m.boxes_List.Count(b => b.GetComponent<Item>()!.isActive == false);

    /// <summary>
    /// The whole game booted headless with advertisements allowed and the machine online, the videos of
    /// the local mediation loaded, driven through the pointer and keys.
    /// </summary>
    private sealed class FlowWorld : IDisposable
    {
        public readonly PlayWorld Play;

        public FlowWorld(bool dayNearlyOver)
        {
            Play = new PlayWorld(withHud: true, beforeStart: p =>
            {
                GameController.Instance!.reachability = () => true;
                if (dayNearlyOver) SaveData.Instance.dayTime = 75500f;
                // A store past its first wait for the cashier: the hire point shows.
                p.Rt.Prefs.SetInt(DataStrings._InitialCashierWait, 1);
            });
            StoreManager.Instance!.InstantiateFirstObjectsAtFirstSession();
            Play.Step(2);
            Assert.True(Ads._AllowAds);
            Assert.True(Play.Host.RunUntil(() => Mediation.IsRewardedReady(KelvaraSettings.Instance.RewardedId), 10f), "no video loaded");
        }

        public GameRuntime Rt => Play.Rt;
        public UIManager Ui => UIManager.Instance!;
        public AdManager Ads => AdManager.Instance!;
        public LocalAdMediation Mediation => Rt.Singletons.Get<LocalServiceSet>()!.Mediation;
        private InputState Input => Play.Input;

        /// <summary>Every further load fails, and the one video already loaded is watched (skipped): none is left to show.</summary>
        public void UseUpTheOnlyVideo()
        {
            Mediation.LoadFailChance = 1;
            Mediation.ShowRewarded(KelvaraSettings.Instance.RewardedId, "warm-up");
            CloseCard();
            Play.Step(2);
            Assert.False(Mediation.IsRewardedReady(KelvaraSettings.Instance.RewardedId));
            Assert.False(Ui._NoAdsFeedback.ActiveSelf);
        }

        public void Click(Widget w)
        {
            Play.Step();
            if (!w.ActiveInHierarchy) throw new InvalidOperationException(w.Name + " is not on screen");
            Rt.Ui.Layout(Input.ScreenSize);
            Input.PointerPosition = Rt.Ui.PixelCenterOf(w);
            Input.MouseDown(MouseButton.Left); Play.Step();
            Input.MouseUp(MouseButton.Left); Play.Step();
        }

        public Widget Widget(Widget root, string name) => root.Find(name) ?? throw new InvalidOperationException("no widget " + name);

        /// <summary>The break card's own close (or skip) button, clicked once it may be used.</summary>
        public void CloseCard()
        {
            var card = Mediation.ShownCard ?? throw new InvalidOperationException("no break card is shown");
            Assert.True(Play.Host.RunUntil(() => card.CloseButton.Interactable, 12f), "the card cannot be closed");
            Play.Input.TapKey(Key.Escape);
            Play.Step(2);
            Assert.False(card.IsShown);
        }

        public void OpenApp()
        {
            var pc = Rt.FindObject(GameUtils.ITEM_PC)!;
            Play.Face(pc.Transform.Position + new Vector3(0, 0.3f, 0), new Vector3(0, 0, 1), 1.3f);
            if (Play.Pm.interactedObject != pc) throw new InvalidOperationException("the computer is not aimed at");
            Play.PressKey(HudAction.Interact);
            Play.Step(2);
        }

        public void SetBalance(float cash)
        {
            Ui.balanceNum = cash;
            Ui.UpdateBalance();
        }

        /// <summary>Opens the store with the sign board, runs to 21:00 and presses the End Day key.</summary>
        public void EndDayAndOpenSummary()
        {
            var market = SuperMarketManager.Instance!;
            var sign = market.signBoard!;
            Play.Face(sign.Transform.Position, new Vector3(0, 0, -1), 1.5f);
            if (Play.Pm.interactedObject != sign.GameObject) throw new InvalidOperationException("the sign board is not aimed at");
            Play.PressKey(HudAction.Interact);
            Assert.True(Play.Host.RunUntil(() => market.isDayEnded, 60f), "the day did not end");
            Play.PressKey(HudAction.EndDay);
            Assert.True(Ui.daySummaryPanel.ActiveSelf);
        }

        public void Dispose() => Play.Dispose();
    }
}
