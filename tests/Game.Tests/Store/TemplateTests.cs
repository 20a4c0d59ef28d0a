/*
 * Checks the templates that the store copies its furniture, products and parcels from. A test
 * builds a StoreFixture, copies a template with GameObject.Instantiate or reads it directly, and
 * compares the result with the catalog and the fixed names, tags and layers. Copies of furniture
 * need host steps before they are read, because part of their wiring is found at start. Much of
 * the checking is about references: a copy must point at its own children, not at those of the
 * template.
 */
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Store;

public class TemplateTests
{
    [Fact]
    public void Every_furniture_template_copies_into_a_working_piece()
    {
        using var f = new StoreFixture();
        // Both name lists are sorted, so their order does not matter, but a missing, extra or
        // doubled kind fails the test.
        Assert.Equal(StorageTypes.FurnitureKinds.OrderBy(x => x), f.Templates.Furniture.Select(t => t.Name).OrderBy(x => x));
        foreach (var template in f.Templates.Furniture)
        {
            var piece = GameObject.Instantiate(template);
            // The piece has to start before it is inspected: interactionAITrigger is looked up
            // then and is not yet dependable straight after Instantiate.
            f.Host.Step(2);
            var item = piece.GetComponent<Item>()!;
            Assert.Equal(template.Name + "(Clone)", piece.Name);
            Assert.Equal(template.Name, item.itemName);
            Assert.Equal(Layers.Default, piece.Layer);
            Assert.Equal(Layers.InteractableTag, piece.Tag);
            Assert.NotNull(piece.GetComponent<Rigidbody>());
            Assert.NotEmpty(piece.GetComponents<Collider>());
            Assert.NotNull(piece.GetComponent<Outline>());

            // The shopper point is found below the piece when it starts, and no ray sees it.
            Assert.NotNull(item.interactionAITrigger);
            Assert.True(item.interactionAITrigger!.Transform.IsChildOf(piece.Transform));
            Assert.Equal(Layers.IgnoreRaycast, item.interactionAITrigger.Layer);

            var comps = StoreFixture.Compartments(piece);
            Assert.NotEmpty(comps);
            foreach (var c in comps)
            {
                Assert.Same(piece.Transform, c.Transform.Parent);
                Assert.Equal("ShelfCategory", c.GetComponent<Item>()!.itemName);
                Assert.Equal(Layers.InteractableTag, c.GameObject.Tag);
                Assert.NotNull(c.GetComponent<Collider>());
                Assert.False(c.GetComponent<MeshRenderer>()!.Enabled);
                Assert.True(c.Transform.ChildCount > 0);
                // Capacity follows from the number of slot children, so adding a child that is no
                // Slot to a compartment would both raise the capacity and break the next check.
                Assert.Equal(c.Transform.ChildCount, c.totalCapacityNum);
                Assert.All(c.Transform.Children, s => Assert.NotNull(s.GameObject.GetComponent<Slot>()));
                // Its price text is on a price bar of this very copy that labels this compartment.
                Assert.NotNull(c.priceText);
                Assert.True(c.priceText!.Transform.IsChildOf(piece.Transform));
                var bar = c.priceText.GetComponent<Item>()!;
                Assert.Equal("PriceBar", bar.itemName);
                // The link has to hold both ways: the compartment reaches its bar through
                // priceText, and the bar names the compartment as productParent. A bar wired to a
                // neighbour would pass the checks above and fail here.
                Assert.Same(c.GameObject, bar.productParent);
            }

            // Names decide which pieces must have a door: any name containing "Fridge", or exactly
            // "Freezer". A new piece with a door but another name needs this rule extended, or the
            // canObjectOpen check fails.
            bool opens = template.Name.Contains("Fridge") || template.Name == "Freezer";
            Assert.Equal(opens, item.canObjectOpen);
            if (opens)
            {
                var swing = piece.GetComponent<DoorSwing>()!;
                var hinge = swing.Hinges[0];
                // Taken before opening, as the reference for the end of the cycle. The comparison
                // after closing is exact, so the door must land on its starting rotation and not
                // merely near it.
                var closed = hinge.LocalRotation;
                item.OpenObject();
                // One second has to be enough for the swing to finish, since Openness is expected
                // to be exactly 1.
                f.Host.RunFor(1f);
                Assert.True(item.isObjectOpened);
                Assert.Equal(1f, swing.Openness);
                Assert.NotEqual(closed, hinge.LocalRotation);
                item.CloseObject();
                f.Host.RunFor(1f);
                Assert.False(item.isObjectOpened);
                Assert.Equal(closed, hinge.LocalRotation);
            }
            GameObject.Destroy(piece);
            f.Host.Step();
        }
    }

    [Fact]
    public void Furniture_templates_form_the_order_keys_of_the_catalog()
    {
        using var f = new StoreFixture();
        foreach (var entry in f.Catalog.Furnitures)
        {
            var t = f.Templates.FurnitureOf(entry.furnitureTitle).GetComponent<Item>()!;
            // Furniture keys are built from title then name, while the product test below joins
            // Name and Title. Changing either field on a template breaks its match with the
            // catalog's OrderKey.
            Assert.Equal(ProductScriptable.OrderKey(entry), t.itemTitle + " " + t.itemName);
        }
    }

    [Fact]
    public void Product_templates_carry_their_catalog_values_and_pictures()
    {
        using var f = new StoreFixture();
        // The loop pairs catalog entry i with template i, so equal lengths and the same order are
        // both required.
        Assert.Equal(f.Catalog.Products.Length, f.Templates.Products.Length);
        for (int i = 0; i < f.Catalog.Products.Length; i++)
        {
            var p = f.Catalog.Products[i];
            var t = f.Templates.Products[i];
            var d = t.GetComponent<ItemDetails>()!;
            Assert.Equal(d.Title, t.Name);
            Assert.Equal(ProductScriptable.OrderKey(p), d.Name + " " + d.Title);
            Assert.Equal(Layers.IgnoreRaycast, t.Layer);
            Assert.Equal(StorageTypes.IndexOfFurniture(p.productStorageType), t.GetComponent<Item>()!.indexOfStorageType);
            Assert.True(f.Runtime.Images.TryGet(p.productImage, out var img));
            Assert.True(img.Width > 0);
            // A corner pixel must differ from one in the middle column, 30 rows before the end of
            // the height. A picture of one flat colour would fail, and one less than 30 pixels
            // high has no such row.
            Assert.NotEqual(img.GetPixel(0, 0), img.GetPixel(img.Width / 2, img.Height - 30));

            // The box holder it comes in has exactly one slot per unit, with the cursor on the first filled slot.
            var box = f.Templates.Boxes[d.indexOfBoxType].GetComponent<Item>()!;
            var holder = box.productsChoices[d.indexOfProductChoice]!;
            Assert.Equal(p.boxStorageAmount, holder.Transform.ChildCount);
            // The cursor equals the slot count, one past the last zero-based index: an eight-slot
            // holder has 8 here, whereas the same holder with slots 4 to 7 filled has 4.
            Assert.Equal(p.boxStorageAmount, holder.GetComponent<Category>()!.indexNum);
            Assert.Same(t, box.listOfItemsObjAdjustableInThisBox[d.indexOfProductChoice]);
        }
        // Distinct looks: no two products share both colours and shape.
        var looks = f.Data.Looks.Select(l => (l.shape, l.color, l.accent)).ToList();
        // Value tuples compare by content, so Distinct drops a look only when shape, colour and
        // accent all match. Sharing two of the three is allowed.
        Assert.Equal(looks.Count, looks.Distinct().Count());
    }

    [Fact]
    public void Box_copy_keeps_its_holders_inside_the_copy()
    {
        using var f = new StoreFixture();
        foreach (var template in f.Templates.Boxes)
        {
            var box = GameObject.Instantiate(template);
            var item = box.GetComponent<Item>()!;
            Assert.Equal("Parcel", item.itemName);
            Assert.True(item.canObjectOpen);
            Assert.NotNull(box.GetComponent<AnimatorFlags>());
            Assert.NotEmpty(item.productsChoices);
            // Holders are children of the box, so copying must redirect these references. If they
            // still led to the template, filling one parcel would fill the template's holder.
            Assert.All(item.productsChoices, h => Assert.True(h!.Transform.IsChildOf(box.Transform)));
            // The listed products are themselves templates with no Runtime, so a copied box refers
            // to them without bringing live products into the world.
            Assert.All(item.listOfItemsObjAdjustableInThisBox, p => Assert.Null(p!.Runtime));
        }
    }
}
