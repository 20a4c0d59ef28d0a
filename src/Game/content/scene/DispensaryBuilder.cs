/*
 * Fills the wall behind the counter with five boards of product packs under a green cross and a
 * title. Build only places shapes and gives them no tag, Item or collider of its own.
 */
using System.Numerics;
using Zorvik.Engine;

namespace Zorvik;

/// <summary>The dispensary wall behind the counter: shelves of medicines, for the look of the place.</summary>
public static class DispensaryBuilder
{
    public static void Build(SceneBuild b)
    {
        var data = b.Data;
        var wall = Parts.Child(b.Main, "Dispensary", new Vector3(1f, 0, SceneBuild.BackZ + 0.25f));
        Parts.Box(wall, "Back", new Vector3(0, 1.3f, -0.2f), new Vector3(5f, 2.6f, 0.05f), new Color(214, 234, 224));
        // Indices are kept instead of products, because Looks is read with the catalogue's index.
        // The catalogue needs at least one product, since the count is a divisor below.
        var medicines = Enumerable.Range(0, data.Catalog.Products.Length).Where(i => data.Catalog.Products[i].productStorageType == GameUtils.ITEM_SHELF).ToList();
        if (medicines.Count == 0) medicines = Enumerable.Range(0, data.Catalog.Products.Length).ToList();
        int n = 0;
        for (int lvl = 0; lvl < 5; lvl++)
        {
            float y = 0.3f + lvl * 0.45f;
            Parts.Box(wall, "Board " + lvl, new Vector3(0, y - 0.012f, 0), new Vector3(5f, 0.024f, 0.4f), new Color(250, 250, 250));
            for (int i = 0; i < 22; i++, n++)
            {
                // Dividing by 3 sets three equal packs side by side. As n runs on across boards, a
                // trio can be split: 21 ends the first board, 22 and 23 open the next.
                var look = data.Looks[medicines[(n / 3) % medicines.Count]];
                var p = Parts.Child(wall, "Pack", new Vector3(-2.35f + i * 0.224f, y, 0.02f));
                StoreTemplates.AddProductMeshes(p, look);
            }
        }
        var cross = Parts.Child(wall, "Cross", new Vector3(0, 2.85f, 0.15f));
        Parts.Mesh(cross, "Bar", PrimitiveMesh.Box, Vector3.Zero, new Vector3(0.5f, 0.16f, 0.05f), SceneBuild.PharmacyGreen, unlit: true);
        Parts.Mesh(cross, "Post", PrimitiveMesh.Box, Vector3.Zero, new Vector3(0.16f, 0.5f, 0.05f), SceneBuild.PharmacyGreen, unlit: true);
        Parts.Text(wall, "Title", new Vector3(1.4f, 2.85f, 0.1f), "PRESCRIPTIONS", 0.14f, new Color(24, 110, 64), new Vector3(0, 180, 0));
    }
}
