/*
 * Fills in the checkout's transforms, money templates and screen texts wherever the manager's
 * fields for them are still null, so values already assigned are kept. EnsureCheckoutParts is the
 * entry point: it builds places and spots through Places and Spot, then the till's money, then the
 * screen lines. Each field it fills doubles as the mark that its part exists, which is what lets
 * repeated calls skip finished work.
 */
using System.Globalization;
using System.Numerics;
using Zorvik.Engine;

namespace Zorvik;

/// <summary>
/// The checkout's places and screen parts that the scene does not bring itself: where scanned
/// products and handed payments lie, where counted change lands, the till's notes and coins, and the
/// lines of the till's screen. Made once under the counter, the first time the counter is used.
/// </summary>
public sealed partial class AIManager
{
    /// <summary>
    /// Face values in whole currency units; Note picks a flat box over a cylinder. A new row also
    /// needs its own case in BuildMoneyTemplates, or it falls to the default there and replaces
    /// cent1.
    /// </summary>
    private static readonly (float Value, bool Note, Color Color)[] TillMoneyKinds =
    {
        (50f, true, new Color(200, 120, 70)), (20f, true, new Color(120, 170, 110)), (10f, true, new Color(210, 180, 90)),
        (5f, true, new Color(150, 120, 190)), (1f, true, new Color(110, 160, 120)),
        (0.5f, false, new Color(200, 200, 205)), (0.25f, false, new Color(190, 190, 195)), (0.1f, false, new Color(180, 180, 185)),
        (0.05f, false, new Color(175, 150, 110)), (0.01f, false, new Color(180, 110, 70)),
    };

    /// <summary>Makes the missing checkout parts under the counter; safe to call any number of times.</summary>
    public void EnsureCheckoutParts()
    {
        // Without a counter nothing is built and nothing is marked as done, so a later call can
        // still do the work.
        var counterT = itemsAtCounterParent;
        if (counterT == null) return;
        var counter = counterT.GameObject;
        // Integer arithmetic lays six places in two columns and three rows: i = 3 gives x = -0.55
        // - 0.2 = -0.75 and z = -0.05 + 0.16 = 0.11.
        itemPosAfterCheckOut ??= Places(counter, "AfterScanPlaces", 6, i => new Vector3(-0.55f - (i % 2) * 0.2f, 0.98f, -0.05f + (i / 2) * 0.16f));
        cardTransformParent ??= Parts.Child(counter, "HandedPayment", new Vector3(0.85f, 0.98f, 0.2f), Layers.IgnoreRaycast).Transform;
        cardTransformAtCounter ??= Spot(counter, "CardAtCounter", new Vector3(0.86f, 0.99f, 0.22f));
        cashTransformAtCounter ??= Spot(counter, "CashAtCounter", new Vector3(0.3f, 0.99f, 0.3f));
        instantiateCashParent ??= Parts.Child(counter, "CountedChange", new Vector3(1.2f, 1.05f, -0.1f), Layers.IgnoreRaycast).Transform;
        // Three columns by two rows here: i = 4 gives x = 0.05 + 0.17 = 0.22 and z = -0.22 - 0.1 =
        // -0.32.
        randomPosParentForCash ??= Places(counter, "ChangeSpots", 6, i => new Vector3(0.05f + (i % 3) * 0.17f, 0.985f, -0.22f - (i / 3) * 0.1f));
        // dollar1 stands for the whole set: when it is null all ten money fields are written, and
        // when it is set none are.
        if (dollar1 == null) BuildMoneyTemplates(counter);
        BuildScreenLines(counterT);
    }

    private static Transform Spot(GameObject counter, string name, Vector3 at)
    {
        var spot = Parts.Child(counter, name, at, Layers.IgnoreRaycast);
        spot.Transform.Rotation = counter.Transform.Rotation;
        return spot.Transform;
    }

    /// <summary>
    /// Returns the parent, whose children are the places in index order. It sits at zero offset, so
    /// it adds no shift of its own to the positions from the callback.
    /// </summary>
    private static Transform Places(GameObject counter, string name, int count, Func<int, Vector3> at)
    {
        var parent = Parts.Child(counter, name, Vector3.Zero, Layers.IgnoreRaycast);
        for (int i = 0; i < count; i++)
            Parts.Child(parent, "Place " + i.ToString(CultureInfo.InvariantCulture), at(i), Layers.IgnoreRaycast);
        return parent.Transform;
    }

    private void BuildMoneyTemplates(GameObject counter)
    {
        var holder = Parts.Child(counter, "TillMoney", Vector3.Zero, Layers.IgnoreRaycast);
        foreach (var (value, note, color) in TillMoneyKinds)
        {
            string name = (note ? "Note " : "Coin ") + value.ToString("0.00", CultureInfo.InvariantCulture);
            var t = Parts.Child(holder, name, Vector3.Zero, Layers.IgnoreRaycast);
            if (note) Parts.Box(t, "Paper", Vector3.Zero, new Vector3(0.14f, 0.004f, 0.065f), color);
            else Parts.Mesh(t, "Metal", PrimitiveMesh.Cylinder, Vector3.Zero, new Vector3(0.028f + value * 0.02f, 0.004f, 0.028f + value * 0.02f), color);
            t.AddComponent<ValuePrice>().valuePrice = value;
            // Templates stay inactive so that they don't show at the counter themselves.
            t.SetActive(false);
            // Compares in whole cents because values such as 0.1f are not exact; rounding before
            // the cast keeps a product just under 10 from being cut to 9. One cent reaches the
            // default case.
            switch ((int)MathF.Round(value * 100f))
            {
                case 5000: dollar50 = t; break;
                case 2000: dollar20 = t; break;
                case 1000: dollar10 = t; break;
                case 500: dollar5 = t; break;
                case 100: dollar1 = t; break;
                case 50: cent50 = t; break;
                case 25: cent25 = t; break;
                case 10: cent10 = t; break;
                case 5: cent5 = t; break;
                default: cent1 = t; break;
            }
        }
    }

    // The till's screen: a title line above the bill, and under it the card line or the three cash lines.
    private void BuildScreenLines(Transform counter)
    {
        var total = totalCheckAmountNumText;
        // Prefers the object that holds the total's text and searches below the counter only when
        // that gives nothing. With neither, no lines are made on this call.
        var screen = total?.Transform.Parent?.GameObject ?? counter.FindDeep("Screen")?.GameObject;
        if (screen == null) return;
        totalAmountParent ??= total?.GameObject;
        var ink = new Color(235, 245, 255);
        headerScreenText ??= Parts.Text(screen, "Header", new Vector3(0, 0.085f, -0.02f), HeaderWaiting, 0.026f, new Color(170, 225, 255));
        if (forCard == null)
        {
            forCard = Parts.Child(screen, "ForCard", Vector3.Zero);
            Parts.Text(forCard, "CardLine", new Vector3(0, -0.07f, -0.02f), "Type the bill on the card reader", 0.018f, ink);
            forCard.SetActive(false);
        }
        // The three value texts are assigned only along with a newly built group; if forCash is
        // already set, they are left untouched.
        if (forCash == null)
        {
            forCash = Parts.Child(screen, "ForCash", Vector3.Zero);
            string[] labels = { "Received", "Change due", "Change given" };
            var values = new WorldText[3];
            for (int i = 0; i < 3; i++)
            {
                // Rows step downwards: y = -0.045, -0.073, -0.101.
                float y = -0.045f - i * 0.028f;
                Parts.Text(forCash, labels[i] + " label", new Vector3(0.06f, y, -0.02f), labels[i], 0.02f, ink);
                values[i] = Parts.Text(forCash, labels[i] + " value", new Vector3(-0.08f, y, -0.02f), "$0.00", 0.022f, ink);
            }
            // These indexes follow the order of the labels array, so reordering one means
            // reordering the other.
            receivedCashText = values[0];
            changeCashText = values[1];
            giveCashText = values[2];
            forCash.SetActive(false);
        }
    }
}
