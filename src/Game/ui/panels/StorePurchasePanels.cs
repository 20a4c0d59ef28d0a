using Zorvik.Engine;
using static Zorvik.HudWidgets;

namespace Zorvik;

/// <summary>The first session's offer to buy the store.</summary>
public sealed class BuyStorePanel : HudPanel
{
    public BuyStorePanel(UIManager ui) : base(ui, modal: true) { }

    /// <summary>What buying takes: the cash above the $100 the purchase leaves.</summary>
    public Label PriceText { get; private set; } = null!;

    protected override Widget BuildInto(Widget hud)
    {
        var buy = Dialog(hud, "buyStorePanel", "This Store Is For Sale", 560, 340);
        var text = Text(buy, "BuyText", "Buy this little pharmacy and make it yours.", 22, HudTheme.DialogText, TextAlign.Center);
        text.At(0.5f, 0, 0, 84, 500, 60); text.Wrap = true;
        PriceText = Text(buy, "BuyPriceText", "", 30, HudTheme.Cash, TextAlign.Center, true);
        PriceText.At(0.5f, 0, 0, 160, 500, 48);
        var buttons = buy.Add(new HorizontalLayout("BuyStoreButtons") { Spacing = 16 });
        buttons.At(0.5f, 1, 0, -22, 396, 52);
        DialogButton(buttons, "NotNowButton", "Not now", Key.Escape, HudTheme.Neutral, Hide, 180);
        DialogButton(buttons, "BuyStoreButton", "Buy Store", Key.Enter, HudTheme.Confirm, Ui.OnClickBuyStoreShop, 200);
        return buy.Parent!;
    }

    /// <summary>The price follows the cash while the offer is up.</summary>
    public override void Update()
    {
        if (!Shown) return;
        var price = "Price: $" + UIManager.FormatNumber(Price(Ui.balanceNum));
        if (PriceText.Text != price) PriceText.Text = price;
    }

    /// <summary>Buying leaves $100 whatever the cash was; a balance at or below that pays nothing.</summary>
    public static float Price(float balance) => MathF.Max(0, balance - 100);

    /// <summary>The store costs the starting cash down to 100; the naming dialog follows.</summary>
    public void Buy(StoreNamingPanel naming)
    {
        // The store is bought once: an offer left up (or shown again) after that sells nothing.
        if (!SaveData.Instance.isFirstSession)
        {
            Hide();
            Ui.sellerCharacter?.SetActive(false);
            return;
        }
        Ui.balanceNum = 100;
        Ui.UpdateBalance();
        Hide();
        naming.Open();
        Ui.sellerCharacter?.SetActive(false);
        UIManager.HideTutorialArrow();
        StoreManager.Instance?.InstantiateFirstObjectsAtFirstSession();
        // Bought: from now on (and after a restart) there is no seller and no second purchase.
        SaveData.Instance.isFirstSession = false;
        GSF_SaveLoad.SaveProgress();
    }
}

/// <summary>The first session's naming of the store; the name goes on the sign and into the save.</summary>
public sealed class StoreNamingPanel : HudPanel
{
    public StoreNamingPanel(UIManager ui) : base(ui, modal: true) { }

    protected override Widget BuildInto(Widget hud)
    {
        var naming = Dialog(hud, "addNameToStorePanel", "Name Your Store", 560, 330);
        var field = Ui.nameText = naming.Add(new TextInput("nameText") { CharacterLimit = StoreName.MaxLength, Placeholder = "My Pharmacy", FontSize = 24 });
        field.At(0.5f, 0, 0, 84, 480, 52);
        field.Submitted += _ => Ui.OnOkayButtonPressed();
        // A character the sign cannot show is refused as it is typed, with a word why; any
        // complaint goes as soon as the player types on.
        field.ValueChanged += typed =>
        {
            var drawable = ShippedFont.Drawable(typed);
            if (drawable != typed)
            {
                Ui.nameText.Text = drawable;
                Ui.storeNameMessage.Text = StoreName.GlyphMessage;
                return;
            }
            Ui.storeNameMessage.Text = "";
        };
        Ui.storeNameMessage = Text(naming, "storeNameMessage", "", 19, HudTheme.Warning, TextAlign.Center, true);
        Ui.storeNameMessage.At(0.5f, 0, 0, 146, 480, 30);
        ConfirmButton(naming, "OkayButton", "OK", Ui.OnOkayButtonPressed);
        return naming.Parent!;
    }

    /// <summary>Shows the dialog with the keyboard in the field, so the name is typed straight away.</summary>
    public void Open()
    {
        Show();
        Ui.storeNameMessage.Text = "";
        Runtime.Ui.Focus(Ui.nameText);
    }

    /// <summary>A store bought but never named (the game was left while naming) asks for its name again.</summary>
    public void AskAgainIfUnnamed(BuyStorePanel buy)
    {
        var save = SaveData.Instance;
        if (save.isFirstSession || StoreName.IsNamed(save) || Shown) return;
        buy.Hide();
        Open();
    }

    public void Confirm(BuyStorePanel buy)
    {
        var name = StoreName.Clean(Ui.nameText.Text);
        if (name.Length == 0)
        {
            Ui.nameText.Text = "";
            Ui.storeNameMessage.Text = StoreName.EmptyMessage;
            Runtime.Ui.Focus(Ui.nameText);
            return;
        }
        Ui.nameText.Text = name;
        Ui.storeNameMessage.Text = "";
        var sign = SuperMarketManager.Instance?.displayNameText;
        if (sign != null) sign.Text = name;
        SaveData.Instance.storeName = name;
        GSF_SaveLoad.SaveProgress();
        Hide();
        buy.Hide();
        var prefs = Runtime.Prefs;
        if (prefs.GetInt(UIManager.PrefStorePurchasingTutorial) == 0)
        {
            prefs.SetInt(UIManager.PrefStorePurchasingTutorial, 1);
            TutorialManager.instance?.CompleteTask();
            UIManager.HideTutorialArrow();
        }
    }
}
