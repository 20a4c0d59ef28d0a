/*
 * Builds the Manage screen's licence, growth-section and service cards and keeps their look in
 * step with the store's progress. A static Build creates the widgets once at fixed positions and
 * wires the buttons to an action; Refresh then takes the current level and, for licences and
 * sections, the catalog record, and picks the badge, buttons and hints. StoreManager runs both
 * from UpdateStore, so a card gets its badge only after its first Refresh. Some labels are also
 * input: StoreManager reads the price, the owned marker and a licence's level back from their
 * text, so their formats must stay parseable.
 */
using System.Globalization;
using System.Numerics;
using Zorvik.Engine;
using static Zorvik.HudWidgets;

namespace Zorvik;

/// <summary>The three looks of a Manage card; exactly one shows.</summary>
public abstract class ManageCard
{
    public const float Width = 1080, Height = 150;

    public Panel Root { get; protected set; } = null!;
    public Button greenButton = null!, redButton = null!;
    /// <summary>
    /// Filled by Decorate, which must run before Show or State is used. State tests only the first
    /// two and reports "Locked" when neither is active.
    /// </summary>
    public Widget _OwnedObj = null!, _UnlockedObj = null!, _LockedObj = null!;

    public void SetAsOwned() => Show(_OwnedObj);
    public void SetAsUnlocked() => Show(_UnlockedObj);
    public void SetAsLocked() => Show(_LockedObj);

    /// <summary>Which look shows: "Owned", "Unlocked" or "Locked".</summary>
    public string State => _OwnedObj.ActiveSelf ? "Owned" : _UnlockedObj.ActiveSelf ? "Unlocked" : "Locked";

    /// <summary>
    /// Compares by reference, so the argument has to be one of the three badges; anything else
    /// would switch all of them off.
    /// </summary>
    private void Show(Widget on)
    {
        foreach (var w in new[] { _OwnedObj, _UnlockedObj, _LockedObj }) w.SetActive(w == on);
    }

    /// <summary>
    /// Swaps the two buttons, which share one spot. An owned card needs neither, so the Refresh
    /// methods switch both off directly instead of calling this.
    /// </summary>
    protected void Buttons(bool green)
    {
        greenButton.SetActive(green);
        redButton.SetActive(!green);
    }

    /// <summary>
    /// Leaves Root unset; each Build assigns the result itself. The child offsets in the Build
    /// methods are laid out for this fixed size.
    /// </summary>
    protected static Panel Card(Widget parent, string name)
    {
        var card = parent.Add(new Panel(name) { Color = AppTheme.Card, CornerRadius = 12, BorderColor = AppTheme.CardBorder, BorderWidth = 1.5f });
        card.Size = new Vector2(Width, Height);
        return card;
    }

    /// <summary>The state badges at the card's top right, and the buy button with its disabled look below them.</summary>
    protected void Decorate(Panel card, string name, string lockedCaption, Action onBuy)
    {
        _OwnedObj = Badge(card, "_OwnedObj", "OWNED", HudTheme.Cash);
        _UnlockedObj = Badge(card, "_UnlockedObj", "AVAILABLE", HudTheme.Teal);
        _LockedObj = Badge(card, "_LockedObj", lockedCaption, HudTheme.Neutral);
        greenButton = AppTheme.Small(card, "Buy " + name, "Buy", HudTheme.Confirm, onBuy, 20);
        greenButton.At(1, 1, -16, -14, 160, 44);
        // Gets the same action as the green button, so a press on the locked look still reaches
        // the store's purchase method. That method checks the level itself and, when it is too
        // low, only plays the click sound.
        redButton = AppTheme.Small(card, "Locked " + name, "Locked", HudTheme.Warning.Scaled(0.85f), onBuy, 20);
        redButton.At(1, 1, -16, -14, 160, 44);
    }

    /// <summary>
    /// The badge does not block the pointer, and its caption stretches over the whole badge, so
    /// only the outer rectangle needs placing.
    /// </summary>
    private static Widget Badge(Panel card, string name, string caption, Color color)
    {
        var b = Hidden(card.Add(new Panel(name) { Color = color, CornerRadius = 10, BlocksPointer = false }));
        b.At(1, 0, -16, 12, 160, 30);
        Text(b, "Caption", caption, 16, Color.White, TextAlign.Center, true).Stretch();
        return b;
    }
}

/// <summary>One licence card: its number, the products it unlocks with their pictures, the level it needs and its price.</summary>
public sealed class LicenseUIStore : ManageCard
{
    /// <summary>
    /// Doubles as a marker: PurchaseLicense compares the price text with it and returns before
    /// trying to parse a price, so the label must hold exactly this string once the licence is
    /// bought.
    /// </summary>
    public const string Owned = "Owned";

    /// <summary>
    /// Zero-based index into the catalog's Licenses, one less than the number in the header: index
    /// 1 is shown as "License 02".
    /// </summary>
    public int licenseNum;
    public Label headerText = null!, requiredStoreLevelNumText = null!, requiredStoreLevelStrText = null!, priceOfLicenseText = null!;
    public Widget itemsInLicenseParent = null!;
    /// <summary>
    /// Product names this licence covers. PurchaseLicense unlocks the products whose productName is
    /// in this list, so the names must match the catalog exactly.
    /// </summary>
    public List<string> itemsNames = new();

    /// <summary>The level on the card's required-level text.</summary>
    public int RequiredLevel => int.Parse(requiredStoreLevelNumText.Text, NumberStyles.Integer, CultureInfo.InvariantCulture);

    public static LicenseUIStore Build(Widget parent, StoreManager store, ProductScriptable catalog, int i)
    {
        var l = catalog.Licenses[i];
        var ui = new LicenseUIStore { licenseNum = i };
        string number = (i + 1).ToString("00", CultureInfo.InvariantCulture);
        var card = ui.Root = Card(parent, "License " + number);
        ui.headerText = Text(card, "headerText", "License " + number, 24, HudTheme.DialogText, bold: true);
        ui.headerText.At(0, 0, 18, 12, 200, 32);
        ui.requiredStoreLevelStrText = Text(card, "requiredStoreLevelStrText", "Required level", 16, AppTheme.Muted);
        ui.requiredStoreLevelStrText.At(0, 0, 18, 52, 130, 24);
        // RequiredLevel parses this text back: level 2 is written as "02" and read as 2. Refresh
        // does not rewrite the label, so the level stays the one the record held at Build.
        ui.requiredStoreLevelNumText = Text(card, "requiredStoreLevelNumText", l.requiredStoreLevel.ToString("00", CultureInfo.InvariantCulture), 22, HudTheme.DialogText, bold: true);
        ui.requiredStoreLevelNumText.At(0, 0, 146, 50, 60, 28);
        Text(card, "UnlocksCaption", "Unlocks for ordering", 15, AppTheme.Muted).At(0, 0, 18, 90, 190, 22);

        var row = ui.itemsInLicenseParent = card.Add(new HorizontalLayout("itemsInLicenseParent") { Spacing = 10 });
        row.At(0, 0, 220, 10, 640, 130);
        foreach (var name in l.itemNames)
        {
            var icon = row.Add(new Panel("Icon " + name) { Color = AppTheme.Page, CornerRadius = 10, BlocksPointer = false });
            icon.Size = new Vector2(150, 130);
            var pic = icon.Add(new Image("Picture") { PreserveAspect = true });
            pic.At(0.5f, 0, 0, 6, 83, 83); // the product picture at its card size, scaled by 1.3
            // The scan does not stop at a hit, so with duplicate names the last product's picture
            // wins; a name the catalog lacks leaves the picture without a sprite.
            foreach (var p in catalog.Products) if (p.productName == name) pic.Sprite = p.productImage;
            var caption = icon.Add(new FitLabel("Name") { FontSize = 16, Color = HudTheme.DialogText, Bold = true, Align = TextAlign.Center, MinFontSize = 11 });
            caption.Text = name;
            caption.At(0.5f, 1, 0, -8, 142, 28);
            ui.itemsNames.Add(name);
        }

        ui.priceOfLicenseText = Text(card, "priceOfLicenseText", "", 26, AppTheme.Price, TextAlign.Right, true);
        ui.priceOfLicenseText.At(1, 0, -16, 50, 180, 34);
        // The lambda captures this card, so the store receives the very labels and names the
        // player sees.
        ui.Decorate(card, "License " + number, "LOCKED", () => store.PurchaseLicense(ui));
        // Sets a first price and button state from the record, but no badge; that choice is left
        // to Refresh.
        ui.priceOfLicenseText.Text = l.isPurchased ? Owned : PriceText(l.priceOfLicense);
        ui.Buttons(store.storeLevelNum >= l.requiredStoreLevel);
        return ui;
    }

    /// <summary>
    /// PurchaseLicense strips the "$" and parses the rest with the invariant culture, without
    /// accepting thousands separators. A price of 1500 becomes "$1500.00" and is charged as 1500,
    /// so the amount paid is the one shown, rounded to cents.
    /// </summary>
    public static string PriceText(float price) => "$" + price.ToString("0.00", CultureInfo.InvariantCulture);

    /// <summary>
    /// Ownership is tested first, so a bought licence stays owned whatever the level. Otherwise the
    /// level alone decides; the balance is checked only at purchase.
    /// </summary>
    public void Refresh(int level, Licenses l)
    {
        if (l.isPurchased)
        {
            priceOfLicenseText.Text = Owned;
            SetAsOwned();
            greenButton.SetActive(false);
            redButton.SetActive(false);
            return;
        }
        priceOfLicenseText.Text = PriceText(l.priceOfLicense);
        // A level equal to the requirement is enough: with "05" on the card, level 4 is locked and
        // level 5 is available.
        if (level < RequiredLevel) { SetAsLocked(); Buttons(false); }
        else { SetAsUnlocked(); Buttons(true); }
    }
}

/// <summary>One growth-section card: a plan of the building with the section marked, what it needs and its price.</summary>
public sealed class GrowthSectionUIStore : ManageCard
{
    /// <summary>
    /// PurchaseSection skips a card whose price text equals this, which also keeps the word away
    /// from its number parsing.
    /// </summary>
    public const string Owned = "Owned";

    /// <summary>
    /// Counted from 1, unlike licenseNum; the store looks up the record at sectionNum - 1, so card
    /// 2 uses GrowthSections[1].
    /// </summary>
    public int sectionNum;
    /// <summary>
    /// The dollar sign has its own label because PurchaseSection parses sectionPriceText as it
    /// stands, with no symbol trimmed.
    /// </summary>
    public Label sectionNumberText = null!, requiredStoreLevelStrText = null!, requiredStoreLevelText = null!,
        requiredSectionLevelStrText = null!, requiredSectionLevelText = null!, sectionPriceText = null!, sectionPriceDollarSign = null!;
    public SectionPicture renderImage = null!;
    /// <summary>Shown instead of the hints when the building has no section for this card.</summary>
    public Label unavailableText = null!;

    /// <summary>
    /// Unlike the licence card, this leaves the button choice to Refresh as well, since it also
    /// depends on the open sections and the building.
    /// </summary>
    public static GrowthSectionUIStore Build(Widget parent, StoreManager store, GrowthSections s, int i)
    {
        var ui = new GrowthSectionUIStore { sectionNum = i + 1 };
        string number = (i + 1).ToString("00", CultureInfo.InvariantCulture);
        var card = ui.Root = Card(parent, "Store Growth " + number);
        ui.renderImage = new SectionPicture(card, i);
        Text(card, "Caption", "Store Growth", 24, HudTheme.DialogText, bold: true).At(0, 0, 236, 12, 170, 32);
        ui.sectionNumberText = Text(card, "sectionNumberText", number, 24, HudTheme.DialogText, bold: true);
        ui.sectionNumberText.At(0, 0, 404, 12, 50, 32);
        Text(card, "Caption2", i == 0 ? "The store's starting area" : "Opens the next part of the building", 16, AppTheme.Muted).At(0, 0, 236, 48, 400, 24);

        ui.requiredStoreLevelStrText = Text(card, "requiredStoreLevelStrText", "Required level", 17, AppTheme.Muted);
        ui.requiredStoreLevelStrText.At(0, 0, 236, 84, 130, 26);
        ui.requiredStoreLevelText = Text(card, "requiredStoreLevelText", s.requiredStoreLevel.ToString("00", CultureInfo.InvariantCulture), 22, HudTheme.DialogText, bold: true);
        ui.requiredStoreLevelText.At(0, 0, 368, 82, 50, 28);
        ui.requiredSectionLevelStrText = Text(card, "requiredSectionLevelStrText", "Buy Store Growth " + s.requiredSection.ToString("00", CultureInfo.InvariantCulture) + " first", 17, HudTheme.Warning);
        ui.requiredSectionLevelStrText.At(0, 0, 236, 112, 300, 26);
        ui.requiredSectionLevelText = Hidden(Text(card, "requiredSectionLevelText", s.requiredSection.ToString("00", CultureInfo.InvariantCulture), 17, HudTheme.DialogText));
        ui.requiredSectionLevelText.At(0, 0, 540, 112, 40, 26);
        ui.unavailableText = Hidden(Text(card, "unavailableText", "Not available in this building", 17, HudTheme.Warning, bold: true));
        ui.unavailableText.At(0, 0, 236, 112, 320, 26);

        ui.sectionPriceDollarSign = Text(card, "sectionPriceDollarSign", "$", 26, AppTheme.Price, TextAlign.Right, true);
        ui.sectionPriceDollarSign.At(1, 0, -156, 50, 30, 34);
        ui.sectionPriceText = Text(card, "sectionPriceText", s.priceOfSection.ToString("0.00", CultureInfo.InvariantCulture), 26, AppTheme.Price, TextAlign.Right, true);
        ui.sectionPriceText.At(1, 0, -16, 50, 140, 34);
        ui.Decorate(card, "Store Growth " + number, "LOCKED", () => store.PurchaseSection(ui));
        return ui;
    }

    /// <summary>
    /// The cases are tested in order: bought, no such part in the building, level or earlier
    /// section missing, available. The open argument counts the open sections, and sectionsInScene
    /// counts those the building has.
    /// </summary>
    public void Refresh(int level, int open, int sectionsInScene, GrowthSections s)
    {
        // Cleared up front because just one branch below turns it on; otherwise the notice could
        // outlast a change of state.
        unavailableText.SetActive(false);
        // Has to precede the Show calls: they read this count while colouring, and setting it
        // repaints nothing.
        renderImage.OpenSections = open;
        if (s.isPurchased)
        {
            sectionPriceText.Text = Owned;
            sectionPriceDollarSign.Text = "";
            renderImage.Show(s.unLockedImage, open: true);
            SetAsOwned();
            greenButton.SetActive(false);
            redButton.SetActive(false);
            ShowHints(level: false, section: false);
            return;
        }
        renderImage.Show(s.lockedImage, open: false);
        sectionPriceText.Text = s.priceOfSection.ToString("0.00", CultureInfo.InvariantCulture);
        sectionPriceDollarSign.Text = "$";
        // Must follow the price assignment, because the sign's position is measured from that
        // text.
        PlaceDollarSign();
        // With no market in the scene the store passes 0, and every unbought card then ends here.
        // With 2 sections, card 3 stops here and card 2 goes on.
        if (sectionNum > sectionsInScene)
        {
            // The building has no part for this card: it can never be bought.
            SetAsLocked();
            Buttons(false);
            ShowHints(level: false, section: false);
            unavailableText.SetActive(true);
            return;
        }
        // Card 3 needs two sections open: with one open, 1 < 2 marks the earlier section as
        // missing. Card 1 compares with 0, so one open section already satisfies it.
        bool levelLow = level < s.requiredStoreLevel, sectionMissing = open < sectionNum - 1;
        if (levelLow || sectionMissing)
        {
            SetAsLocked();
            Buttons(false);
            // Names one obstacle at a time, the level first. If both are lacking, only the level
            // hint shows; once the level is reached, the hint to buy the earlier section replaces
            // it.
            if (sectionMissing) ShowHints(level: levelLow, section: !levelLow);
            else ShowHints(level: true, section: false);
        }
        else
        {
            SetAsUnlocked();
            Buttons(true);
            ShowHints(level: true, section: false);
        }
    }

    /// <summary>The dollar sign sits just left of the price, however long the price is.</summary>
    private void PlaceDollarSign()
    {
        // Falls back to an approximate measurer when no game runtime exists, so a card can be
        // refreshed without one.
        var measurer = GameRuntime.CurrentOrNull?.Ui.Measurer ?? new ApproximateTextMeasurer();
        float w = measurer.MeasureWidth(sectionPriceText.Text, sectionPriceText.FontSize, true);
        // The price ends 16 from the card's right edge, so the sign goes a further text width plus
        // a gap of 4 to the left: a price 90 wide gives -16 - 90 - 4 = -110. The height is kept.
        sectionPriceDollarSign.Position = new Vector2(-16 - w - 4, sectionPriceDollarSign.Position.Y);
    }

    /// <summary>
    /// The level caption and its number switch together. The unavailable notice is not handled
    /// here; Refresh controls it.
    /// </summary>
    private void ShowHints(bool level, bool section)
    {
        requiredStoreLevelStrText.SetActive(level);
        requiredStoreLevelText.SetActive(level);
        requiredSectionLevelStrText.SetActive(section);
    }
}

/// <summary>
/// A small plan of the building seen from above: the starting area in the middle, growth 02 to its
/// right and growth 03 to its left. The card's own part is outlined; open parts are floor-coloured,
/// closed ones brick.
/// </summary>
public sealed class SectionPicture
{
    /// <summary>
    /// Indexed by part, with 0 as the starting area, not by position on screen.
    /// </summary>
    private readonly Panel[] _parts = new Panel[3];
    /// <summary>
    /// The card's own part. An index of 3 or more matches none of the three parts, so nothing is
    /// outlined.
    /// </summary>
    private readonly int _index;
    public Panel Root { get; }
    /// <summary>The picture's name in the catalog (its locked or open look).</summary>
    public string Sprite { get; private set; } = "";
    public bool Open { get; private set; }
    /// <summary>How many parts of the building are open, counted from the starting area.</summary>
    public int OpenSections { get; set; } = 1;

    public SectionPicture(Widget card, int index)
    {
        _index = index;
        Root = card.Add(new Panel("renderImage") { Color = new Color(150, 196, 236), CornerRadius = 10, BlocksPointer = false });
        Root.At(0, 0.5f, 12, 0, 210, 126);
        var street = Root.Add(new Panel("Street") { Color = new Color(84, 88, 96), CornerRadius = 0, BlocksPointer = false });
        street.At(0, 1, 0, 0, 210, 22);
        // Screen order left to right: growth 03, the starting area, growth 02.
        int[] order = { 2, 0, 1 };
        for (int slot = 0; slot < 3; slot++)
        {
            int part = order[slot];
            var p = _parts[part] = Root.Add(new Panel("Part " + (part + 1).ToString(CultureInfo.InvariantCulture)) { CornerRadius = 4, BlocksPointer = false });
            // Slots are 64 apart and 60 wide, starting at 10, 74 and 138. The last ends at 198,
            // inside the 210-wide picture.
            p.At(0, 0, 10 + slot * 64, 12, 60, 80);
        }
        // First paint, possible only once all parts exist. OpenSections is still 1, so the
        // starting area is drawn open.
        Show("", index == 0);
    }

    /// <summary>
    /// Stores the picture name without drawing it; the visible plan comes entirely from recolouring
    /// the panels.
    /// </summary>
    public void Show(string sprite, bool open)
    {
        Sprite = sprite;
        Open = open;
        for (int k = 0; k < 3; k++)
        {
            // A part is open if the count covers it, or if it is this card's own and was passed as
            // open. With two sections open, parts 0 and 1 are floor-coloured, and part 2 stays
            // brick unless its own card says open.
            bool isOpen = k < OpenSections || (k == _index && open);
            var p = _parts[k];
            p.Color = isOpen ? new Color(228, 222, 206) : new Color(176, 108, 80);
            p.BorderColor = k == _index ? HudTheme.Energy : new Color(60, 60, 60);
            p.BorderWidth = k == _index ? 4 : 1;
        }
    }
}

/// <summary>One card of the Services tab: what it does, what it costs and the level it needs.</summary>
public sealed class ServiceInStoreCard
{
    /// <summary>
    /// Compared directly by Refresh; the "From level" text is only a display of it, made once in
    /// Build.
    /// </summary>
    public int requiredLevel;
    public Label requiredText = null!;
    public Button greenButton = null!, redButton = null!;
    public Panel Root { get; private set; } = null!;

    public static ServiceInStoreCard Build(Widget parent, string name, string title, string text, string icon, int requiredLevel, Action onUse)
    {
        var ui = new ServiceInStoreCard { requiredLevel = requiredLevel };
        var card = ui.Root = parent.Add(new Panel(name) { Color = AppTheme.Card, CornerRadius = 12, BorderColor = AppTheme.CardBorder, BorderWidth = 1.5f });
        card.Size = new Vector2(ManageCard.Width, 130);
        var pic = card.Add(new Panel("IconBack") { Color = HudTheme.Teal, CornerRadius = 12, BlocksPointer = false });
        pic.At(0, 0.5f, 14, 0, 100, 100);
        Icon(pic, "Icon", icon, 14, 72);
        Text(card, "Title", title, 24, HudTheme.DialogText, bold: true).At(0, 0, 132, 14, 600, 32);
        var body = Text(card, "Text", text, 17, AppTheme.Muted);
        body.At(0, 0, 132, 50, 640, 30);
        ui.requiredText = Text(card, "requiredText", "From level " + requiredLevel.ToString("00", CultureInfo.InvariantCulture), 17, HudTheme.DialogText, bold: true);
        ui.requiredText.At(0, 0, 132, 88, 300, 26);
        // The caption is literal text shared by all service cards and is not derived from the
        // arguments, so it has to be kept in step with the cost by hand.
        ui.greenButton = AppTheme.Small(card, "Use " + name, "20 Energy", HudTheme.Confirm, onUse, 20);
        ui.greenButton.At(1, 0.5f, -16, 0, 170, 48);
        // Shares its place and its action with the green button, so a press on either one leads to
        // onUse.
        ui.redButton = AppTheme.Small(card, "Locked " + name, "Locked", HudTheme.Warning.Scaled(0.85f), onUse, 20);
        ui.redButton.At(1, 0.5f, -16, 0, 170, 48);
        return ui;
    }

    /// <summary>
    /// The two conditions are exact opposites, so one button shows at any level; reaching
    /// requiredLevel exactly is enough for the green one.
    /// </summary>
    public void Refresh(int level)
    {
        greenButton.SetActive(level >= requiredLevel);
        redButton.SetActive(level < requiredLevel);
    }
}
