/*
 * Holds a pending price for one product and applies it only when the player confirms. Open fills
 * the figures from the item and compartment set beforehand; held buttons, arrow keys, the
 * market-price button and a typed price then move setPriceSlider, whose ValueChanged event
 * PricePanel wires to OnValueChangeOfSlider, which works out price, profit and energy again.
 * OnClickOKSetPrice charges the energy, copies the price to the item, the catalogue and the
 * matching compartments, and saves. PricePanel.BuildInto must assign the widgets first, since Open
 * and the handlers write to them.
 */
using System.Collections;
using System.Globalization;
using Zorvik.Engine;

namespace Zorvik;

/// <summary>
/// The price panel's controller: the priced compartment and its reference product, the figures on
/// the panel, the slider between cost + 10 % and the maximum (raised by the shelf's bonus), the
/// energy a raise costs, and the confirmation that writes the price everywhere the product is.
/// </summary>
public sealed class SetPricePanelCanvas
{
    public const string NotEnoughEnergy = "Not Enough Energy";
    /// <summary>
    /// The two steps are amounts of money; RepeatInterval is in seconds and is the wait between
    /// steps when a hold begins.
    /// </summary>
    public const float Step = 0.01f, KeyBigStep = 1f, RepeatInterval = 0.1f;

    private readonly UIManager _ui;
    public SetPricePanelCanvas(UIManager ui) { _ui = ui; }

    /// <summary>The controller on the HUD's price panel (its window carries it), or null without a HUD.</summary>
    public static SetPricePanelCanvas? Of(UIManager? ui) =>
        ui?.setPricePanel is { Children.Count: > 0 } p ? p.Children[0].Tag as SetPricePanelCanvas : null;

    // ---- what is priced and the figures ------------------------------------------------------
    public GameObject? itemObject;
    /// <summary>
    /// Must be set together with itemObject before Open; without either, UpdateDetails shows
    /// nothing new and OnClickOKSetPrice refuses to confirm.
    /// </summary>
    public GameObject? categoryShelf;
    public ShelfProperties? _ShelfProperties;
    public string itemTitle = "";
    /// <summary>
    /// itemSetPrice and itemProfit are pending values: they reach the product only through
    /// OnClickOKSetPrice, so closing the panel drops them.
    /// </summary>
    public float itemCost, itemMarketPrice, itemProfit, itemSetPrice;
    public int itemQuantity;
    public int numberOfEnergyConsume;
    /// <summary>
    /// Both are kept unrounded, and maxValue leaves out the shelf's bonus; the slider's own limits
    /// are the rounded ones, with the bonus added.
    /// </summary>
    public float minValue, maxValue;
    /// <summary>
    /// False while UpdateDetails loads a product, which makes OnValueChangeOfSlider ignore slider
    /// events until the new range is complete.
    /// </summary>
    public bool isMinMaxValueSet;
    /// <summary>
    /// The price when the panel opened. EnergyCost measures a raise from here, so going up and back
    /// down before confirming costs nothing.
    /// </summary>
    public float previousSetValue;

    // ---- the held step buttons ---------------------------------------------------------------
    public bool isPlusButtonDown, isMinusButtonDown;
    /// <summary>
    /// Current wait between steps in seconds; it shrinks during a long hold and returns to
    /// RepeatInterval on release.
    /// </summary>
    public float timeOfPlusInvokeRepeat = RepeatInterval, timeOfMinusInvokeRepeat = RepeatInterval;
    public float startTimerForPlusButton, startTimerForMinusButton;
    public float holdTimerForPlusButton, holdTimerForMinusButton;
    /// <summary>
    /// Handles of the running hold loops, kept so that a release or a new press can stop them.
    /// </summary>
    private Routine? _plusRoutine, _minusRoutine;

    // ---- widgets -----------------------------------------------------------------------------
    public Label itemTitleText = null!, itemCostText = null!, itemMarketPriceText = null!, itemProfitText = null!,
        itemQuantityText = null!, itemSetPriceText = null!, energyConsumptionText = null!, energyCaptionText = null!,
        marginText = null!, minText = null!, maxText = null!, priceMessageText = null!, _ExtraMaxPriceShowTxt = null!;
    public Slider setPriceSlider = null!;
    public Image? itemImage;
    public Widget _ExtraMaxPriceShowPanel = null!;
    public TextInput priceInput = null!;

    private GameRuntime Runtime => _ui.Runtime;
    private float Now => (float)Runtime.Clock.Time;
    private Preferences Prefs => Runtime.Prefs;
    private bool TutorialRunning => Prefs.GetInt(DataStrings._TasksSession) == 0;

    // ---- rules ---------------------------------------------------------------------------------

    /// <summary>Rounds to cents, halves to even, in single precision.</summary>
    public static float Round2(float x) => MathF.Round(x * 100f, MidpointRounding.ToEven) / 100f;

    /// <summary>An amount as the panel writes it: "$" and the shortest form (0.92, 1.5, 2), whatever the system's culture.</summary>
    public static string Money(float x) => "$" + x.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Energy a price costs: nothing unless it is above both the opening price and the market price;
    /// then 1, 2, 4 or 6 by which quarter of the way from the market price to the maximum it reaches.
    /// </summary>
    public static int EnergyCost(float price, float opening, float market, float max)
    {
        // Written as negated comparisons, so a price equal to either bound is free, and so is NaN.
        if (!(price > opening) || !(price > market)) return 0;
        // With market 2 and max 4 a quarter is 0.5: 2.40 costs 1, 2.50 costs 2, 3.00 costs 4, and
        // 3.50 or more costs 6. When max is not above market, a price that gets this far falls
        // through to 6.
        float q = (max - market) * 0.25f;
        if (price < market + q) return 1;
        if (price < market + 2 * q) return 2;
        if (price < market + 3 * q) return 4;
        return 6;
    }

    /// <summary>Profit as a share of the price, in whole per cent ("45%"); "-" for a price of zero.</summary>
    public static string Margin(float price, float profit) =>
        price > 0 ? (profit / price * 100f).ToString("0", CultureInfo.InvariantCulture) + "%" : "-";

    /// <summary>
    /// Reads a typed price: digits with at most two decimals after a point, an optional "$", within
    /// [min, max] once rounded to cents. Anything else is refused with the reason for the player.
    /// </summary>
    public static bool TryReadPrice(string? typed, float min, float max, out float price, out string message)
    {
        price = 0;
        var t = (typed ?? "").Trim();
        // The space after the sign goes too, so "$ 2.50" is read as "2.50".
        if (t.StartsWith('$')) t = t[1..].TrimStart();
        if (t.Length == 0) { message = "Type a price first"; return false; }
        // The parse below would refuse a minus sign or a comma as well; testing for them first
        // gives the player a more exact reason.
        if (t.StartsWith('-')) { message = "A price cannot be negative"; return false; }
        if (t.Contains(',')) { message = "Write the cents after a point, like 2.50"; return false; }
        // AllowDecimalPoint alone shuts out signs, exponents, inner spaces and thousands
        // separators. A number too large for decimal also fails here instead of throwing.
        if (!decimal.TryParse(t, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var d))
        {
            // Quotes the player's own text, with any "$" that was cut from t. typed cannot be null
            // here, because null became an empty string and returned above.
            message = "\"" + typed!.Trim() + "\" is not a price";
            return false;
        }
        // Compares values, not digits typed: 2.500 passes because it equals 2.50, while 2.505 is
        // refused. Decimal keeps this exact, which float could not.
        if (decimal.Round(d, 2) != d) { message = "Use at most two decimals"; return false; }
        float p = (float)d;
        // The limits are rounded the same way as the range under the slider, so a player can type
        // either end exactly as shown. A slider maximum of 3.4965 is shown as $3.50, and 3.50 is
        // accepted.
        float lo = Round2(min), hi = Round2(max);
        if (p < lo || p > hi)
        {
            message = "Choose a price from " + Money(lo) + " to " + Money(hi);
            return false;
        }
        price = p;
        message = "";
        return true;
    }

    // ---- opening --------------------------------------------------------------------------------

    /// <summary>Shows the panel for the compartment and product set beforehand.</summary>
    public void Open()
    {
        _ui.setPricePanel.SetActive(true);
        var window = _ui.setPricePanel.Children[0];
        window.Alpha = 1f;
        priceInput.Text = "";
        priceMessageText.Text = "";
        // Works from itemObject and categoryShelf, so the caller sets both before opening.
        UpdateDetails();
    }

    /// <summary>
    /// Loads the product's stored figures, sets the slider's range and makes the stored price the
    /// new starting point for energy. It runs with slider events ignored, so the order of the steps
    /// matters.
    /// </summary>
    public void UpdateDetails()
    {
        var details = itemObject?.GetComponent<ItemDetails>();
        var category = categoryShelf?.GetComponent<Category>();
        // One log message covers four cases: no shelf, no item, or either one without its
        // component. Returning here leaves the earlier fields and texts as they were.
        if (categoryShelf == null || itemObject == null || details == null || category == null)
        {
            Runtime.Log.Error("Category Shelf is null");
            return;
        }
        // Has to come before the slider is touched: an event raised while the range is half set
        // would otherwise replace itemSetPrice with a value from the wrong range.
        isMinMaxValueSet = false;
        itemTitle = details.Title;
        itemCost = details.costPerItemNum;
        itemMarketPrice = details.marketPriceOfItemNum;
        itemProfit = details.profitOfItemNum;
        itemSetPrice = details.setPriceOfItemNum;
        itemQuantity = category.remainingItemsNum;
        _ShelfProperties = categoryShelf.GetComponentInParent<ShelfProperties>();

        itemTitleText.Text = itemTitle;
        itemCostText.Text = Money(Round2(itemCost));
        itemMarketPriceText.Text = Money(itemMarketPrice);
        ShowProfit(Round2(itemProfit));
        itemQuantityText.Text = itemQuantity.ToString(CultureInfo.InvariantCulture);
        itemSetPriceText.Text = Money(itemSetPrice);
        if (itemImage != null) itemImage.Sprite = details.itemSprite;

        // A compartment with no ShelfProperties above it gets no bonus.
        float bonus = _ShelfProperties?._ExtraMaxPricePercent ?? 0f;
        minValue = itemCost + itemCost * 0.1f;
        maxValue = details.maxPriceOfItemNum;
        setPriceSlider.MinValue = Round2(minValue);
        // The bonus is a percentage on top of the rounded maximum: 4.00 with a bonus of 10 gives
        // 4.40. maxValue stays at 4.00, so the energy quarters do not stretch with the bonus, and
        // prices in the extra range cost 6 when they are a raise above the market price.
        setPriceSlider.MaxValue = Round2(maxValue) * (1 + bonus / 100f);
        setPriceSlider.Value = itemSetPrice;
        minText.Text = Money(Round2(setPriceSlider.MinValue));
        maxText.Text = Money(Round2(setPriceSlider.MaxValue));

        isMinMaxValueSet = true;
        // Set before CheckConsumptionEnergy below, which compares against it; as both prices are
        // equal at this point, the panel opens showing zero energy.
        previousSetValue = itemSetPrice;
        _ExtraMaxPriceShowPanel.SetActive(bonus > 0);
        _ExtraMaxPriceShowTxt.Text = bonus > 0 ? "+" + bonus.ToString(CultureInfo.InvariantCulture) + "%" : "";
        CheckConsumptionEnergy();
    }

    /// <summary>
    /// Reads itemSetPrice for the margin, so callers set that field first.
    /// </summary>
    private void ShowProfit(float profit)
    {
        itemProfitText.Text = Money(profit);
        itemProfitText.Color = PricePanel.ProfitColor(profit);
        marginText.Text = Margin(itemSetPrice, profit);
    }

    // ---- the price moves -------------------------------------------------------------------------

    public void OnValueChangeOfSlider()
    {
        if (!isMinMaxValueSet) return;
        // Rounding here keeps the pending price in whole cents even when a drag leaves the slider
        // between two of them.
        itemSetPrice = Round2(setPriceSlider.Value);
        itemSetPriceText.Text = Money(itemSetPrice);
        itemProfit = Round2(itemSetPrice - itemCost);
        ShowProfit(itemProfit);
        CheckConsumptionEnergy();
        // Only the first move of the slider in the tutorial's pricing step gets in: the flag set
        // at the end of this block shuts it for later moves.
        if (TutorialRunning && Prefs.GetInt(DataStrings._ForTutorialPriceSetted) == 1 && Prefs.GetInt(DataStrings._ForTutorialPriceSlidingDone) == 0)
        {
            TutorialManager.instance?.sliderhand?.SetActive(false);
            _ui.closebuttonOnSetPrice.SetActive(false);
            Prefs.SetInt(DataStrings._ForTutorialPriceSlidingDone, 1);
        }
    }

    /// <summary>
    /// Call after any change to itemSetPrice: OnClickOKSetPrice charges the number stored here and
    /// does not work it out again.
    /// </summary>
    public void CheckConsumptionEnergy()
    {
        numberOfEnergyConsume = EnergyCost(itemSetPrice, previousSetValue, itemMarketPrice, maxValue);
        energyConsumptionText.Text = numberOfEnergyConsume.ToString(CultureInfo.InvariantCulture);
        energyCaptionText.Text = numberOfEnergyConsume == 0 ? "This price needs no energy" : "Energy this price needs";
    }

    /// <summary>
    /// Moves only the slider; price, profit and energy follow from its ValueChanged event. The test
    /// looks at where the slider stands, not where the step lands: at 4.90 under a maximum of 5.00,
    /// a step of 1 assigns 5.90, so the slider's own limits are relied on. The sound plays at the
    /// ends of the range too.
    /// </summary>
    private void StepBy(float amount)
    {
        var s = setPriceSlider;
        if (amount > 0 && s.Value < s.MaxValue) s.Value += amount;
        else if (amount < 0 && s.Value > s.MinValue) s.Value += amount;
        PlaySfx("SetPriceslider");
    }

    /// <summary>
    /// One step of a held plus button, called by HoldPlus. It does nothing unless the button is
    /// down; StepOnce is the way to step without a press.
    /// </summary>
    public void OnClickPlusButton()
    {
        if (!isPlusButtonDown) return;
        holdTimerForPlusButton = Now - startTimerForPlusButton;
        // After the first second each step cuts the wait by 0.01 s, so it runs 0.10, 0.09, 0.08
        // and so on while it is above 0.01.
        if (holdTimerForPlusButton > 1f && timeOfPlusInvokeRepeat > 0.01f) timeOfPlusInvokeRepeat -= 0.01f;
        Logger.Log("holdTimerForPlusButton: " + holdTimerForPlusButton.ToString(CultureInfo.InvariantCulture));
        StepBy(Step);
    }

    /// <summary>
    /// Has no check for a held button, unlike the plus side; HoldMinus does that and the timing.
    /// </summary>
    public void OnClickMinusButton() => StepBy(-Step);

    /// <summary>One cent up (+1) or down (-1).</summary>
    public void StepOnce(int direction) => StepBy(direction * Step);

    public void OnPointerDownPlusButton()
    {
        isPlusButtonDown = true;
        startTimerForPlusButton = Now;
        // Stops a loop left from an earlier press, as two running together would step twice as
        // often.
        _ui.StopRoutine(_plusRoutine);
        _plusRoutine = _ui.StartRoutine(HoldPlus());
    }

    /// <summary>
    /// Also called by CloseSetprice when nothing may be held, so it only resets state. Restoring
    /// the interval makes the next hold start slowly again.
    /// </summary>
    public void OnPointerUpPlusButton()
    {
        isPlusButtonDown = false;
        startTimerForPlusButton = 0;
        holdTimerForPlusButton = 0;
        timeOfPlusInvokeRepeat = RepeatInterval;
        _ui.StopRoutine(_plusRoutine);
        _plusRoutine = null;
    }

    public void OnPointerDownMinusButton()
    {
        isMinusButtonDown = true;
        startTimerForMinusButton = Now;
        _ui.StopRoutine(_minusRoutine);
        _minusRoutine = _ui.StartRoutine(HoldMinus());
    }

    public void OnPointerUpMinusButton()
    {
        isMinusButtonDown = false;
        startTimerForMinusButton = 0;
        holdTimerForMinusButton = 0;
        timeOfMinusInvokeRepeat = RepeatInterval;
        _ui.StopRoutine(_minusRoutine);
        _minusRoutine = null;
    }

    private IEnumerator HoldPlus()
    {
        while (isPlusButtonDown)
        {
            OnClickPlusButton();
            // Reads the wait after the step, which may just have shortened it.
            yield return Wait.Seconds(timeOfPlusInvokeRepeat);
        }
    }

    /// <summary>
    /// Steps before its first wait, like HoldPlus, so a press does not have to last a full interval
    /// to count.
    /// </summary>
    private IEnumerator HoldMinus()
    {
        while (isMinusButtonDown)
        {
            holdTimerForMinusButton = Now - startTimerForMinusButton;
            if (holdTimerForMinusButton > 1f && timeOfMinusInvokeRepeat > 0.01f) timeOfMinusInvokeRepeat -= 0.01f;
            OnClickMinusButton();
            yield return Wait.Seconds(timeOfMinusInvokeRepeat);
        }
    }

    // ---- keys, the market price and a typed price ----------------------------------------------

    private bool _rightHeld, _leftHeld;

    /// <summary>
    /// Called by PricePanel.Update while the panel is shown and no text field has the keyboard.
    /// With Shift each press moves one dollar and does not repeat; without it an arrow acts as a
    /// held step button.
    /// </summary>
    internal void Keys(InputState input)
    {
        bool shift = input.ShiftHeld;
        if (input.WasKeyPressed(Key.Right) && shift) StepBy(KeyBigStep);
        if (input.WasKeyPressed(Key.Left) && shift) StepBy(-KeyBigStep);
        // A tap shorter than a frame still counts as a press.
        bool right = (input.IsKeyDown(Key.Right) || input.WasKeyPressed(Key.Right)) && !shift;
        bool left = (input.IsKeyDown(Key.Left) || input.WasKeyPressed(Key.Left)) && !shift;
        // Acts only when the state changes, since calling the press handler on each frame would
        // restart the loop and its timer. Pressing Shift during a hold counts as letting go.
        if (right != _rightHeld)
        {
            _rightHeld = right;
            if (right) OnPointerDownPlusButton(); else OnPointerUpPlusButton();
        }
        if (left != _leftHeld)
        {
            _leftHeld = left;
            if (left) OnPointerDownMinusButton(); else OnPointerUpMinusButton();
        }
    }

    /// <summary>
    /// Ends only holds that the arrow keys began, so a step button held with the pointer keeps
    /// running when a text field takes the keyboard.
    /// </summary>
    internal void ReleaseKeys()
    {
        if (_rightHeld) { _rightHeld = false; OnPointerUpPlusButton(); }
        if (_leftHeld) { _leftHeld = false; OnPointerUpMinusButton(); }
    }

    /// <summary>Puts the slider at the market price (free: the market price never costs energy).</summary>
    public void OnClickMarketPrice()
    {
        setPriceSlider.Value = Round2(itemMarketPrice);
        priceMessageText.Text = "";
        PlaySfx("SetPriceslider");
    }

    /// <summary>The typed price goes on the slider when it is a valid price in range; otherwise nothing changes and the panel says why.</summary>
    public void OnSubmitTypedPrice()
    {
        // Uses the slider's limits, not minValue and maxValue, so typed prices may use the shelf's
        // bonus.
        if (!TryReadPrice(priceInput.Text, setPriceSlider.MinValue, setPriceSlider.MaxValue, out var price, out var message))
        {
            priceMessageText.Text = message;
            PlaySfx("Warning");
            return;
        }
        priceMessageText.Text = "";
        setPriceSlider.Value = price;
        // The slider may stop a hair short of a maximum raised by the bonus; the typed cents are the price.
        if (isMinMaxValueSet && itemSetPrice != price)
        {
            // Repeats the work of OnValueChangeOfSlider, because the confirm step reads these
            // fields and not the slider.
            itemSetPrice = price;
            itemSetPriceText.Text = Money(itemSetPrice);
            itemProfit = Round2(itemSetPrice - itemCost);
            ShowProfit(itemProfit);
            CheckConsumptionEnergy();
        }
        // Cleared only on success; refused text stays in the field for the player to correct.
        priceInput.Text = "";
    }

    // ---- confirming and leaving ------------------------------------------------------------------

    public void OnClickOKSetPrice()
    {
        if (itemObject == null) { CustomEventManager.Report("itemObject is null while setting Price : LINE 265"); return; }
        if (categoryShelf == null) { CustomEventManager.Report("categoryShelf is null while setting Price : LINE 265"); return; }
        // Tested before anything is written, so a refusal leaves energy and prices untouched and
        // the panel open for a cheaper choice.
        if (_ui.energyNum < numberOfEnergyConsume)
        {
            _ui.ShowWarningGuide(NotEnoughEnergy, 2f);
            return;
        }
        _ui.energyNum -= numberOfEnergyConsume;
        _ui.UpdateEnergy();

        var details = itemObject.GetComponent<ItemDetails>();
        if (details != null)
        {
            details.setPriceOfItemNum = itemSetPrice;
            details.profitOfItemNum = itemProfit;
            var catalog = StoreManager.Instance?.productScriptable;
            if (catalog != null)
                foreach (var p in catalog.Products)
                {
                    // The catalogue is matched by name and the loop does not stop at a match, so
                    // entries sharing the name all get the price.
                    if (p.productName != details.Name) continue;
                    p.setPriceNum = itemSetPrice;
                    p.profitPerItem = itemProfit;
                }
        }
        var priced = categoryShelf.GetComponent<Category>();
        priced?.UpdatePriceText();
        if (priced != null)
        {
            var s = setPriceSlider;
            // The slider's place in its range from 0 to 1: 3.20 between 2.20 and 4.20 gives 0.5.
            // An empty range gives 0, which avoids dividing by zero.
            float normalized = s.MaxValue > s.MinValue ? (s.Value - s.MinValue) / (s.MaxValue - s.MinValue) : 0f;
            foreach (var c in Runtime.FindAll<Category>(includeInactive: true))
            {
                // categoryType serves as the product's name; compartments of other products, or
                // with no price text, are left alone.
                if (c.priceText == null || c.categoryType != priced.categoryType) continue;
                c.UpdateAllItemsOfSameType(itemSetPrice, itemProfit);
                c.SetMaterialAccToSliderVal(normalized);
            }
            foreach (var d in Runtime.FindAll<ItemDetails>(includeInactive: true))
                if (d.Name == priced.categoryType) d.UpdateItemDetails();
        }
        TutorialAfterConfirm();
        var pm = PlayerManager.Instance;
        // The new price is kept at once, like the energy it took.
        pm?.SaveWorld();
        // PlayerManager handles the way out when there is one; otherwise the panel is just hidden.
        if (pm != null) pm.OnClickReturnFromSetPricing();
        else _ui.setPricePanel.SetActive(false);
        PlaySfx("MouseClick");
    }

    /// <summary>
    /// Ends the tutorial's pricing step and gives the player the controls back. It acts only while
    /// the tutorial runs, the price step is set and the next step's flag is still 0.
    /// </summary>
    private void TutorialAfterConfirm()
    {
        try
        {
            if (Prefs.GetInt(DataStrings._ForTutorialShowThrowTrash) != 0 || Prefs.GetInt(DataStrings._ForTutorialPriceSetted) != 1 || !TutorialRunning) return;
            var pm = PlayerManager.Instance;
            if (pm?.touchField != null) pm.touchField.Enabled = true;
            if (pm?.joystick != null) pm.joystick.Enabled = true;
            var tutorial = TutorialManager.instance;
            if (tutorial != null) tutorial.isPlayerJam = false;
            Runtime.Clock.TimeScale = 1f;
            UIManager.HideTutorialArrow();
            tutorial?.CompleteTask();
            // Set last, so if a call above throws, the flag stays 0 and the next confirmation
            // tries again.
            Prefs.SetInt(DataStrings._ForTutorialShowThrowTrash, 1);
        }
        catch (Exception e) when (e is NullReferenceException or InvalidOperationException)
        {
            // Only these two exception types are reported and swallowed, which lets the
            // confirmation go on to save and close.
            CustomEventManager.Report("Error while changing Params for Tutorial : " + e.Message);
        }
    }

    /// <summary>The close button: leaves without changing anything.</summary>
    public void CloseSetprice()
    {
        // Both holds are ended first, because a hold loop runs until its button flag is cleared
        // and would go on moving the price behind a closed panel.
        OnPointerUpPlusButton();
        OnPointerUpMinusButton();
        var pm = PlayerManager.Instance;
        if (pm != null && pm.shelfCategoryInteractionForPricing != null) pm.OnClickReturnFromSetPricing();
        else _ui.setPricePanel.SetActive(false);
    }

    private static void PlaySfx(string name) => SoundManager.instance?.PlaySFX(name);
}
