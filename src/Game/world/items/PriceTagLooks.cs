using Zorvik.Engine;

namespace Zorvik;

/// <summary>A price-tag look: the bar's colour and the colour of its text.</summary>
public sealed record PriceTagLook(string Name, Color Bar, Color Text);

/// <summary>The four price-tag looks: no stock, then low, middle and high price within the allowed range.</summary>
public static class PriceTagLooks
{
    public static readonly PriceTagLook _PriceTaqDefMat = new("Default", new Color(236, 236, 230), new Color(0, 0, 0));
    public static readonly PriceTagLook _PriceTaqLowMat = new("Low", new Color(46, 160, 84), Color.White);
    public static readonly PriceTagLook _PriceTagMidMat = new("Mid", new Color(232, 146, 28), Color.White);
    public static readonly PriceTagLook _PriceTagHighMat = new("High", new Color(206, 48, 48), Color.White);

    public static readonly PriceTagLook[] All = { _PriceTaqDefMat, _PriceTaqLowMat, _PriceTagMidMat, _PriceTagHighMat };

    /// <summary>The look whose bar colour this renderer shows, or null.</summary>
    public static PriceTagLook? Of(MeshRenderer? r) => r == null ? null : All.FirstOrDefault(l => l.Bar == r.Color);
}
