/*
 * Builds the shop app window once as a tree of widgets, then only shows, hides and relabels parts
 * of it on request. BuildInto must run first, because the other methods use fields that it fills.
 * Clicks are passed to StoreManager, or to ShopManager for the two free rewards, and the result
 * comes back through public calls such as ShowScreen, ShowStoreList, AddCartRow and ShowTotals.
 * The cart rows are held both as widgets and in CartRows, and the methods here change the two
 * together. Update adds paging by keyboard for whichever list is showing.
 */
using System.Numerics;
using Zorvik.Engine;
using static Zorvik.HudWidgets;

namespace Zorvik;

/// <summary>
/// The computer's ordering app: the Store, Manage and Bank screens, the product and furniture cards
/// and the cart. It shows what the store manager decides; every button goes to the store manager.
/// Lists scroll with the wheel, by dragging the list or its bar, and with Page Up and Page Down.
/// </summary>
public sealed class ComputerAppPanel : HudPanel
{
    public enum Screen { Store, Manage, Bank }

    public const float WindowWidth = 1180, WindowHeight = 660;
    /// <summary>
    /// Top is shared by Area and BuildCart, which keeps the screens and the cart level. The main
    /// tabs end at 66 + 44 = 110, so content starting at 120 clears them by 10.
    /// </summary>
    private const float CartWidth = 318, Top = 120;

    public ComputerAppPanel(UIManager ui) : base(ui, modal: true) { }

    /// <summary>
    /// Looked up again at each use, so a click handler reaches the instance that exists at the
    /// moment of the click. With no instance, the click does nothing.
    /// </summary>
    private static StoreManager? Store => StoreManager.Instance;

    // ---- widgets the store manager fills --------------------------------------------------------
    public TabButton storeButton = null!, manageButton = null!, bankButton = null!;
    /// <summary>
    /// These widget fields are null until BuildInto has run, despite their non-nullable types, so
    /// nothing may read them before the panel is built.
    /// </summary>
    public TabButton productButton = null!, furnitureButton = null!, licenseButton = null!, growthButton = null!, servicesButton = null!;
    public Widget storeParent = null!, manageParent = null!, bankParent = null!, cartSystemObject = null!;
    public ScrollView storeProductsScrollView = null!, storeFurnituresScrollView = null!, cartScrollView = null!;
    public ScrollView licenseInStoreScrollView = null!, sectionInStoreScrollView = null!, servicesInStoreScrollView = null!;
    public Widget storeProductUIParent = null!, storeFurnitureUIParent = null!, cartProductUIParent = null!;
    public Label totalPriceInCartText = null!, totalPriceInCartText2 = null!, totalItemsInCartText = null!;
    public Label _DiscountedPriceTxt = null!, _DiscountBtnOGPriceTxt = null!, balanceInAppText = null!, levelInAppText = null!, emptyCartText = null!;
    public Button _DiscountBuyBtn = null!, buyButton = null!, clearButton = null!, closeButton = null!;
    private Label _bankCash = null!, _bankEnergy = null!;
    private Image _strike = null!;

    /// <summary>
    /// Index i in this list is also the product's index in the catalogue it was built from.
    /// </summary>
    public List<StoreProductUI> ProductCards { get; } = new();
    public List<StoreProductUI> FurnitureCards { get; } = new();
    /// <summary>
    /// Holds the rows in display order. A row is found by its own cartProductInitIndex, not by its
    /// place here, and UpdateCartProductsIndex brings the two back into step.
    /// </summary>
    public List<CartProductUI> CartRows { get; } = new();
    /// <summary>
    /// Set by BuildProductCards alone and not reset afterwards. It says nothing about the furniture
    /// or service cards.
    /// </summary>
    public bool CardsBuilt { get; private set; }
    public Screen CurrentScreen { get; private set; } = Screen.Store;

    protected override Widget BuildInto(Widget hud)
    {
        var win = Dialog(hud, "computerAppPanel", "Zorvik Supply", WindowWidth, WindowHeight);
        win.Color = AppTheme.Page;
        // The close button does not hide the window itself; it asks the store manager to leave the
        // app.
        closeButton = CloseButton(win, "CloseComputer", () => Store?.LeaveStoreApp());

        var tabs = win.Add(new HorizontalLayout("Tabs") { Spacing = 8 });
        tabs.At(0, 0, 20, 66, 600, 44);
        storeButton = Tab(tabs, "TabStore", "Store", 150, () => Store?.OnClickStoreInScreen());
        manageButton = Tab(tabs, "TabManage", "Manage", 150, () => Store?.OnClickManageInScreen());
        bankButton = Tab(tabs, "TabBank", "Bank", 150, () => Store?.OnClickBankInScreen());

        var money = win.Add(new Panel("AppMoney") { Color = HudTheme.Chip, CornerRadius = 20 });
        money.At(1, 0, -20, 68, 330, 40);
        Icon(money, "AppCashIcon", HudIcons.Coin, 8, 28);
        balanceInAppText = Text(money, "balanceInAppText", "", 19, Color.White, bold: true);
        balanceInAppText.At(0, 0.5f, 42, 0, 150, 32);
        Icon(money, "AppLevelIcon", HudIcons.Star, 196, 28);
        levelInAppText = Text(money, "levelInAppText", "", 19, Color.White, bold: true);
        levelInAppText.At(0, 0.5f, 230, 0, 96, 32);

        // The four builders come before the selections below, since productButton and
        // licenseButton are created inside them.
        BuildStoreScreen(win);
        BuildManageScreen(win);
        BuildBankScreen(win);
        BuildCart(win);
        storeButton.Select(true);
        productButton.Select(true);
        licenseButton.Select(true);
        // Fills the level and money labels with a first value. It must follow BuildBankScreen,
        // because RefreshMoney also writes the two labels of the Bank screen.
        RefreshLevel(1);
        // Returns the widget that Dialog put the window in, not the window itself, so this relies
        // on the window already having a parent.
        return win.Parent!;
    }

    /// <summary>
    /// Sets only a size, because the HorizontalLayout that holds the tabs places them. The click
    /// action is just a call to the store manager; the matching look is set later by the Select
    /// calls in ShowScreen, ShowStoreList, ShowManageList and SelectBankTab.
    /// </summary>
    private static TabButton Tab(Widget parent, string name, string caption, float w, Action onClick, float h = 44)
    {
        var t = parent.Add(new TabButton(name, caption));
        t.Size = new Vector2(w, h);
        t.Clicked += onClick;
        return t;
    }

    /// <summary>
    /// Stretches over the window by its anchors, so Size is an amount added to the parent's size,
    /// and negative numbers shrink it. With rightInset 0 the area is 1180 - 40 = 1140 wide and 660
    /// - 120 - 16 = 524 high.
    /// </summary>
    private static Widget Area(Widget parent, string name, float rightInset)
    {
        var a = parent.Add(new Widget(name));
        a.AnchorMin = Vector2.Zero; a.AnchorMax = Vector2.One; a.Pivot = Vector2.Zero;
        a.Position = new Vector2(20, Top); a.Size = new Vector2(-40 - rightInset, -Top - 16);
        return a;
    }

    /// <summary>
    /// Fills the parent below the given top, which leaves room for the sub-tabs: in an area 524
    /// high, a top of 46 gives a list 478 high. With grid set, the content is replaced by a grid
    /// that grows with its cards; otherwise the ScrollView keeps its own content, which callers
    /// cast to VerticalLayout.
    /// </summary>
    private static ScrollView List(Widget parent, string name, float top, bool grid)
    {
        var v = parent.Add(new ScrollView(name) { Background = new Color(255, 255, 255, 120), ScrollSensitivity = 60 });
        v.AnchorMin = Vector2.Zero; v.AnchorMax = Vector2.One; v.Pivot = Vector2.Zero;
        v.Position = new Vector2(0, top); v.Size = new Vector2(0, -top);
        if (grid)
            v.Content = new GridLayout(name + "Grid") { CellSize = new Vector2(StoreProductUI.Width, StoreProductUI.Height), Spacing = 12, Padding = 8, FitContent = true };
        v.ScrollBar.HandleColor = HudTheme.Teal;
        v.ScrollBar.TrackColor = new Color(0, 0, 0, 40);
        return v;
    }

    private void BuildStoreScreen(WindowPanel win)
    {
        // The inset keeps this screen clear of the cart. The area ends at 20 + (1180 - 40 - 332) =
        // 828, and the cart starts at 1180 - 20 - 318 = 842, which leaves the gap of 14.
        storeParent = Area(win, "storeParent", CartWidth + 14);
        var sub = storeParent.Add(new HorizontalLayout("StoreSubTabs") { Spacing = 8 });
        sub.At(0, 0, 0, 0, 400, 38);
        productButton = Tab(sub, "productButton", "Products", 150, () => Store?.OnClickProductButton(), 38);
        furnitureButton = Tab(sub, "furnitureButton", "Furniture", 150, () => Store?.OnClickFurnituresButton(), 38);
        Text(storeParent, "ScrollHint", "Wheel, drag or Page Up / Page Down to scroll", 15, AppTheme.Muted, TextAlign.Right).At(1, 0, -4, 8, 360, 24);
        storeProductsScrollView = List(storeParent, "storeProductsScrollView", 46, grid: true);
        // Read after List has returned, because List swaps in the grid. The cards must be added to
        // that grid, not to the content it replaced.
        storeProductUIParent = storeProductsScrollView.Content;
        // Starts hidden to agree with productButton, which BuildInto selects. PagedList also
        // counts on one of the two lists being active.
        storeFurnituresScrollView = Hidden(List(storeParent, "storeFurnituresScrollView", 46, grid: true));
        storeFurnitureUIParent = storeFurnituresScrollView.Content;
    }

    private void BuildManageScreen(WindowPanel win)
    {
        // Takes the full width, with no inset for the cart, so the cart has to be hidden through
        // SetCartShown while this screen is up.
        manageParent = Hidden(Area(win, "manageParent", 0));
        var sub = manageParent.Add(new HorizontalLayout("ManageSubTabs") { Spacing = 8 });
        sub.At(0, 0, 0, 0, 520, 38);
        licenseButton = Tab(sub, "licenseButton", "Licenses", 160, () => Store?.OnClickLicenseButton(), 38);
        growthButton = Tab(sub, "growthButton", "Store Growth", 160, () => Store?.OnClickGrowthSectionButton(), 38);
        servicesButton = Tab(sub, "servicesButton", "Services", 160, () => Store?.OnClickServicesButton(), 38);
        // The first list starts visible and the other two hidden, which matches licenseButton
        // being selected in BuildInto.
        licenseInStoreScrollView = List(manageParent, "licenseInStoreScrollView", 46, grid: false);
        sectionInStoreScrollView = Hidden(List(manageParent, "sectionInStoreScrollView", 46, grid: false));
        servicesInStoreScrollView = Hidden(List(manageParent, "servicesInStoreScrollView", 46, grid: false));
        foreach (var v in new[] { licenseInStoreScrollView, sectionInStoreScrollView, servicesInStoreScrollView })
        {
            var content = (VerticalLayout)v.Content;
            content.Padding = 8; content.Spacing = 12;
        }
    }

    // ---- Bank: one scrolling list in four sections, with tabs that jump to them and follow the scroll
    public TabButton freeButton = null!, adsButton = null!, cashButton = null!, energyButton = null!;
    public ScrollView scrollBarBank = null!;
    public Label freeCashText = null!, freeEnergyText = null!;
    public Button freeCashButton = null!, freeEnergyButton = null!;
    public List<ServiceInStoreCard> ServiceCards { get; } = new();

    private void BuildBankScreen(WindowPanel win)
    {
        bankParent = Hidden(Area(win, "bankParent", 0));
        var sub = bankParent.Add(new HorizontalLayout("BankTabs") { Spacing = 8 });
        sub.At(0, 0, 0, 0, 680, 38);
        freeButton = Tab(sub, "freeButton", "Free", 160, () => Store?.OnClickFreeButton(), 38);
        adsButton = Tab(sub, "adsButton", "Ads", 160, () => Store?.OnClickAdsButton(), 38);
        cashButton = Tab(sub, "cashButton", "Cash", 160, () => Store?.OnClickCashButton(), 38);
        energyButton = Tab(sub, "energyButton", "Energy", 160, () => Store?.OnClickEnergyButton(), 38);
        // The sections added below total 360 + 260 + 520 + 420 = 1560, plus three gaps of 12 and
        // padding of 8 at both ends: 1612 in a view 478 high. Changing a height moves the start of
        // each section after it, and with it the point a tab has to jump to.
        scrollBarBank = List(bankParent, "scrollBarBank", 46, grid: false);
        var list = (VerticalLayout)scrollBarBank.Content;
        list.Padding = 8; list.Spacing = 12;
        // The new scroll value is dropped here. The store manager learns only that the list moved
        // and has to read the position from scrollBarBank.
        scrollBarBank.ValueChanged += _ => Store?.OnValueChangeOfBankScrollBar();

        var free = BankSection(list, "FreeSection", "Free rewards", 360);
        // The two offers call ShopManager instead of the store manager. Each row is 124 high, so
        // rows at 70 and 210 end at 194 and 334, inside the section's 360.
        freeCashButton = Offer(free, "FreeCash", HudIcons.Coin, HudTheme.Cash, "Free Cash", "Watch a short video for free cash. More at higher levels.", 70,
            () => ShopManager.Instance?.WatchRVForFreeCash(), out freeCashText);
        freeCashText.Text = "$20";
        freeEnergyButton = Offer(free, "FreeEnergy", HudIcons.Bolt, HudTheme.Energy, "Free Energy", "Watch a short video for 10 energy.", 210,
            () => ShopManager.Instance?.WatchRVForFreeEnergy(), out freeEnergyText);
        freeEnergyText.Text = "+10";

        var ads = BankSection(list, "AdsSection", "Videos and ads", 260);
        var adsText = Text(ads, "AdsText", "Rewarded videos are always your choice: they pay free cash, free energy, faster deliveries, the money truck and a cart discount. Nothing else interrupts your shift while you serve a customer.", 18, HudTheme.DialogText);
        adsText.At(0, 0, 20, 60, 1040, 120); adsText.Wrap = true; adsText.VAlign = VerticalAlign.Top;

        var cash = BankSection(list, "CashSection", "Cash", 520);
        _bankCash = Text(cash, "bankCashText", "", 30, HudTheme.DialogText, bold: true);
        _bankCash.At(0, 0, 84, 60, 600, 44);
        // The icon runs from 58 to 106 and the amount from 60 to 104, so both are centred on 82.
        // The amount starts at 84, which is 16 past the icon's right edge at 68.
        Icon(cash, "BankCashIcon", HudIcons.Coin, 20, 48).At(0, 0, 20, 58, 48, 48);
        var cashText = Text(cash, "CashText", "Cash comes from your checkouts. It pays for stock, furniture, licences and store growth. The money truck brings free cash every few minutes.", 18, AppTheme.Muted);
        cashText.At(0, 0, 20, 120, 1040, 90); cashText.Wrap = true; cashText.VAlign = VerticalAlign.Top;

        var energy = BankSection(list, "EnergySection", "Energy", 420);
        _bankEnergy = Text(energy, "bankEnergyText", "", 30, HudTheme.DialogText, bold: true);
        _bankEnergy.At(0, 0, 84, 60, 600, 44);
        Icon(energy, "BankEnergyIcon", HudIcons.Bolt, 20, 48).At(0, 0, 20, 58, 48, 48);
        var energyText = Text(energy, "EnergyText", "Energy speeds up deliveries, lets you price above the market, clears empty boxes and hires a cashier. It does not refill by itself: watch a video in Free rewards.", 18, AppTheme.Muted);
        energyText.At(0, 0, 20, 120, 1040, 90); energyText.Wrap = true; energyText.VAlign = VerticalAlign.Top;
        // The list starts at its top, so the first tab is selected to match.
        freeButton.Select(true);
    }

    /// <summary>
    /// The height is fixed by the caller and does not grow with the content. Children are placed by
    /// hand from the section's top left corner, and the title fills 12 to 48, so they should start
    /// below that.
    /// </summary>
    private static Panel BankSection(Widget list, string name, string title, float height)
    {
        var p = list.Add(new Panel(name) { Color = AppTheme.Card, CornerRadius = 12, BorderColor = AppTheme.CardBorder, BorderWidth = 1.5f });
        p.Size = new Vector2(ManageCard.Width, height);
        Text(p, "Title", title, 26, HudTheme.DialogText, bold: true).At(0, 0, 20, 12, 600, 36);
        return p;
    }

    /// <summary>
    /// Returns the button and hands back the amount label empty, for the caller to fill. Button and
    /// amount are placed from the right edge: the button covers the last 14 to 214, and the amount
    /// ends at 230, 16 short of it. The name also forms the widget names, so "FreeCash" gives
    /// "FreeCashAmount" and "Watch FreeCash".
    /// </summary>
    private static Button Offer(Panel section, string name, string icon, Color color, string title, string text, float y, Action onClick, out Label amount)
    {
        var row = section.Add(new Panel(name) { Color = AppTheme.Page, CornerRadius = 10, BlocksPointer = false });
        row.At(0, 0, 20, y, 1040, 124);
        var back = row.Add(new Panel("IconBack") { Color = color, CornerRadius = 10, BlocksPointer = false });
        back.At(0, 0.5f, 12, 0, 96, 96);
        Icon(back, "Icon", icon, 12, 72);
        Text(row, "Title", title, 24, HudTheme.DialogText, bold: true).At(0, 0, 126, 14, 400, 32);
        Text(row, "Text", text, 17, AppTheme.Muted).At(0, 0, 126, 52, 600, 26);
        amount = Text(row, name + "Amount", "", 30, AppTheme.Price, TextAlign.Right, true);
        amount.At(1, 0.5f, -230, 0, 150, 44);
        var b = AppTheme.Small(row, "Watch " + name, "Watch video", HudTheme.Action, onClick, 19);
        b.At(1, 0.5f, -14, 0, 200, 52);
        return b;
    }

    /// <summary>Selects one Bank tab look (0 Free, 1 Ads, 2 Cash, 3 Energy) and deselects the others.</summary>
    public void SelectBankTab(int tab)
    {
        // The array order defines the tab numbers and must stay the same as in SelectedBankTab. A
        // number outside 0 to 3 deselects all four, and SelectedBankTab then gives -1.
        var tabs = new[] { freeButton, adsButton, cashButton, energyButton };
        for (int i = 0; i < tabs.Length; i++) tabs[i].Select(i == tab);
    }

    /// <summary>The selected Bank tab, 0 to 3.</summary>
    public int SelectedBankTab => Array.FindIndex(new[] { freeButton, adsButton, cashButton, energyButton }, t => t.Selected);

    /// <summary>The Services tab's two cards, once.</summary>
    public void BuildServiceCards(StoreManager store)
    {
        // Makes repeated calls harmless. The cards keep the click actions of the store passed on
        // the first call, unlike the other buttons, which look the store up at each click.
        if (ServiceCards.Count > 0) return;
        var list = servicesInStoreScrollView.Content;
        ServiceCards.Add(ServiceInStoreCard.Build(list, "ClearBoxesService", "Clear empty boxes",
            "Takes away every empty box lying around the store. Boxes in your hands or with products stay.", HudIcons.Truck, StoreManager.ClearBoxesLevel,
            store.OnClickGarbageCollectionPurchase));
        ServiceCards.Add(ServiceInStoreCard.Build(list, "HireCashierService", "Hire a cashier",
            "A cashier works the till for you for five minutes.", HudIcons.Coin, StoreManager.HireCashierLevel,
            store.OnClickHireCashierPurchaseButton));
    }

    /// <summary>
    /// Passes the player's level to each service card. Before BuildServiceCards has run the list is
    /// empty and nothing happens.
    /// </summary>
    public void RefreshServices(int level)
    {
        foreach (var c in ServiceCards) c.Refresh(level);
    }

    private void BuildCart(WindowPanel win)
    {
        // The cart is a child of the window, not of storeParent, so switching screens does not
        // hide it.
        var cart = cartSystemObject = win.Add(new Panel("cartSystemObject") { Color = AppTheme.Card, CornerRadius = 14, BorderColor = AppTheme.CardBorder, BorderWidth = 1.5f });
        cart.AnchorMin = new Vector2(1, 0); cart.AnchorMax = Vector2.One; cart.Pivot = new Vector2(1, 0);
        cart.Position = new Vector2(-20, Top); cart.Size = new Vector2(CartWidth, -Top - 16);
        Text(cart, "CartTitle", "Cart", 22, HudTheme.DialogText, bold: true).At(0, 0, 14, 8, 120, 30);
        Text(cart, "ItemsCaption", "Items", 16, AppTheme.Muted, TextAlign.Right).At(1, 0, -52, 10, 60, 26);
        totalItemsInCartText = Text(cart, "totalItemsInCartText", "00", 18, HudTheme.DialogText, TextAlign.Right, true);
        totalItemsInCartText.At(1, 0, -14, 10, 36, 26);

        cartScrollView = cart.Add(new ScrollView("cartScrollView") { ScrollSensitivity = 50 });
        cartScrollView.AnchorMin = Vector2.Zero; cartScrollView.AnchorMax = Vector2.One; cartScrollView.Pivot = Vector2.Zero;
        // The 44 is the header and the 176 is the footer's 166 plus its 10 from the bottom. In a
        // cart 524 high the rows get 304, ending at 348, exactly where the footer starts.
        cartScrollView.Position = new Vector2(6, 44); cartScrollView.Size = new Vector2(-12, -44 - 176);
        cartScrollView.ScrollBar.HandleColor = HudTheme.Teal;
        cartProductUIParent = cartScrollView.Content;
        ((VerticalLayout)cartProductUIParent).Padding = 4;
        ((VerticalLayout)cartProductUIParent).Spacing = 6;
        // Added to the cart rather than to the scrolled content, so clearing the rows does not
        // delete it. The row methods show it only while there are no rows.
        emptyCartText = Text(cart, "emptyCartText", "Your cart is empty.\nAdd products or furniture from the cards.", 16, AppTheme.Muted, TextAlign.Center);
        emptyCartText.At(0.5f, 0, 0, 90, CartWidth - 30, 60);
        emptyCartText.Wrap = true;

        var footer = cart.Add(new Widget("CartFooter"));
        footer.AnchorMin = new Vector2(0, 1); footer.AnchorMax = Vector2.One; footer.Pivot = new Vector2(0.5f, 1);
        // The footer is 318 - 24 = 294 wide. Clear at 90 and Buy at 196 share that with a gap of
        // 8. Downwards it holds the total to 30, the buttons from 38 to 86 and the discount button
        // from 96 to 160, within 166.
        footer.Position = new Vector2(0, -10); footer.Size = new Vector2(-24, 166);
        Text(footer, "TotalCaption", "Total", 20, HudTheme.DialogText, bold: true).At(0, 0, 0, 0, 100, 30);
        totalPriceInCartText = Text(footer, "totalPriceInCartText", "$0.00", 22, AppTheme.Price, TextAlign.Right, true);
        totalPriceInCartText.At(1, 0, 0, 0, 180, 30);
        clearButton = AppTheme.Small(footer, "ClearCart", "Clear", HudTheme.Neutral, () => Store?.OnClickClearCartButton(), 18);
        clearButton.At(0, 0, 0, 38, 90, 48);
        // Created without a caption, because its text is two separate labels: a fixed "Buy" and a
        // total that ShowTotals rewrites.
        buyButton = AppTheme.Small(footer, "BuyCart", "", HudTheme.Confirm, () => Store?.OnClickBuyCartButton(), 20);
        buyButton.At(1, 0, 0, 38, 196, 48);
        buyButton.HotKey = Key.Enter;
        Text(buyButton, "BuyCaption", "Buy", 20, Color.White, bold: true).At(0, 0.5f, 12, 0, 60, 40);
        totalPriceInCartText2 = Text(buyButton, "totalPriceInCartText2", "$0.00", 19, Color.White, TextAlign.Right, true);
        totalPriceInCartText2.At(1, 0.5f, -62, 0, 96, 40);

        // Stays hidden until ShowTotals is called with showDiscount set.
        _DiscountBuyBtn = Hidden(AppTheme.Small(footer, "_DiscountBuyBtn", "", HudTheme.Action, () => Store?.OnClickBuyCartDiscountBtn(), 18));
        _DiscountBuyBtn.At(0.5f, 0, 0, 96, CartWidth - 24, 64);
        Text(_DiscountBuyBtn, "DiscountCaption", "Watch a video: 20% off", 17, Color.White, bold: true).At(0, 0, 12, 6, 260, 26);
        _DiscountBtnOGPriceTxt = Text(_DiscountBuyBtn, "_DiscountBtnOGPriceTxt", "", 16, new Color(210, 222, 236));
        _DiscountBtnOGPriceTxt.At(0, 0, 12, 34, 120, 24);
        // A child of the price label, so it moves with the price. The width of 60 lasts only until
        // ShowTotals fits it to the text.
        _strike = _DiscountBtnOGPriceTxt.Add(new Image("Strike") { Color = new Color(210, 222, 236) });
        _strike.At(0, 0.5f, 0, 0, 60, 2);
        _DiscountedPriceTxt = Text(_DiscountBuyBtn, "_DiscountedPriceTxt", "", 20, HudTheme.Energy, TextAlign.Right, true);
        _DiscountedPriceTxt.At(1, 0, -12, 30, 140, 30);
    }

    // ---- screens ---------------------------------------------------------------------------------

    public void ShowScreen(Screen s)
    {
        // Changes neither the cart nor the sub-tabs, so each screen comes back with the list it
        // last showed. The money labels are refreshed here because the balance may have changed
        // since they were last written.
        CurrentScreen = s;
        storeButton.Select(s == Screen.Store);
        manageButton.Select(s == Screen.Manage);
        bankButton.Select(s == Screen.Bank);
        storeParent.SetActive(s == Screen.Store);
        manageParent.SetActive(s == Screen.Manage);
        bankParent.SetActive(s == Screen.Bank);
        RefreshMoney();
    }

    public void SetCartShown(bool shown) => cartSystemObject.SetActive(shown);

    public void ShowStoreList(bool furniture)
    {
        // The two lists are switched from one flag, so one is visible and the other is not.
        // PagedList tests only the product list and depends on that.
        storeFurnituresScrollView.SetActive(furniture);
        storeProductsScrollView.SetActive(!furniture);
        furnitureButton.Select(furniture);
        productButton.Select(!furniture);
    }

    public void ShowManageList(int index)
    {
        // The two arrays must keep the same order: 0 licences, 1 store growth, 2 services. Another
        // index hides all three lists, and PagedList is then null.
        var views = new[] { licenseInStoreScrollView, sectionInStoreScrollView, servicesInStoreScrollView };
        var tabs = new[] { licenseButton, growthButton, servicesButton };
        for (int i = 0; i < views.Length; i++)
        {
            views[i].SetActive(i == index);
            tabs[i].Select(i == index);
        }
    }

    public void RefreshLevel(int level)
    {
        // Levels below 1 are shown as 1, so level 0 reads "Level 1".
        levelInAppText.Text = "Level " + Math.Max(1, level).ToString(System.Globalization.CultureInfo.InvariantCulture);
        RefreshMoney();
    }

    /// <summary>
    /// Copies the balance and energy from Ui into the labels. Within this class it runs only from
    /// RefreshLevel, ShowScreen and ShowTotals, so a change made elsewhere appears at the next of
    /// those calls.
    /// </summary>
    private void RefreshMoney()
    {
        balanceInAppText.Text = StoreManager.Money(Ui.balanceNum);
        _bankCash.Text = StoreManager.Money(Ui.balanceNum);
        _bankEnergy.Text = Ui.energyNum.ToString(System.Globalization.CultureInfo.InvariantCulture) + " energy";
    }

    // ---- cards -----------------------------------------------------------------------------------

    public void BuildProductCards(ProductScriptable catalog)
    {
        // Widgets and list are emptied together, so a rebuild leaves no card in one that is
        // missing from the other.
        storeProductUIParent.ClearChildren();
        ProductCards.Clear();
        for (int i = 0; i < catalog.Products.Length; i++) ProductCards.Add(StoreProductUI.ForProduct(storeProductUIParent, catalog.Products[i], i));
        CardsBuilt = true;
    }

    public void BuildFurnitureCards(ProductScriptable catalog)
    {
        // Rebuilds like the product cards, but the furniture cards get no index and CardsBuilt is
        // left alone.
        storeFurnitureUIParent.ClearChildren();
        FurnitureCards.Clear();
        foreach (var f in catalog.Furnitures) FurnitureCards.Add(StoreProductUI.ForFurniture(storeFurnitureUIParent, f));
    }

    // ---- cart rows -------------------------------------------------------------------------------

    public void AddCartRow(int index, StoreManager.ProductsInCart line)
    {
        // Appends at the end but takes the index from the caller, which must pass the position of
        // the line in the cart for later updates to find the row.
        CartRows.Add(CartProductUI.Build(cartProductUIParent, index, line));
        emptyCartText.SetActive(false);
    }

    public void UpdateCartRow(int index, StoreManager.ProductsInCart line)
    {
        // Matches on the row's stored index, so the indexes must be current. If no row has the
        // index, nothing changes.
        foreach (var row in CartRows)
            if (row.cartProductInitIndex == index) row.Show(line);
    }

    public void RemoveCartRow(CartProductUI? row)
    {
        // Null is accepted, so a caller can pass the result of a failed search.
        if (row == null) return;
        // The remaining rows keep their old indexes. Removing the middle one of rows 0, 1 and 2
        // leaves 0 and 2, until UpdateCartProductsIndex makes them 0 and 1.
        CartRows.Remove(row);
        cartProductUIParent.Remove(row.Root);
        emptyCartText.SetActive(CartRows.Count == 0);
    }

    /// <summary>Each row takes its position among the rows as its line's index.</summary>
    public void UpdateCartProductsIndex()
    {
        for (int i = 0; i < CartRows.Count; i++) CartRows[i].cartProductInitIndex = i;
    }

    public void ClearCartRows()
    {
        // Clears the rows only. The totals and the item count keep their old text until ShowTotals
        // is called.
        cartProductUIParent.ClearChildren();
        CartRows.Clear();
        _DiscountBuyBtn.SetActive(false);
        emptyCartText.SetActive(true);
    }

    public void ShowTotals(string total, string items, string discounted, bool showDiscount)
    {
        // The strings arrive ready formatted and are shown as given. The same total goes to the
        // footer, the Buy button and the struck-out price.
        totalPriceInCartText.Text = total;
        totalPriceInCartText2.Text = total;
        totalItemsInCartText.Text = items;
        _DiscountBtnOGPriceTxt.Text = total;
        // The full price is struck through, as long as its text.
        float width = (Runtime.Ui.Measurer ?? new ApproximateTextMeasurer()).MeasureWidth(total, _DiscountBtnOGPriceTxt.FontSize, false);
        // The line sticks out by 2 on each side: a price 60 wide gets a line of 64, from -2 to 62.
        // Without a measurer in Runtime.Ui the width is an estimate.
        _strike.Size = new Vector2(width + 4, 2);
        _strike.Position = new Vector2(-2, 0);
        _DiscountedPriceTxt.Text = discounted;
        _DiscountBuyBtn.SetActive(showDiscount);
        RefreshMoney();
    }

    // ---- keys ------------------------------------------------------------------------------------

    /// <summary>The list on screen that Page Up and Page Down scroll.</summary>
    public ScrollView? PagedList => CurrentScreen switch
    {
        Screen.Store => storeProductsScrollView.ActiveSelf ? storeProductsScrollView : storeFurnituresScrollView,
        Screen.Manage => new[] { licenseInStoreScrollView, sectionInStoreScrollView, servicesInStoreScrollView }.FirstOrDefault(v => v.ActiveSelf),
        Screen.Bank => scrollBarBank,
        _ => null,
    };

    /// <summary>
    /// Does nothing while the panel is hidden or while the interface holds the keyboard, so paging
    /// does not take keys meant for another control.
    /// </summary>
    public override void Update()
    {
        if (!Shown) return;
        var input = Runtime.Input;
        if (input.KeyboardCapturedByUi) return;
        // Gives 1 for down, -1 for up, and 0 when neither or both are pressed in the same frame.
        int pages = (input.WasKeyPressed(Key.PageDown) ? 1 : 0) - (input.WasKeyPressed(Key.PageUp) ? 1 : 0);
        if (pages == 0) return;
        var list = PagedList;
        // A list that fits its view has no offset to scroll, and leaving here also avoids dividing
        // by zero below.
        if (list == null || list.MaxOffset <= 0) return;
        // A page is 24 short of the view, so a strip of the old content stays visible to keep the
        // reader's place. The minimum of 1 keeps the step positive in a very small view.
        float page = Math.Max(1, list.Viewport.Rect.H - 24);
        // Value is the offset as a fraction of MaxOffset. With a view 478 high the page is 454, so
        // from offset 0 with a MaxOffset of 1134 one Page Down sets about 0.4. Near either end the
        // result can fall outside 0 to 1 and is passed on as it is.
        list.Value = (list.Offset + pages * page) / list.MaxOffset;
    }
}
