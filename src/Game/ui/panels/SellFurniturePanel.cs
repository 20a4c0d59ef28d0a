using Zorvik.Engine;
using static Zorvik.HudWidgets;

namespace Zorvik;

/// <summary>The price offered for the carried furniture piece, with the button that sells it. The player keeps moving.</summary>
public sealed class SellFurniturePanel : HudPanel
{
    public SellFurniturePanel(UIManager ui) : base(ui, modal: false) { }

    protected override Widget BuildInto(Widget hud)
    {
        var root = Hidden(hud.Add(new Panel("sellFurniturePanel") { Color = HudTheme.Chip, CornerRadius = 16 }));
        root.At(0.5f, 1, 0, -110, 420, 64);
        Text(root, "SellCaption", "Sell for", 20, new Color(210, 220, 228)).At(0, 0.5f, 18, 0, 80, 44);
        Ui.sellingPriceText = Text(root, "sellingPriceText", "$0", 24, Color.White, bold: true);
        Ui.sellingPriceText.At(0, 0.5f, 98, 0, 120, 44);
        Ui.confirmSaleButton = Ui.ActionButton(root, "confirmSaleButton", "Confirm", HudAction.ConfirmSale, HudTheme.Warning, 180, 48);
        Ui.confirmSaleButton.At(1, 0.5f, -10, 0, 180, 48);
        return root;
    }
}
