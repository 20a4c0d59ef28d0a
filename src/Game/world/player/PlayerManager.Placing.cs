/*
 * Carries out what the place and take buttons do with the object in the player's hands. Holding a
 * button acts at once and then repeats. A held parcel passes single products between its own
 * compartment and the aimed one, while any other held object is put down as furniture at the
 * preview's pose. Both compartments keep an index and a count that must change together with the
 * product's parent, because the next repeat reads them while the previous product is still moving.
 * PutDown ends a furniture hold and is shared with the cancel path, and the preview methods colour
 * and turn the ghost that decides the final pose.
 */
using System.Numerics;
using System.Text;
using Zorvik.Engine;

namespace Zorvik;

// Placing and taking: stocking compartments from the held box, taking products back, putting furniture down.
public sealed partial class PlayerManager
{
    /// <summary>
    /// Shorter than the 0.25 second product jump, so while a button is held the next product sets
    /// off before the last one has arrived.
    /// </summary>
    public const float RepeatSeconds = 0.2f;
    private TimedCall? _placeRepeat, _takeRepeat;

    /// <summary>
    /// Acts immediately, then again after 0.2 s, 0.4 s and so on until the button is released.
    /// Cancelling first keeps a second down without an up from leaving two repeats running. The
    /// repeat may outlive the hold: once furniture is put down, OnClickPlaceObject finds empty
    /// hands and returns.
    /// </summary>
    public void MakePlaceButtonDown()
    {
        isPlaceButtonDown = true;
        _placeRepeat?.Cancel();
        OnClickPlaceObject();
        _placeRepeat = InvokeRepeating(OnClickPlaceObject, RepeatSeconds, RepeatSeconds);
    }

    public void MakePlaceButtonUp()
    {
        isPlaceButtonDown = false;
        _placeRepeat?.Cancel();
        _placeRepeat = null;
    }

    public void MakeTakeButtonDown()
    {
        isTakeButtonDown = true;
        _takeRepeat?.Cancel();
        OnClickTakeObject();
        _takeRepeat = InvokeRepeating(OnClickTakeObject, RepeatSeconds, RepeatSeconds);
    }

    public void MakeTakeButtonUp()
    {
        isTakeButtonDown = false;
        _takeRepeat?.Cancel();
        _takeRepeat = null;
    }

    /// <summary>The storage types an item stands for.</summary>
    public static IReadOnlyList<int> StorageSet(Item item) =>
        item._SupportMultipleShelves ? item._IndecesOfStorageType : new[] { item.indexOfStorageType };

    /// <summary>Appends the storage-type name for an index (nothing for an index without a name).</summary>
    public static void GetPlaceAbleTextForIndex(StringBuilder sb, int index)
    {
        var name = StorageTypes.NameOf(index);
        if (name != null) sb.Append(name);
    }

    /// <summary>One press (or repeat) of the place button.</summary>
    public void OnClickPlaceObject()
    {
        Logger.Log("Place Down");
        if (!isObjectInHand || pickedObject == null) return;
        var held = pickedObject.GetComponent<Item>();
        // A held object without an Item also counts as furniture, since its null name doesn't
        // equal the parcel name.
        if (held?.itemName == GameUtils.ITEM_PARCEL) StockOneProduct(held);
        else PlaceFurniture();
    }

    /// <summary>
    /// The slots of a compartment are its child transforms, in order. An index outside them,
    /// including -1, gives null, which callers treat as nothing to move.
    /// </summary>
    private static Transform? Slot(Category c, int index) =>
        index >= 0 && index < c.Transform.ChildCount ? c.Transform.GetChild(index) : null;

    /// <summary>
    /// Moves one product from the box to the aimed compartment. Each check returns before anything
    /// is moved or counted, so a refused press leaves both sides unchanged.
    /// </summary>
    private void StockOneProduct(Item box)
    {
        var holder = box.productParent?.GetComponent<Category>();
        if (box.productParent == null || holder == null) return;
        if (holder.remainingItemsNum <= 0)
        {
            Logger.Log("Box Empty");
            SaveWorld();
            return;
        }
        var compartmentObj = interactedObject;
        var shelf = compartmentObj?.GetComponent<Category>();
        var shelfItem = compartmentObj?.GetComponent<Item>();
        if (compartmentObj == null || shelf == null || shelfItem == null) return;
        // Capacity is checked before storage and product type, so a full compartment reports being
        // full even when the box would not suit it.
        if (shelf.remainingItemsNum >= shelf.totalCapacityNum)
        {
            hud.ShowWarningGuide("Display is Full", 2f);
            PlaySound("StorageFull");
            return;
        }
        var boxTypes = StorageSet(box);
        var shelfTypes = StorageSet(shelfItem);
        if (!StorageTypes.Fits(boxTypes, shelfTypes))
        {
            var sb = new StringBuilder("Can only place in ");
            bool first = true;
            foreach (var index in boxTypes)
            {
                // An index without a name is skipped before the comma is written, and the first
                // flag only drops after a real name: types unnamed, A, B read "Can only place in
                // A, B".
                if (StorageTypes.NameOf(index) == null) continue;
                if (!first) sb.Append(", ");
                GetPlaceAbleTextForIndex(sb, index);
                first = false;
            }
            hud.ShowWarningGuide(sb.ToString(), 2f);
            return;
        }
        // Read before the counts change, because later steps need to know whether this is the
        // first product. An empty compartment accepts any product type that fits its storage,
        // whatever type it held before.
        bool wasEmpty = shelf.remainingItemsNum <= 0;
        if (!wasEmpty && shelf.categoryType != holder.categoryType)
        {
            hud.ShowWarningGuide("Product type doesn't match", 2f);
            return;
        }

        // The box's index points at its next product and the shelf's at its next free slot. With
        // 12 products in the box and an empty shelf, three presses move box slots 0, 1 and 2 to
        // shelf slots 0, 1 and 2, leaving both indexes at 3 and the box count at 9.
        var from = Slot(holder, holder.indexNum);
        var to = Slot(shelf, shelf.indexNum);
        if (from == null || to == null || from.ChildCount == 0) return;
        var product = from.GetChild(0).GameObject;
        var p = product.Transform;
        p.SetParent(to, true);
        p.TweenJump(to.Position, 0.25f, 1, 0.5f);
        p.TweenRotate(to.Rotation, 0.25f, false);
        p.LocalScale = Vector3.One;
        SetLayer(product, Layers.IgnoreRaycast, int.MaxValue);

        shelf.indexNum += 1;
        holder.indexNum += 1;
        shelf.remainingItemsNum += 1;
        holder.remainingItemsNum -= 1;
        if (wasEmpty)
        {
            // The first product gives the compartment its type, which later presses are compared
            // against.
            var first0 = Slot(shelf, 0);
            var d = first0 != null && first0.ChildCount > 0 ? first0.GetChild(0).GameObject.GetComponent<ItemDetails>() : null;
            if (d != null) shelf.categoryType = d.Name;
        }

        hud.SetGuideText("Box: " + holder.remainingItemsNum.ToString(System.Globalization.CultureInfo.InvariantCulture) + " items");
        shelf.UpdateTypeOfObjectInCategory();
        shelf.UpdatePriceText();

        if (wasEmpty)
        {
            if (Prefs.GetInt(DataStrings._ForTutorialShowPlaceAll) == 0 && TutorialRunning)
            {
                Logger.Log("ShowPlaceAllMsg");
                Tutorial?.CompleteTask();
                Prefs.SetInt(DataStrings._ForTutorialShowPlaceAll, 1);
            }
        }
        else if (shelf.remainingItemsNum >= shelf.totalCapacityNum)
        {
            if (Prefs.GetInt(DataStrings._ForTutorialPlacingAll) == 0 && TutorialRunning)
            {
                _Dustbin?.SetActive(true);
                if (Tutorial != null) Tutorial.isPlayerJam = false;
                Runtime.Clock.TimeScale = 1f;
                SetControls(true);
                hud.SetShown(HudElement.PricePanelCloseButton, false);
                Logger.Log("PlacingAll");
                Tutorial?.CompleteTask();
                Prefs.SetInt(DataStrings._ForTutorialPlacingAll, 1);
            }
            SaveWorld();
        }
        PlaySound("ProductplaceOnDisplay");
    }

    private void PlaceFurniture()
    {
        // Without a preview nothing is being placed: a piece being sold shrinks away in the hands.
        if (shelfRenderObj == null) return;
        if (!isPlaceAbleRenderObject)
        {
            hud.ShowWarningGuide("Can't Place Here", 2f);
            return;
        }
        var piece = pickedObject!;
        // Captured locally because the field may refer to another preview by the time the move
        // ends; the callback destroys this one and clears the field only if it still points to it.
        var preview = shelfRenderObj;
        hud.SetShown(HudElement.PlaceButton, false);
        hud.SetShown(HudElement.ThrowButton, false);
        preview?.SetActive(false);
        var target = (preview?.Transform.Position ?? piece.Transform.Position) + new Vector3(0, 0.03f, 0);
        var rot = preview?.Transform.Rotation ?? piece.Transform.Rotation;
        PutDown(piece, target, rot, () =>
        {
            if (preview != null) GameObject.Destroy(preview);
            if (shelfRenderObj == preview) shelfRenderObj = null;
        });
        // The piece is still moving here, but PutDown has already recorded its target, so
        // RestingPose answers with the final pose and not one in mid-air.
        SaveWorld();
    }

    /// <summary>Moves a carried piece to a pose at full size and freezes it there.</summary>
    private void PutDown(GameObject piece, Vector3 position, Quaternion rotation, Action arrived)
    {
        var t = piece.Transform;
        // Earlier tweens on the piece are dropped first, so they can't compete with the three
        // started below.
        Runtime.Tweens.Kill(t);
        t.SetParent(null, true);
        Landing(piece, position, rotation);
        t.TweenMove(position, 0.25f).SetUpdateOnFixedStep().OnComplete(() => { Landed(piece); arrived(); });
        t.TweenScale(Vector3.One, 0.25f).SetUpdateOnFixedStep();
        t.TweenRotate(rotation, 0.25f, false).SetUpdateOnFixedStep();
        var rb = piece.GetComponent<Rigidbody>();
        if (rb != null) { rb.IsKinematic = true; rb.Constraints = RigidbodyConstraints.FreezeAll; }
        SetLayer(piece, Layers.Default, 5);
        // Comes after the piece is set to the default layer, which could otherwise overwrite the
        // trigger's own layer.
        var point = piece.GetComponent<Item>()?.interactionAITrigger;
        if (point != null) point.Layer = Layers.IgnoreRaycast;
        // The hold ends now, not on arrival, so a repeat during the 0.25 second move can't place
        // the piece again. Callers must therefore take what they need from pickedObject
        // beforehand.
        isObjectInHand = false;
        pickedObject = null;
        hud.SetShown(HudElement.FurniturePlacement, false);
        hud.SetShown(HudElement.SellPanel, false);
    }

    /// <summary>One press (or repeat) of the take button: a product goes back from the compartment into the box.</summary>
    public void OnClickTakeObject()
    {
        if (Prefs.GetInt(DataStrings._ForTutorialSpeedUp) == 0 && TutorialRunning)
        {
            hud.ShowInteractionGuidePopUp("Follow The Tutorial");
            return;
        }
        var box = pickedObject?.GetComponent<Item>();
        if (!isObjectInHand || box?.itemName != GameUtils.ITEM_PARCEL) return;
        var holder = box.productParent?.GetComponent<Category>();
        if (holder == null || holder.remainingItemsNum >= holder.totalCapacityNum) return;
        if (interactedObject?.GetComponent<Item>()?.itemName != GameUtils.ITEM_SHELFCATEGORY) return;
        var shelf = interactedObject.GetComponent<Category>();
        if (shelf == null || shelf.remainingItemsNum <= 0) return;
        // Applies even when the box is empty: it only takes back its own product type.
        if (shelf.categoryType != holder.categoryType)
        {
            hud.ShowWarningGuide("Product type doesn't match", 2f);
            return;
        }
        // Reverses stocking: the last filled shelf slot goes to the last emptied box slot. With
        // both indexes at 3, slot 2 returns to slot 2 and both drop to 2. A box index of 0 has no
        // emptied slot, so Slot gives null and nothing changes.
        var from = Slot(shelf, shelf.indexNum - 1);
        var to = Slot(holder, holder.indexNum - 1);
        if (from == null || to == null || from.ChildCount == 0) return;
        var product = from.GetChild(0).GameObject;
        var p = product.Transform;
        var outline = product.GetComponent<Outline>();
        if (outline != null) outline.Enabled = false;
        p.SetParent(to, true);
        // The box moves with the player: the jump aims at the slot in the box's own space, so it
        // lands in the slot however the player turns meanwhile.
        p.TweenJump(Vector3.Zero, 0.25f, 1, 0.5f, local: true);
        p.TweenRotate(Quaternion.Identity, 0.25f, true);
        p.LocalScale = Vector3.One;
        SetLayer(product, Layers.InHand, int.MaxValue);

        shelf.indexNum -= 1;
        holder.indexNum -= 1;
        shelf.remainingItemsNum -= 1;
        holder.remainingItemsNum += 1;
        hud.SetGuideText("Box: " + holder.remainingItemsNum.ToString(System.Globalization.CultureInfo.InvariantCulture) + " items");
        shelf.UpdatePriceText();
        PlaySound("ProductTake");
    }

    /// <summary>Colours the placement preview green when it may be put down here, red otherwise.</summary>
    public void CanPlaceShelfObject()
    {
        if (shelfRenderObj == null) return;
        var colour = isPlaceAbleRenderObject ? Green : Red;
        var r = shelfRenderObj.GetComponent<MeshRenderer>();
        if (r != null) r.Color = colour;
        // Only the first child is tinted along with the preview itself; further children keep
        // their colour.
        if (shelfRenderObj.Transform.ChildCount > 0)
        {
            var picture = shelfRenderObj.Transform.GetChild(0).GameObject.GetComponent<MeshRenderer>();
            if (picture != null) picture.Color = colour;
        }
    }

    public void OnClickRotateRightObject() => RotatePreview(-90f);
    public void OnClickRotateLeftObject() => RotatePreview(90f);

    /// <summary>
    /// Turns the preview a quarter about its own vertical axis. Presses during the 0.75 second turn
    /// are ignored, so a half-finished angle never becomes the start of the next turn: two quick
    /// presses give 90 degrees, not 180. The click sounds either way.
    /// </summary>
    private void RotatePreview(float degrees)
    {
        if (!isRenderObjRotating && shelfRenderObj != null)
        {
            isRenderObjRotating = true;
            var t = shelfRenderObj.Transform;
            var to = Quaternion.Normalize(t.Rotation * MathX.FromEuler(0, degrees, 0));
            t.TweenRotate(to, 0.75f, false).SetEase(Ease.OutQuad).SetUpdateOnFixedStep()
                .OnComplete(() => isRenderObjRotating = false);
        }
        PlaySound("MouseClick");
    }
}
