/*
 * Builds the themed tabs, catalog cards and cart rows of the ordering app and turns clicks on them
 * into cart changes. Product and furniture cards share one private builder, which lays out the
 * widgets; a factory then fills them from the catalog record. A card keeps its chosen amount to
 * itself until Add to Cart hands names, amount and prices to StoreManager.Instance. A cart row
 * starts from an existing cart line and reports every plus or minus to the same store at once,
 * using the index it was built with.
 */
using System.Numerics;
using Zorvik.Engine;
using static Zorvik.HudWidgets;

namespace Zorvik;

/// <summary>The look the ordering app's pieces share.</summary>
public static class AppTheme
{
    public static readonly Color Page = new(236, 240, 244);
    public static readonly Color Card = new(255, 255, 255);
    public static readonly Color CardBorder = new(206, 214, 222);
    public static readonly Color Muted = new(96, 108, 122);
    public static readonly Color Price = new(22, 110, 100);
    /// <summary>
    /// The alpha of 250 out of 255 leaves the card under the lock barely visible.
    /// </summary>
    public static readonly Color Lock = new(34, 42, 54, 250);

    /// <summary>A small button of the app: caption, colour and what it does.</summary>
    public static Button Small(Widget parent, string name, string caption, Color color, Action onClick, float fontSize = 18)
    {
        // The button comes back without a position, so the caller has to place it with At.
        var b = parent.Add(new Button(name, caption) { Color = color, FontSize = fontSize, CornerRadius = 8 });
        b.Clicked += onClick;
        return b;
    }
}

/// <summary>
/// A tab of the app: child 0 is its normal look, child 1 its selected look; selecting shows child 1
/// and hides child 0.
/// </summary>
public sealed class TabButton : Button
{
    public TabButton(string name, string caption, float fontSize = 19) : base(name, "")
    {
        // The button's own face is clear and its base caption empty, so only the two child panels
        // are seen. Both panels turn BlocksPointer off so that they don't take the pointer from
        // the button beneath them.
        Color = Color.Clear;
        Text = caption;
        var normal = Add(new Panel("Normal") { Color = HudTheme.Neutral.Scaled(1.25f), CornerRadius = 10, BlocksPointer = false });
        normal.Stretch();
        HudWidgets.Text(normal, "Caption", caption, fontSize, Color.White, TextAlign.Center, true).Stretch();
        var selected = Add(new Panel("Selected") { Color = HudTheme.Teal, CornerRadius = 10, BlocksPointer = false });
        selected.Stretch();
        HudWidgets.Text(selected, "Caption", caption, fontSize, Color.White, TextAlign.Center, true).Stretch();
        // This has to come after both panels are added, because Select reaches them by position in
        // Children. Adding another child ahead of them would make Select and Selected act on the
        // wrong widget.
        Select(false);
    }

    /// <summary>
    /// Set once in the constructor. Both looks get their own copy of the caption there, so a
    /// caption that could change would also have to update two labels.
    /// </summary>
    public string Text { get; }
    /// <summary>
    /// Read from the selected panel's active flag rather than a separate field, so the state and
    /// the look can't drift apart.
    /// </summary>
    public bool Selected => Children[1].ActiveSelf;

    public void Select(bool on)
    {
        Children[0].SetActive(!on);
        Children[1].SetActive(on);
    }
}

/// <summary>One product or furniture card: picture, names, storage, prices, the amount chosen and Add to Cart.</summary>
public sealed class StoreProductUI
{
    public const float Width = 184, Height = 268;

    public string productName = "";
    public Image storeProductImage = null!;
    public Label storeProductTitleText = null!, storeProductNameText = null!, storeProductStorageAmountText = null!,
        storeProductStorageTypeText = null!, storeProductUnitPriceText = null!, storeProductAmountText = null!,
        storeProductContainerPriceText = null!, storeProductTotalPriceText = null!, storeProductReqLicenseText = null!;
    public Button addToCartButton = null!, plusButton = null!, minusButton = null!;
    public Widget lockedImage = null!;
    /// <summary>
    /// Starts at 1, and the minus button won't take it lower, so a card adds at least one box or
    /// piece.
    /// </summary>
    public int amountOfStoreProduct = 1;
    public float unitPriceOfProduct;
    /// <summary>
    /// Price of one whole box, or of one furniture piece; the amount chosen multiplies this and not
    /// the unit price.
    /// </summary>
    public float containerPriceOfProduct;
    public float totalPriceOfProducts;

    public Panel Root { get; private set; } = null!;

    /// <summary>
    /// Private because the widget fields stay null until Build has run; cards are made through
    /// ForProduct or ForFurniture.
    /// </summary>
    private StoreProductUI() { }

    /// <summary>
    /// Creates every widget but leaves names, prices and picture empty for the factory to fill. The
    /// object is made before its widgets because the button handlers are bound to it. The product
    /// flag picks the storage row, the price caption and whether the unit price shows.
    /// </summary>
    private static StoreProductUI Build(Widget parent, string cardName, bool product)
    {
        var ui = new StoreProductUI();
        var card = ui.Root = parent.Add(new Panel("Card " + cardName)
        {
            Color = AppTheme.Card, CornerRadius = 12, BorderColor = AppTheme.CardBorder, BorderWidth = 1.5f,
        });
        // Rows are placed by fixed offsets: picture 8 to 100, name 106 to 128, title 128 to 148,
        // storage 150 to 170, prices 172 to 192, amount 198 to 228. Add to Cart hangs from the
        // bottom edge, 268 - 8 - 30 = 230 to 260, so another row needs a larger Height.
        card.Size = new Vector2(Width, Height);
        var pic = card.Add(new Panel("PictureBack") { Color = AppTheme.Page, CornerRadius = 10, BlocksPointer = false });
        pic.At(0.5f, 0, 0, 8, Width - 16, 92);
        ui.storeProductImage = pic.Add(new Image("storeProductImage") { PreserveAspect = true });
        ui.storeProductImage.At(0.5f, 0.5f, 0, 0, 84, 84);
        ui.storeProductNameText = Fit(card, "storeProductNameText", 18, HudTheme.DialogText, true, 106, 22);
        ui.storeProductTitleText = Fit(card, "storeProductTitleText", 15, AppTheme.Muted, false, 128, 20);

        if (product)
        {
            Text(card, "BoxOfCaption", "Box of", 15, AppTheme.Muted).At(0, 0, 10, 150, 50, 20);
            ui.storeProductStorageAmountText = Text(card, "storeProductStorageAmountText", "", 15, HudTheme.DialogText, bold: true);
            ui.storeProductStorageAmountText.At(0, 0, 58, 150, 30, 20);
            ui.storeProductStorageTypeText = Text(card, "storeProductStorageTypeText", "", 15, AppTheme.Muted, TextAlign.Right);
            ui.storeProductStorageTypeText.At(1, 0, -10, 150, 96, 20);
        }
        else
        {
            // Furniture cards carry no storage type: adding them needs no furniture to stand on.
            ui.storeProductStorageAmountText = Hidden(Text(card, "storeProductStorageAmountText", "", 15, HudTheme.DialogText));
            // Created hidden rather than left out, because OnClickAddToCart reads this label's
            // ActiveSelf to decide whether the furniture check applies; a missing label would
            // throw there.
            ui.storeProductStorageTypeText = Hidden(Text(card, "storeProductStorageTypeText", "", 15, AppTheme.Muted));
            Text(card, "PieceCaption", "Delivered as one piece", 15, AppTheme.Muted).At(0, 0, 10, 150, Width - 20, 20);
        }
        Text(card, "BoxPriceCaption", product ? "Box $" : "Piece $", 15, AppTheme.Muted).At(0, 0, 10, 172, 52, 20);
        ui.storeProductContainerPriceText = Text(card, "storeProductContainerPriceText", "", 15, HudTheme.DialogText, bold: true);
        ui.storeProductContainerPriceText.At(0, 0, product ? 48 : 58, 172, 60, 20);
        ui.storeProductUnitPriceText = Text(card, "storeProductUnitPriceText", "", 15, AppTheme.Muted, TextAlign.Right);
        ui.storeProductUnitPriceText.At(1, 0, -10, 172, 70, 20);
        // For furniture the unit price equals the piece price already shown on the left, so it
        // would only repeat it.
        if (!product) ui.storeProductUnitPriceText.SetActive(false);

        ui.minusButton = AppTheme.Small(card, "Minus", "-", HudTheme.Neutral, ui.OnClickMinusButton, 22);
        ui.minusButton.At(0, 0, 10, 198, 32, 30);
        ui.storeProductAmountText = Text(card, "storeProductAmountText", "01", 18, HudTheme.DialogText, TextAlign.Center, true);
        ui.storeProductAmountText.At(0, 0, 44, 198, 34, 30);
        ui.plusButton = AppTheme.Small(card, "Plus", "+", HudTheme.Neutral, ui.OnClickPlusButton, 22);
        ui.plusButton.At(0, 0, 80, 198, 32, 30);
        ui.storeProductTotalPriceText = Text(card, "storeProductTotalPriceText", "", 17, AppTheme.Price, TextAlign.Right, true);
        ui.storeProductTotalPriceText.At(1, 0, -10, 198, 66, 30);

        ui.addToCartButton = AppTheme.Small(card, "AddToCart", "Add to Cart", HudTheme.Teal, ui.OnClickAddToCart, 17);
        ui.addToCartButton.At(0.5f, 1, 0, -8, Width - 20, 30);

        // Added after the other pieces and stretched over the whole card, so it covers the buttons
        // too. It starts hidden, and only ForProduct shows it; a furniture card keeps it hidden.
        ui.lockedImage = Hidden(card.Add(new Panel("lockedImage") { Color = AppTheme.Lock, CornerRadius = 12 }));
        ui.lockedImage.Stretch();
        Text(ui.lockedImage, "LockedCaption", "LOCKED", 22, HudTheme.Energy, TextAlign.Center, true).At(0.5f, 0.5f, 0, -22, Width - 16, 28);
        ui.storeProductReqLicenseText = ui.lockedImage.Add(new FitLabel("storeProductReqLicenseText") { FontSize = 15, Color = Color.White, Align = TextAlign.Center, MinFontSize = 11 });
        ui.storeProductReqLicenseText.At(0.5f, 0.5f, 0, 10, Width - 14, 24);
        return ui;
    }

    /// <summary>
    /// Places a centred label across the card's width less 8 on each side, for names of varying
    /// length; the font may go no smaller than 11.
    /// </summary>
    private static FitLabel Fit(Widget parent, string name, float size, Color color, bool bold, float y, float h)
    {
        var l = parent.Add(new FitLabel(name) { FontSize = size, Color = color, Bold = bold, Align = TextAlign.Center, MinFontSize = 11 });
        l.At(0.5f, 0, 0, y, Width - 16, h);
        return l;
    }

    /// <summary>The card of the product at catalog index <paramref name="index"/>.</summary>
    public static StoreProductUI ForProduct(Widget parent, Products p, int index)
    {
        var ui = Build(parent, p.productName, product: true);
        ui.productName = p.productName;
        ui.storeProductImage.Sprite = p.productImage;
        ui.storeProductTitleText.Text = p.productTitle;
        ui.storeProductNameText.Text = p.productName;
        ui.storeProductStorageAmountText.Text = StoreManager.Count(p.boxStorageAmount);
        ui.storeProductStorageTypeText.Text = p.productStorageType;
        // The catalog's unitPrice is the price of a whole box here, despite its name.
        ui.containerPriceOfProduct = ui.totalPriceOfProducts = p.unitPrice;
        ui.storeProductContainerPriceText.Text = p.unitPrice.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
        // The price of one item is the box price shared over its contents: a box at 24 holding 12
        // shows 2 each. With a storage amount of zero or less the box price is used as it is,
        // which avoids dividing by zero.
        ui.unitPriceOfProduct = p.boxStorageAmount > 0 ? p.unitPrice / p.boxStorageAmount : p.unitPrice;
        ui.storeProductUnitPriceText.Text = StoreManager.Money(ui.unitPriceOfProduct) + " each";
        // The lock is read once, when the card is built; the card doesn't follow later changes to
        // the product by itself.
        ui.lockedImage.SetActive(p.isLocked);
        if (p.isLocked) ui.storeProductReqLicenseText.Text = "Required Product License " + ProductScriptable.LicenseNumberOf(index).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Must follow the setting of containerPriceOfProduct, from which the total is worked out.
        ui.ShowAmount();
        return ui;
    }

    /// <summary>
    /// A piece has no contents to divide by, so unit, container and starting total price are all
    /// the same value. The storage labels stay empty and hidden.
    /// </summary>
    public static StoreProductUI ForFurniture(Widget parent, Furnitures f)
    {
        var ui = Build(parent, f.furnitureTitle, product: false);
        ui.productName = f.furnitureName;
        ui.storeProductImage.Sprite = f.furnitureImage;
        ui.storeProductTitleText.Text = f.furnitureTitle;
        ui.storeProductNameText.Text = f.furnitureName;
        ui.unitPriceOfProduct = ui.containerPriceOfProduct = ui.totalPriceOfProducts = f.unitPrice;
        ui.storeProductUnitPriceText.Text = StoreManager.Money(f.unitPrice);
        ui.storeProductContainerPriceText.Text = f.unitPrice.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
        ui.ShowAmount();
        return ui;
    }

    private void ShowAmount()
    {
        // Worked out afresh from the box or piece price each time, not added up click by click, so
        // rounding errors don't pile up: 3 at 24 gives 72.
        totalPriceOfProducts = containerPriceOfProduct * amountOfStoreProduct;
        storeProductAmountText.Text = StoreManager.Count(amountOfStoreProduct);
        storeProductTotalPriceText.Text = StoreManager.Money(totalPriceOfProducts);
    }

    private static void Sfx(string name) => SoundManager.instance?.PlaySFX(name);

    public void OnClickPlusButton()
    {
        amountOfStoreProduct++;
        ShowAmount();
        Sfx("MouseClick");
    }

    public void OnClickMinusButton()
    {
        // At 1 the amount stays as it is, but the click still sounds.
        if (amountOfStoreProduct > 1)
        {
            amountOfStoreProduct--;
            ShowAmount();
        }
        Sfx("MouseClick");
    }

    public void OnClickAddToCart()
    {
        var hud = UIManager.Instance;
        // Only product cards show this label, so furniture skips the check. The check comes before
        // the cart is touched: a refused product leaves the cart and the tutorial as they were.
        if (storeProductStorageTypeText.ActiveSelf)
        {
            // The label's text doubles as the lookup key for HasFurnitureFor, so it must stay
            // exactly the product's storage type; decorating or translating it would break the
            // match.
            string type = storeProductStorageTypeText.Text;
            if (!StoreManager.HasFurnitureFor(SuperMarketManager.Instance, type))
            {
                hud?.ShowWarningGuide("You don't have " + type, 2f);
                return;
            }
        }
        var store = StoreManager.Instance;
        if (store == null) return;
        // The cart line is named by name and title together, in that order. Both the price of one
        // and the total are passed, such as amount 3, price 24, total 72. The card's amount isn't
        // reset afterwards, so a second click sends the same amount again.
        store.ItemAddedInCart(storeProductNameText.Text + " " + storeProductTitleText.Text, amountOfStoreProduct, containerPriceOfProduct, totalPriceOfProducts);
        hud?.ShowInteractionGuidePopUp("Item Added!");
        Sfx("MouseClick");
        var prefs = store.Runtime.Prefs;
        // The tutorial step counts only after the computer step is done, before this step has been
        // marked, and while the tasks session is still 0. Writing the flag below keeps later
        // additions from completing another task.
        if (prefs.GetInt(DataStrings._ForTutorialAccessPC) == 1 && prefs.GetInt(DataStrings._ForTutorialAddToCart) == 0
            && prefs.GetInt(DataStrings._TasksSession) == 0)
        {
            TutorialManager.instance?.CompleteTask();
            prefs.SetInt(DataStrings._ForTutorialAddToCart, 1);
        }
    }
}

/// <summary>One cart row: the line's name, its quantity with plus and minus, its total.</summary>
public sealed class CartProductUI
{
    public const float Height = 62;

    /// <summary>
    /// Handed back to StoreManager to say which cart line changed or is to go, so it has to keep
    /// matching that line for as long as the row is in use.
    /// </summary>
    public int cartProductInitIndex;
    public Label cartProductNameText = null!, cartProductUnitText = null!, cartProductTotalPriceText = null!;
    public Button plusButton = null!, minusButton = null!;
    public int cartProductUnit;
    public float cartProductUnitPrice;
    public float cartProductTotalPrice;

    public Panel Root { get; private set; } = null!;

    /// <summary>
    /// Private so that rows come from Build, which fills the widget fields and the index together.
    /// </summary>
    private CartProductUI() { }

    public static CartProductUI Build(Widget parent, int index, StoreManager.ProductsInCart line)
    {
        var ui = new CartProductUI { cartProductInitIndex = index };
        var row = ui.Root = parent.Add(new Panel("CartRow " + line.productName) { Color = AppTheme.Card, CornerRadius = 10, BorderColor = AppTheme.CardBorder, BorderWidth = 1 });
        row.Size = new Vector2(0, Height);
        ui.cartProductNameText = row.Add(new FitLabel("cartProductNameText", line.productName) { FontSize = 16, Bold = true, Color = HudTheme.DialogText, MinFontSize = 11 });
        ui.cartProductNameText.At(0, 0, 10, 4, 250, 24);
        ui.minusButton = AppTheme.Small(row, "Minus", "-", HudTheme.Neutral, ui.OnClickMinusButton, 20);
        ui.minusButton.At(0, 0, 10, 30, 28, 26);
        ui.cartProductUnitText = Text(row, "cartProductUnitText", "", 16, HudTheme.DialogText, TextAlign.Center, true);
        ui.cartProductUnitText.At(0, 0, 40, 30, 34, 26);
        ui.plusButton = AppTheme.Small(row, "Plus", "+", HudTheme.Neutral, ui.OnClickPlusButton, 20);
        ui.plusButton.At(0, 0, 76, 30, 28, 26);
        ui.cartProductTotalPriceText = Text(row, "cartProductTotalPriceText", "", 16, AppTheme.Price, TextAlign.Right, true);
        ui.cartProductTotalPriceText.At(1, 0, -10, 30, 120, 26);
        // Comes last because Show writes to the quantity and total labels created above.
        ui.Show(line);
        return ui;
    }

    /// <summary>Shows a line's quantity and total.</summary>
    public void Show(StoreManager.ProductsInCart line)
    {
        // Copies the line as it stands, total included, without recalculating or calling
        // StoreManager, so the store's side can refresh a row without setting off another change.
        cartProductUnit = line.unitQuantity;
        cartProductUnitPrice = line.unitPrice;
        cartProductTotalPrice = line.totalPrice;
        cartProductUnitText.Text = StoreManager.Count(cartProductUnit);
        cartProductTotalPriceText.Text = StoreManager.Money(cartProductTotalPrice);
    }

    private static void Sfx(string name) => SoundManager.instance?.PlaySFX(name);

    public void OnClickPlusButton()
    {
        cartProductUnit++;
        Changed();
        Sfx("MouseClick");
    }

    public void OnClickMinusButton()
    {
        var store = StoreManager.Instance;
        if (cartProductUnit > 1)
        {
            cartProductUnit--;
            // Going from 3 to 2 at a price of 24 shows 48 and reports quantity 2 with total 48.
            Changed();
        }
        else store?.ItemRemovedFromCart(cartProductInitIndex, this);
        Sfx("MouseClick");
    }

    /// <summary>
    /// The counterpart of Show: it carries the row's new quantity out to the cart. The total is
    /// recalculated before the call, since CartLineChanged receives it ready-made. Without a
    /// StoreManager only the labels change.
    /// </summary>
    private void Changed()
    {
        cartProductUnitText.Text = StoreManager.Count(cartProductUnit);
        cartProductTotalPrice = cartProductUnitPrice * cartProductUnit;
        cartProductTotalPriceText.Text = StoreManager.Money(cartProductTotalPrice);
        StoreManager.Instance?.CartLineChanged(cartProductInitIndex, cartProductUnit, cartProductTotalPrice);
    }
}
