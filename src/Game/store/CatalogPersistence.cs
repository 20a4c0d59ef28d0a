/*
 * Copies the changeable catalog state into a SaveData and back. Register hooks Capture and Restore
 * into the game manager's persistence under one step name. Entries are matched by index alone, so
 * reordering or inserting catalog entries gives old saved state to the wrong ones, while appended
 * entries keep their catalog values. Products, licences and growth sections each have their own
 * try block, so a failure in one is logged and the others still run.
 */
using Zorvik.Engine;

namespace Zorvik;

/// <summary>The catalog's part of a world snapshot: per index, the price and lock state of every product,
/// and whether each licence and growth section is bought.</summary>
public static class CatalogPersistence
{
    public const string StepName = "catalog";

    /// <summary>
    /// The catalog is looked up at each save or restore, not at registration; while it is null the
    /// step does nothing.
    /// </summary>
    public static void Register(GameManager manager, Func<ProductScriptable?> catalog, PlatformLog log) =>
        manager.RegisterPersistence(StepName,
            save => { if (catalog() is { } c) Capture(c, save, log); },
            save => { if (catalog() is { } c) Restore(c, save, log); });

    /// <summary>
    /// Appends without clearing, so the save's lists must be empty beforehand for positions to
    /// match catalog indexes.
    /// </summary>
    public static void Capture(ProductScriptable catalog, SaveData save, PlatformLog log)
    {
        try
        {
            foreach (var p in catalog.Products)
            {
                save.productSetPriceList.Add(p.setPriceNum);
                save.isProductLockedList.Add(p.isLocked);
                save.isSetPriceList.Add(p.isSetPrice);
            }
        }
        catch (Exception e) { log.Error("Error saving Products : " + e.Message); }
        // Despite the list's name, true here means bought, and Restore reads it that way; the
        // growth list works alike.
        try { foreach (var l in catalog.Licenses) save.isLicenseLockedList.Add(l.isPurchased); }
        catch (Exception e) { log.Error("Error saving Licenses : " + e.Message); }
        try { foreach (var g in catalog.GrowthSections) save.isGrowthLockedList.Add(g.isPurchased); }
        catch (Exception e) { log.Error("Error saving Growth : " + e.Message); }
    }

    public static void Restore(ProductScriptable catalog, SaveData save, PlatformLog log)
    {
        try
        {
            // The price list's count bounds all three lists. If another is shorter, the index
            // exception ends the loop and is logged, with earlier products already restored.
            int n = Math.Min(save.productSetPriceList.Count, catalog.Products.Length);
            for (int i = 0; i < n; i++)
            {
                var p = catalog.Products[i];
                p.setPriceNum = save.productSetPriceList[i];
                p.isLocked = save.isProductLockedList[i];
                p.isSetPrice = save.isSetPriceList[i];
            }
            // Thrown after the loop on purpose of order: with 12 saved and 10 in the catalog, the
            // 10 are restored first, then the mismatch is logged by the catch below.
            if (save.productSetPriceList.Count > catalog.Products.Length)
                throw new InvalidDataException($"the save lists {save.productSetPriceList.Count} products, the catalog has {catalog.Products.Length}");
        }
        catch (Exception e) { log.Error("Something wrong with product list : " + e.Message); }
        try
        {
            // Surplus saved entries are ignored without a message, and licences beyond the saved
            // count keep their catalog state.
            int n = Math.Min(save.isLicenseLockedList.Count, catalog.Licenses.Length);
            for (int j = 0; j < n; j++) catalog.Licenses[j].isPurchased = save.isLicenseLockedList[j];
        }
        catch (Exception e) { log.Error("Something wrong with license list : " + e.Message); }
        try
        {
            int n = Math.Min(save.isGrowthLockedList.Count, catalog.GrowthSections.Length);
            for (int j = 0; j < n; j++) catalog.GrowthSections[j].isPurchased = save.isGrowthLockedList[j];
        }
        catch (Exception e) { log.Error("Something wrong with growth list : " + e.Message); }
    }
}
