using Zorvik.Engine;

namespace Zorvik;

/// <summary>
/// The counter side of the checkout. What a shopper does here is done: at standing point 0 it lays
/// its products on <see cref="itemPosAtCounter"/> (children of <see cref="itemsAtCounterParent"/>,
/// on the checkout-click layer, each with its tap handler) and counts them in
/// <see cref="totalItemsOfACustomer"/>. Scanning, the card keypad, the cash till and booking the
/// payment belong here and are still to come. What the checkout gets from the shopper:
/// <list type="bullet">
/// <item><see cref="CustomerAI.ProductsOnCounter"/>: the products it laid down;</item>
/// <item><see cref="CustomerAI.ChoosePaymentObject"/>: card or cash by the day's customer count, shown and tappable;</item>
/// <item><see cref="CustomerAI.LeaveAfterPayment"/>: once paid it walks to an exit, then <see cref="MoveTheQueue"/>.</item>
/// </list>
/// </summary>
public sealed partial class AIManager
{
    /// <summary>Places on the counter for unloaded products (at least five).</summary>
    public Transform[] itemPosAtCounter = Array.Empty<Transform>();
    /// <summary>The counter: products laid down become its children.</summary>
    public Transform? itemsAtCounterParent;
    /// <summary>Products on the counter not yet scanned.</summary>
    public int totalItemsOfACustomer;
    /// <summary>The running bill in dollars.</summary>
    public float totalCheckOutAmountNum;
    public WorldText? totalCheckAmountNumText;
    public GameObject? totalAmountParent;
    /// <summary>The customer being served, the first of the queue once scanning starts.</summary>
    public CustomerAI? currentCustomer;
}
