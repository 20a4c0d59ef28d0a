using System.Globalization;
using System.Numerics;
using Zorvik.Engine;

namespace Zorvik.Autoplay;

/// <summary>
/// What a save must bring back, written as sorted lines so two worlds compare line by line:
/// furniture, boxes and what they hold, shelf contents and prices, level, day, cash to the cent,
/// energy and the deliveries still on their way.
/// </summary>
public static class WorldPrint
{
    private static string F(float v, string format = "0.0") => v.ToString(format, CultureInfo.InvariantCulture);
    private static string P(Vector3 p) => $"{F(p.X)},{F(p.Z)}";

    public static List<string> Of(GameRuntime rt)
    {
        var lines = new List<string>();
        var market = SuperMarketManager.Instance!;
        var ui = UIManager.Instance!;
        var save = SaveData.Instance;
        lines.Add("day " + save.dayCounter.ToString(CultureInfo.InvariantCulture));
        lines.Add("level " + (StoreManager.Instance?.storeLevelNum ?? 0).ToString(CultureInfo.InvariantCulture));
        lines.Add("cash " + Ledger.Cents(ui.balanceNum).ToString(CultureInfo.InvariantCulture) + " cents");
        lines.Add("energy " + ui.energyNum.ToString(CultureInfo.InvariantCulture));
        lines.Add("sections " + market.storeSectionNum.ToString(CultureInfo.InvariantCulture));
        // Boxes and pieces still on their way are listed with the delivered ones: a delivery that lands while the
        // restarted game starts up changes nothing here, a lost one does.
        int delivered = market.boxes_List.Count(b => !b.IsDestroyed && b.ActiveSelf) + market.all_furniture.Count(p => !p.IsDestroyed && p.ActiveSelf);
        lines.Add("objects delivered or on their way " + (delivered + save.totalObjectsInDeliveryProcess).ToString(CultureInfo.InvariantCulture));
        foreach (var piece in market.all_furniture.Where(p => !p.IsDestroyed))
        {
            var item = piece.GetComponent<Item>()!;
            // Whole degrees in 0..359: 180 and -180 are the same heading.
            int yaw = ((int)MathF.Round(MathX.ToEuler(piece.Transform.Rotation).Y) % 360 + 360) % 360;
            string at = P(piece.Transform.Position) + " yaw " + yaw.ToString(CultureInfo.InvariantCulture);
            lines.Add($"furniture {item.itemName} '{item.itemTitle}' at {at}");
            foreach (var c in piece.GetComponentsInChildren<Category>().Where(c => c.Name.StartsWith("Compartment", StringComparison.Ordinal)))
            {
                var (type, _, count) = c.ReadSlots();
                if (count == 0) continue;
                lines.Add($"  shelf {at} {c.Name}: {count} x {type} at {F(c.setPriceNum, "0.00")}");
            }
        }
        foreach (var box in market.boxes_List.Where(b => !b.IsDestroyed))
        {
            var holder = box.GetComponent<Item>()?.productParent?.GetComponent<Category>();
            var (type, _, count) = holder?.ReadSlots() ?? (null, null, 0);
            lines.Add($"box {box.Name.Replace("(Clone)", "", StringComparison.Ordinal)}: {count} x {type ?? "nothing"}");
        }
        foreach (var p in StoreManager.Instance!.productScriptable.Products.Where(p => !p.isLocked))
            lines.Add($"price {p.productName} {F(p.setPriceNum, "0.00")}");
        lines.Sort(StringComparer.Ordinal);
        return lines;
    }

    /// <summary>The lines one world has and the other lacks, each way ("-" only before, "+" only after).</summary>
    public static List<string> Differences(IReadOnlyList<string> before, IReadOnlyList<string> after)
    {
        var b = before.GroupBy(x => x).ToDictionary(g => g.Key, g => g.Count());
        var a = after.GroupBy(x => x).ToDictionary(g => g.Key, g => g.Count());
        var diff = new List<string>();
        foreach (var (k, n) in b) for (int i = a.GetValueOrDefault(k); i < n; i++) diff.Add("- " + k);
        foreach (var (k, n) in a) for (int i = b.GetValueOrDefault(k); i < n; i++) diff.Add("+ " + k);
        return diff;
    }
}
