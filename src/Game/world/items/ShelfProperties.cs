using Zorvik.Engine;

namespace Zorvik;

/// <summary>Furniture extras: how far above the usual maximum a product on this piece may be priced.</summary>
public sealed class ShelfProperties : Component
{
    /// <summary>Percent added to the price slider's maximum for products on this piece.</summary>
    public float _ExtraMaxPricePercent;
}
