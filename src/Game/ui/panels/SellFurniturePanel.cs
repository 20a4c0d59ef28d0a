using Zorvik.Engine;
using static Zorvik.HudWidgets;

namespace Zorvik;

/// <summary>
/// The price offered for the carried furniture piece, what goes with it, the button that sells it
/// and a Close (Esc) that keeps it. The player keeps moving.
/// </summary>
public sealed class SellFurniturePanel : HudPanel
{
    public SellFurniturePanel(UIManager ui) : base(ui, modal: false) { }

    /// <summary>How many products leave the store with the piece ("" when it is empty).</summary>
    public Label NoteText { get; private set; } = null!;

    protected override Widget BuildInto(Widget hud)
    {
        var root = Hidden(hud.Add(new Panel("sellFurniturePanel") { Color = HudTheme.Chip, CornerRadius = 16 }));
        root.At(0.5f, 1, 0, -110, 600, 64);
        Text(root, "SellCaption", "Sell for", 20, new Color(210, 220, 228)).At(0, 0, 18, 4, 80, 32);
        Ui.sellingPriceText = Text(root, "sellingPriceText", "$0", 24, Color.White, bold: true);
        Ui.sellingPriceText.At(0, 0, 98, 4, 140, 32);
        NoteText = Text(root, "sellNoteText", "", 17, HudTheme.Energy);
        NoteText.At(0, 0, 18, 36, 260, 24);
        Ui.confirmSaleButton = Ui.ActionButton(root, "confirmSaleButton", "Confirm", HudAction.ConfirmSale, HudTheme.Warning, 170, 48);
        Ui.confirmSaleButton.At(1, 0.5f, -140, 0, 170, 48);
        var close = DialogButton(root, "sellCloseButton", "Close", Key.Escape, HudTheme.Neutral, Hide, 120);
        close.Size = new System.Numerics.Vector2(120, 48);
        close.At(1, 0.5f, -10, 0, 120, 48);
        return root;
    }
}
