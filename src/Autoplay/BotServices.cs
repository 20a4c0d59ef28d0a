using System.Globalization;
using System.Numerics;
using Zorvik.Engine;

namespace Zorvik.Autoplay;

// What the bot spends energy and spare cash on besides stock: the hired cashier, the doctor room and
// its upgrades, and prices a little above the market.
public sealed partial class Bot
{
    /// <summary>Energy kept over a cashier's hire before any goes on a price above the market.</summary>
    public const int EnergySpare = 10;
    /// <summary>Cash kept over the reserve before the doctor room is upgraded.</summary>
    public const float DoctorCashSpare = 150f;

    private int _cashierHiredOnDay = -1;

    /// <summary>The latest time of day (seconds since midnight) a cashier is hired: a hire late in the day would be paid for a closed store.</summary>
    public const float LastCashierHire = 14 * 3600f;

    /// <summary>Open for the day, early enough, a cashier may be hired and the bot has the energy for one: once a day.</summary>
    private bool CashierWanted => !TutorialRunning && StoreOpen && !Market.isDayEnded && !Market.isCashierHired
        && Store.storeLevelNum >= StoreManager.HireCashierLevel && _cashierHiredOnDay != DayNumber
        && (DayTimer.instance?.timeValue ?? 0) <= LastCashierHire && Ui.energyNum >= Store._CashierEnergyCost;

    /// <summary>
    /// Energy is not given back over time, so a delivery is hurried only before opening with the shelves
    /// nearly empty, and only while a cashier's hire and a little more are left over after it.
    /// </summary>
    private bool HurryWorthIt(float secondsLeft)
    {
        if (_hurriedOnDay != DayNumber) (_hurriedOnDay, _hurriesToday) = (DayNumber, 0);
        bool worth = !StoreOpen && secondsLeft > 20f && _hurriesToday < MostHurriesADay && ShelvesNearlyEmpty()
            && Ui.energyNum - DeliveryRules.EnergyCost(secondsLeft) >= Store._CashierEnergyCost + EnergySpare;
        if (worth) _hurriesToday++;
        return worth;
    }

    /// <summary>Deliveries hurried in one morning at most: the rest of the energy is the cashier's.</summary>
    public const int MostHurriesADay = 2;
    private int _hurriedOnDay = -1, _hurriesToday;

    /// <summary>Hires the cashier on the computer's Services list (paid in energy).</summary>
    private IEnumerable<int> HireCashier()
    {
        _cashierHiredOnDay = DayNumber;
        foreach (var f in BuyOnManage(2, "Use HireCashierService")) yield return f;
        if (Market.isCashierHired) Say("The cashier serves the counter");
    }

    /// <summary>With the cashier at the till the bot keeps the shelves full and otherwise waits out of the way.</summary>
    private IEnumerable<int> WhileCashierServes()
    {
        if (NeedsRestock() && StockableBoxes().Any())
        {
            foreach (var f in StockBoxes()) yield return f;
            yield break;
        }
        if (ReorderWanted())
        {
            foreach (var f in Reorder()) yield return f;
            yield break;
        }
        if (TruckWaiting)
        {
            foreach (var f in CollectTruck()) yield return f;
            yield break;
        }
        Say("Watching the cashier serve");
        foreach (var f in Seconds(0.5f)) yield return f;
    }

    // ---- the doctor room ---------------------------------------------------------------------

    private static readonly Vector3 FrontOfDoctorDoor = new(-4.4f, 0, -4.6f);

    /// <summary>The doctor can be hired at the boarded door (free, from level 4).</summary>
    private bool DoctorDoorOpenToHire => !Market.isDocterHired && Store.storeLevelNum >= 4
        && Market.lockedBoardOfDoctorRoom is { ActiveInHierarchy: true };

    /// <summary>The upgrade board offers a step the bot can pay for with cash to spare, and no patient is being examined.</summary>
    private bool DoctorUpgradeWanted => Market.isDocterHired && DoctorRoom.instance is { UpgradeAvailable: true, pendingUpgradePrice: { } price }
        && Cash - price > _o.Reserve + DoctorCashSpare && Market.doctorUpgradeSpot is { ActiveInHierarchy: true }
        && Market.doctorAI?.IsDoctorWorking != true && Market.doctorAI2?.IsDoctorWorking != true;

    /// <summary>Hires the doctor at the boarded door, or buys the next doctor level at the board inside.</summary>
    private IEnumerable<int> DoctorRoomStep()
    {
        if (DoctorDoorOpenToHire)
        {
            var door = Market.lockedBoardOfDoctorRoom!;
            Say("Hiring the doctor at the boarded door");
            foreach (var f in WalkTo(FrontOfDoctorDoor, 0.3f, 30f, quiet: true)) yield return f;
            foreach (var f in Approach(door.Transform.Position + new Vector3(0, 1.3f, 0), new Vector3(0, 0, 1), 1.3f, () => Pm.interactedObject == door)) yield return f;
            foreach (var f in UntilOrTimeout(() => Pm.interactedObject == door, 1f, _ => { })) yield return f;
            if (Pm.interactedObject == door) foreach (var f in Tap(HudAction.Interact)) yield return f;
            foreach (var f in Seconds(0.5f)) yield return f;
            if (!Market.isDocterHired) Say("Could not hire the doctor at the door" + Where());
            yield break;
        }
        if (!DoctorUpgradeWanted) yield break;
        var board = Market.doctorUpgradeSpot!;
        int level = SaveData.Instance.doctorUpgradeLevelNum;
        Say("Upgrading the doctor room to level " + (level + 1).ToString(CultureInfo.InvariantCulture));
        foreach (var f in WalkTo(FrontOfDoctorDoor, 0.3f, 30f, quiet: true)) yield return f;
        foreach (var f in Approach(board.Transform.Position, new Vector3(0, 0, 1), 1.5f, () => Pm.interactedObject == board)) yield return f;
        foreach (var f in UntilOrTimeout(() => Pm.interactedObject == board, 1f, _ => { })) yield return f;
        // The board has no interact button: a click on it buys the step.
        if (Pm.interactedObject == board) foreach (var f in ClickMouse()) yield return f;
        foreach (var f in Seconds(0.5f)) yield return f;
        if (SaveData.Instance.doctorUpgradeLevelNum == level) Say("The doctor room stayed at level " + level.ToString(CultureInfo.InvariantCulture) + Where());
        // Out of the room the way it came in.
        foreach (var f in WalkTo(FrontOfDoctorDoor, 0.3f, 30f, quiet: true)) yield return f;
    }

    // ---- prices --------------------------------------------------------------------------------

    /// <summary>Energy to spare for a price above the market (one energy a time).</summary>
    private bool EnergyForAHigherPrice => Ui.energyNum >= EnergySpare + Store._CashierEnergyCost && _random.Next(2) == 0;

    /// <summary>
    /// With the price panel open at the market price: types a price a little above it (within the first
    /// quarter of the way to the highest price, which costs one energy) and uses it.
    /// </summary>
    private IEnumerable<int> TypeAHigherPrice(Widget panel)
    {
        var canvas = Ui.Panels.OfType<PricePanel>().First().Canvas;
        float market = canvas.itemMarketPrice, max = canvas.maxValue;
        float raise = MathF.Floor((max - market) * 0.25f * 0.5f * 100f) / 100f;
        if (raise < 0.01f) yield break;
        string typed = (market + raise).ToString("0.00", CultureInfo.InvariantCulture);
        Say("Pricing " + canvas.itemTitleText.Text + " above the market at $" + typed);
        foreach (var f in ClickWidget(panel, "priceInput")) yield return f;
        In.Type(typed);
        yield return 0;
        foreach (var f in ClickWidget(panel, "TypedPriceButton")) yield return f;
        _raised = canvas.itemSetPrice > market + 0.005f;
        if (!_raised) Say($"The price panel kept {canvas.itemSetPrice.ToString(CultureInfo.InvariantCulture)} ('{canvas.priceMessageText.Text}', field '{canvas.priceInput.Text}')");
    }

    private bool _raised;

    /// <summary>Prices the bot set above the market price and the game took (the panel closed on OK).</summary>
    public int PricesAboveMarket { get; private set; }
}
