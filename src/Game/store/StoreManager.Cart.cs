using System.Globalization;
using Zorvik.Engine;

namespace Zorvik;

// The ordering app's rules: the screens, the cart and paying for an order. The widgets are the
// computer app panel's (ComputerAppPanel); this half keeps the cart and decides.
public sealed partial class StoreManager
{
    /// <summary>One cart line: a product or furniture piece by its order key, how many, the price of one and of all.</summary>
    public sealed class ProductsInCart
    {
        public string productName;
        public int unitQuantity;
        public float unitPrice;
        public float totalPrice;

        public ProductsInCart(string productName, int unitQuantity, float unitPrice, float totalPrice)
        {
            this.productName = productName;
            this.unitQuantity = unitQuantity;
            this.unitPrice = unitPrice;
            this.totalPrice = totalPrice;
        }
    }

    public const string CartDiscountPlacement = "Cart_Discount";
    public const string FollowTheTutorial = "Follow The Tutorial";
    public const string InsufficientBalance = "Insufficient Balance";
    public const string InsufficientEnergy = "Insufficient Energy";

    public List<ProductsInCart> productsInCarts = new();
    public float totalPriceInCartNum;
    public int totalItemsInCartNum;
    public int _DiscountValue = 20;

    /// <summary>Money as the app shows it: "$" and exactly two decimals, whatever the system's culture.</summary>
    public static string Money(float amount) => "$" + amount.ToString("0.00", CultureInfo.InvariantCulture);

    /// <summary>A count with at least two digits: 3 is "03".</summary>
    public static string Count(int n) => n.ToString("00", CultureInfo.InvariantCulture);

    /// <summary>The cart total after the video discount.</summary>
    public float DiscountedTotal(float total) => total * (1 - _DiscountValue / 100f);

    private static UIManager? Hud => UIManager.Instance;

    private void Sfx(string name) => SoundManager.instance?.PlaySFX(name);

    /// <summary>While the early tutorial runs the app's screens stay where it puts them.</summary>
    private bool TutorialGate()
    {
        var prefs = Runtime.Prefs;
        if (prefs.GetInt(DataStrings._TasksSession) != 0 || prefs.GetInt(DataStrings._ForTutorialBuyInCart) != 0) return false;
        Hud?.ShowInteractionGuidePopUp(FollowTheTutorial);
        return true;
    }

    // ---- screens --------------------------------------------------------------------------------

    public void OnClickStoreInScreen()
    {
        if (TutorialGate()) return;
        App?.ShowScreen(ComputerAppPanel.Screen.Store);
        App?.SetCartShown(true);
        UpdateLockSystemOfProducts();
        Sfx("MouseClick");
    }

    public void OnClickManageInScreen()
    {
        if (TutorialGate()) return;
        App?.ShowScreen(ComputerAppPanel.Screen.Manage);
        App?.SetCartShown(false);
        Sfx("MouseClick");
    }

    public void OnClickBankInScreen()
    {
        if (TutorialGate()) return;
        App?.ShowScreen(ComputerAppPanel.Screen.Bank);
        App?.SetCartShown(false);
        Sfx("MouseClick");
    }

    public void OnClickProductButton()
    {
        if (TutorialGate()) return;
        App?.ShowStoreList(furniture: false);
        UpdateLockSystemOfProducts();
        Sfx("MouseClick");
    }

    public void OnClickFurnituresButton()
    {
        if (TutorialGate()) return;
        App?.ShowStoreList(furniture: true);
        Sfx("MouseClick");
    }

    public void OnClickLicenseButton() { App?.ShowManageList(0); Sfx("MouseClick"); }
    public void OnClickGrowthSectionButton() { App?.ShowManageList(1); Sfx("MouseClick"); }
    public void OnClickServicesButton() { App?.ShowManageList(2); Sfx("MouseClick"); }

    public void OnClickCartButton()
    {
        App?.SetCartShown(true);
        UpdateTotalPriceTextInCart();
        Sfx("MouseClick");
    }

    public void OnClickCloseCartButton()
    {
        App?.SetCartShown(false);
        Sfx("MouseClick");
    }

    // ---- cards ----------------------------------------------------------------------------------

    /// <summary>Builds the product and furniture cards from the catalog.</summary>
    public void InitilizeStore()
    {
        storeLevelNum = SaveData.Instance.storeLevel;
        Hud?.UpdateStoreLevel();
        Runtime.Log.Info("Products Length: " + productScriptable.Products.Length.ToString(CultureInfo.InvariantCulture));
        App?.BuildProductCards(productScriptable);
        App?.BuildFurnitureCards(productScriptable);
        BuildManageCards();
        ShowLevelProgress();
    }

    /// <summary>Builds every product card again, so that products unlocked since lose their lock.</summary>
    public void UpdateLockSystemOfProducts() => App?.BuildProductCards(productScriptable);

    /// <summary>
    /// Whether the store has a piece of furniture that stocks products of this storage type: a piece of
    /// that kind, or of another kind of the same storage type (a double rack stocks what a rack does).
    /// </summary>
    public static bool HasFurnitureFor(SuperMarketManager? market, string storageType)
    {
        if (market == null) return false;
        int type = StorageTypes.IndexOfFurniture(storageType);
        foreach (var piece in market.all_furniture)
        {
            if (piece == null || piece.IsDestroyed) continue;
            var name = piece.GetComponent<Item>()?.itemName;
            if (name == storageType) return true;
            if (type >= 0 && StorageTypes.IndexOfFurniture(name ?? "") == type) return true;
        }
        return false;
    }

    // ---- the cart -------------------------------------------------------------------------------

    /// <summary>Adds boxes or pieces to the cart: onto the line of the same key when there is one, else as a new line.</summary>
    public void ItemAddedInCart(string name, int quantity, float unitPrice, float totalPrice)
    {
        bool matched = false;
        for (int i = 0; i < productsInCarts.Count; i++)
        {
            var line = productsInCarts[i];
            if (line.productName != name) continue;
            line.unitQuantity += quantity;
            line.totalPrice = line.unitQuantity * unitPrice;
            App?.UpdateCartRow(i, line);
            matched = true;
        }
        if (!matched)
        {
            var line = new ProductsInCart(name, quantity, unitPrice, totalPrice);
            productsInCarts.Add(line);
            App?.AddCartRow(productsInCarts.Count - 1, line);
        }
        UpdateTotalPriceTextInCart();
    }

    /// <summary>A row's line changed its quantity (its plus or minus).</summary>
    public void CartLineChanged(int index, int quantity, float total)
    {
        if (index < 0 || index >= productsInCarts.Count) return;
        productsInCarts[index].unitQuantity = quantity;
        productsInCarts[index].totalPrice = total;
        UpdateTotalPriceTextInCart();
    }

    /// <summary>Removes the line at an index with its row; the rows after it are renumbered 0.1 s later.</summary>
    public void ItemRemovedFromCart(int index, CartProductUI? row)
    {
        if (index >= 0 && index < productsInCarts.Count) productsInCarts.RemoveAt(index);
        App?.RemoveCartRow(row);
        Invoke(() => App?.UpdateCartProductsIndex(), 0.1f);
        UpdateTotalPriceTextInCart();
    }

    public void UpdateTotalPriceTextInCart()
    {
        float total = 0;
        int items = 0;
        foreach (var line in productsInCarts)
        {
            total += line.totalPrice;
            items += line.unitQuantity;
        }
        totalPriceInCartNum = total;
        totalItemsInCartNum = items;
        App?.ShowTotals(Money(total), Count(items), Money(DiscountedTotal(total)), productsInCarts.Count > 0);
    }

    public void OnClickClearCartButton()
    {
        if (TutorialGate()) return;
        App?.ClearCartRows();
        productsInCarts.Clear();
        UpdateTotalPriceTextInCart();
        Hud?.ShowInteractionGuidePopUp("Cart Cleared!");
        Sfx("MouseClick");
    }

    /// <summary>Short of money: the warning, the Bank screen and the warning sound; nothing is bought.</summary>
    private void RefuseForBalance()
    {
        Hud?.ShowWarningGuide(InsufficientBalance, 2f);
        OnClickBankInScreen();
        Sfx("Warning");
    }

    /// <summary>Pays for the cart and sends every box and piece on its way.</summary>
    public void OnClickBuyCartButton()
    {
        if (totalItemsInCartNum <= 0) return;
        var hud = Hud;
        if (hud == null) return;
        if (!(hud.balanceNum > totalPriceInCartNum))
        {
            RefuseForBalance();
            return;
        }
        float listed = 0, skipped = 0;
        int ordered = 0;
        foreach (var line in productsInCarts.ToArray())
        {
            listed += line.totalPrice;
            var template = FindOrderTemplate(line.productName, out bool isProduct);
            if (template == null)
            {
                // The catalog and the templates are meant to agree; a line that matches nothing is not charged.
                CustomEventManager.Report("No orderable template for the cart line \"" + line.productName + "\"; it was skipped");
                skipped += line.totalPrice;
                continue;
            }
            for (int u = 0; u < line.unitQuantity; u++)
            {
                if (isProduct) OrderBox(template); else OrderFurniture(template);
            }
            ordered++;
        }
        if (ordered == 0)
        {
            hud.ShowWarningGuide("Nothing in the cart can be ordered", 2f);
            Sfx("Warning");
            return;
        }
        if (skipped > 0 && listed > 0) totalPriceInCartNum -= totalPriceInCartNum * (skipped / listed);
        var prefs = Runtime.Prefs;
        if (prefs.GetInt(DataStrings._ForTutorialAddToCart) == 1 && prefs.GetInt(DataStrings._ForTutorialBuyInCart) == 0
            && prefs.GetInt(DataStrings._TasksSession) == 0)
        {
            TutorialManager.instance?.CompleteTask();
            prefs.SetInt(DataStrings._ForTutorialBuyInCart, 1);
        }
        ItemsOrderedSuccessfully();
    }

    public void ItemsOrderedSuccessfully()
    {
        var hud = Hud;
        if (hud != null)
        {
            hud.balanceNum -= totalPriceInCartNum;
            hud.dailySpending += totalPriceInCartNum;
            hud.UpdateBalance();
            hud.ShowInteractionGuidePopUp("Order Complete");
        }
        CountOrderedLines();
        LeaveStoreApp();
        CloseStoreApp();
        App?.ClearCartRows();
        productsInCarts.Clear();
        UpdateTotalPriceTextInCart();
        Sfx("BuyStock");
    }

    /// <summary>The cart for less after a rewarded video.</summary>
    public void OnClickBuyCartDiscountBtn()
    {
        var hud = Hud;
        if (hud == null) return;
        float discounted = DiscountedTotal(totalPriceInCartNum);
        if (!(discounted < hud.balanceNum))
        {
            RefuseForBalance();
            return;
        }
        AdManager.RequestReward(CartDiscountPlacement, () =>
        {
            totalPriceInCartNum = DiscountedTotal(SumOfLines());
            OnClickBuyCartButton();
            // Refused after all (the cart or the balance changed meanwhile): the cart goes back to its full price.
            if (productsInCarts.Count > 0) UpdateTotalPriceTextInCart();
        });
    }

    private float SumOfLines()
    {
        float total = 0;
        foreach (var line in productsInCarts) total += line.totalPrice;
        return total;
    }

    // ---- grants ---------------------------------------------------------------------------------

    public const int FreeEnergyReward = 20;

    /// <summary>Adds cash (a negative amount pays) and shows and saves it.</summary>
    public void CashGiven(float cashAdded)
    {
        var hud = Hud;
        if (hud == null) return;
        hud.balanceNum += cashAdded;
        hud.UpdateBalance();
    }

    /// <summary>Adds energy and shows and saves it.</summary>
    public void EnergyGiven(int energyAdded)
    {
        var hud = Hud;
        if (hud == null) return;
        hud.energyNum += energyAdded;
        hud.UpdateEnergy();
    }

    /// <summary>The paid order's product and furniture lines count toward the running objective.</summary>
    private void CountOrderedLines()
    {
        int products = 0, furniture = 0;
        var productKeys = productScriptable.Products.Select(ProductScriptable.OrderKey).ToHashSet();
        foreach (var line in productsInCarts)
            if (productKeys.Contains(line.productName)) products++;
            else furniture++;
        ObjectiveManager.Count(ObjectiveManager.OrderProducts, products);
        ObjectiveManager.Count(ObjectiveManager.OrderFurniture, furniture);
    }
}
