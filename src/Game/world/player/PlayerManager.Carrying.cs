/*
 * Moves boxes and furniture into the player's hands and out again. A tap (PickObjectInHand) takes
 * the aimed object, a completed hold (HoldObjectInHand) takes the touched piece and spawns its
 * placement preview; both set pickedObject and isObjectInHand, make the body kinematic and tween
 * the object to an anchor under the carrier. ThrowObjectFromHand reverses this, or passes the
 * object to BinHeldObject when the dustbin is aimed at. The open and close buttons act on the held
 * box and on the aimed furniture, then refresh the HUD from whichever has priority.
 */
using System.Numerics;
using Zorvik.Engine;

namespace Zorvik;

// Carrying: picking up boxes and furniture, opening and closing, throwing and binning.
public sealed partial class PlayerManager
{
    /// <summary>Puts an object and its descendants down to <paramref name="depth"/> levels below it on a layer.</summary>
    public static void SetLayer(GameObject obj, int layer, int depth)
    {
        obj.Layer = layer;
        // Depth 0 changes the object alone. Descendants below the limit keep their old layer, so a
        // deeper hierarchy needs a larger depth from the callers.
        if (depth <= 0) return;
        foreach (var child in obj.Transform.Children) SetLayer(child.GameObject, layer, depth - 1);
    }

    /// <summary>Tap on a box: it comes into the hands.</summary>
    public void PickObjectInHand()
    {
        if (interactedObject == null) return;
        if (TutorialRunning)
        {
            // The flag is stored as the step completes, so later pick-ups skip it; the parcel step
            // below works the same way, once its speed-up step is done.
            if (Prefs.GetInt(DataStrings._ForTutorialBox) == 0)
            {
                HideTutorialArrow();
                Tutorial?.CompleteTask();
                Prefs.SetInt(DataStrings._ForTutorialBox, 1);
            }
            if (Prefs.GetInt(DataStrings._ForTutorialSpeedUp) == 1 && Prefs.GetInt(DataStrings._ForTutorialCheckParcel) == 0)
            {
                Tutorial?.CompleteTask();
                Prefs.SetInt(DataStrings._ForTutorialCheckParcel, 1);
            }
            Tutorial?.CheckHandShow();
        }

        isObjectInHand = true;
        hud.SetShown(HudElement.ThrowButton, true);
        if (TutorialRunning) Tutorial?.CheckHandShowForThrow();
        hud.SetShown(HudElement.ItemCard, false);

        pickedObject = interactedObject;
        var box = pickedObject.GetComponent<Item>();
        if (box != null && box.canObjectOpen) ShowOpenOrClose(box);
        else { hud.SetShown(HudElement.OpenButton, false); hud.SetShown(HudElement.CloseButton, false); }

        var rb = pickedObject.GetComponent<Rigidbody>();
        if (rb != null) rb.IsKinematic = true;
        var t = pickedObject.Transform;
        t.SetParent(parentForPositionsOfObjectsInHand, true);
        if (parcelPos != null)
        {
            var anchor = parcelPos;
            // The callbacks run on later steps, when pickedObject may be null or another object,
            // so they compare against this captured reference.
            var picked = pickedObject;
            // The tween's target is the anchor's position at the moment of the tap. OnUpdate
            // overwrites it with the current one, so the box stays with a walking player, until it
            // is no longer a child of the carrier.
            t.TweenMove(anchor.Position, pickTime).SetUpdateOnFixedStep()
                .OnUpdate(() => { if (!picked.IsDestroyed && picked.Transform.Parent == parentForPositionsOfObjectsInHand) picked.Transform.Position = anchor.Position; });
            t.TweenRotate(anchor.Rotation, pickTime, false).SetUpdateOnFixedStep().OnComplete(() =>
            {
                // A box that has left the hands must not reach the InHand layer, which the main
                // camera leaves out and the in-hand camera draws.
                if (picked.IsDestroyed || pickedObject != picked) return;
                SetLayer(picked, Layers.InHand, 5);
                if (objInHandCamera != null) { objInHandCamera.SetActive(false); objInHandCamera.SetActive(true); }
            });
        }

        // A box with no product holder, or a holder without a Category, reads "Box: 0 items".
        var holder = box?.productParent?.GetComponent<Category>();
        hud.SetGuideText("Box: " + (holder?.remainingItemsNum ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture) + " items");
        PlaySound("BoxPickUp");
    }

    /// <summary>The preview template and in-hand anchor for a furniture kind and title, or nulls outside the table.</summary>
    public (GameObject? Template, Transform? Anchor) PreviewFor(string kind, string title)
    {
        var row = FurnitureTable.Default.PreviewKind(kind, title);
        return row == null ? (null, null) : (RenderTemplate(row.itemName), CarryAnchor(row.carryAnchor));
    }

    /// <summary>A completed hold on a furniture piece (or one of its compartments): it comes into the hands.</summary>
    public void HoldObjectInHand()
    {
        try
        {
            // The target comes from the touch manager, not from the aim, and it replaces
            // interactedObject even when it is null.
            interactedObject = touchManager?.holdingObj;
            if (interactedObject == null)
            {
                Logger.LogWarning("Interacted Object is null");
                return;
            }
            // An existing preview means a piece is already being carried. Skipping the setup then
            // keeps the stored previous position and rotation from being overwritten by the
            // in-hand ones.
            if (shelfRenderObj == null)
            {
                // A hold on a compartment means the whole piece. Just one level is climbed, so
                // compartments have to be direct children of their furniture.
                var piece = interactedObject.GetComponent<Category>() != null && interactedObject.Transform.Parent != null
                    ? interactedObject.Transform.Parent.GameObject
                    : interactedObject;
                var item = piece.GetComponent<Item>();
                var (template, anchor) = item == null ? (null, null) : PreviewFor(item.itemName, item.itemTitle);
                if (template != null)
                {
                    shelfRenderObj = GameObject.Instantiate(template, rayHitPosition, Quaternion.Identity);
                    shelfRenderObj.SetActive(true);
                    inHandPos = anchor;
                    // Furniture is carried at half size; ThrowObjectFromHand sets the scale back
                    // to one.
                    scaleInHandObj = new Vector3(0.5f);
                    isPlaceAbleRenderObject = false;
                }
                pickedObject = piece;
                Landed(piece); // taken again before it had come to rest
                hud.SetShown(HudElement.FurniturePlacement, true);
                // The piece goes down where its preview stands: the place button comes with it, and
                // what belonged to the aimed shelf (its price, take, interact) goes.
                hud.SetShown(HudElement.PlaceButton, shelfRenderObj != null);
                hud.SetShown(HudElement.SetPriceButton, false);
                hud.SetShown(HudElement.TakeButton, false);
                hud.SetShown(HudElement.InteractButton, false);
                hud.SetShown(HudElement.ItemCard, false);
                isObjectInHand = true;
                // Recorded before the reparenting and the tweens below, which move the piece away
                // from where it stood.
                previousPosOfFurniture = piece.Transform.Position;
                previousRotOfFurniture = piece.Transform.Rotation;
                var rb = piece.GetComponent<Rigidbody>();
                if (rb != null) { rb.IsKinematic = true; rb.Constraints = RigidbodyConstraints.None; }
                // PlayerRig turns off this layer's collisions with all 32 layers, so the carried
                // piece pushes neither the player nor other furniture.
                SetLayer(piece, Layers.CarriedFurniture, 3);
            }
            if (pickedObject == null) return;
            var t = pickedObject.Transform;
            t.SetParent(parentForPositionsOfObjectsInHand, true);
            t.TweenScale(scaleInHandObj, pickTime);
            if (inHandPos != null)
            {
                t.TweenMove(inHandPos.Position, pickTime).SetUpdateOnFixedStep();
                t.TweenRotate(inHandPos.Rotation, pickTime, false).SetUpdateOnFixedStep();
            }
            Highlight(pickedObject, false);
            hud.SetShown(HudElement.GuideText, false);
        }
        catch (Exception e) when (e is not ComponentException)
        {
            // Nothing is rolled back: pickedObject and the HUD keep whatever was set before the
            // exception. A ComponentException passes through to the caller.
            Runtime.Log.Warn("Error trying to hold object in hand : " + e.Message);
        }
    }

    /// <summary>Forward throw force for a look angle: 250 at -90 or less, falling linearly to 50 at 80 or more.</summary>
    public static float CalculateForce(float angle)
    {
        // An angle of -5 gives t = 85 / 170 = 0.5 and a force of 150; an angle of 0 gives about
        // 144.
        float t = angle < -90 ? 0 : Math.Clamp((Math.Min(angle, 80) + 90) / 170f, 0f, 1f);
        return 250 - 200 * t;
    }

    /// <summary>Throws the held object, or drops it into the dustbin when the dustbin is aimed at.</summary>
    public void ThrowObjectFromHand()
    {
        if (pickedObject == null) return;
        if (interactedObject?.GetComponent<Item>()?.itemName == GameUtils.ITEM_DUSTBIN) { BinHeldObject(); return; }

        // DownTilt is the sine of half the pitch: 0 when level, 0.5 at 60 degrees down, negative
        // when looking up.
        float q = playerCameraRotation?.DownTilt ?? 0f;
        // With nothing aimed at, 60 degrees down gives 500 * 0.5 = 250, which is capped at 80, so
        // the force is 50; 60 degrees up gives -250 and the full 250. With a target, the factor is
        // the Z force left by the previous throw.
        float k = interactedObject == null ? 500f : throwForce.Z;
        throwForce = new Vector3(0, 50, CalculateForce(k * q));

        isObjectInHand = false;
        hud.SetShown(HudElement.ThrowButton, false);
        hud.SetShown(HudElement.OpenButton, false);
        hud.SetShown(HudElement.CloseButton, false);
        hud.SetShown(HudElement.FurniturePlacement, false);
        hud.SetShown(HudElement.SellPanel, false);
        // With a target still aimed at, the place and take buttons are left as they are.
        if (interactedObject == null)
        {
            hud.SetShown(HudElement.PlaceButton, false);
            hud.SetShown(HudElement.TakeButton, false);
        }

        var thrown = pickedObject;
        // A pick-up tween still running would go on pulling the object towards the hand after its
        // release.
        Runtime.Tweens.Kill(thrown.Transform);
        var rb = thrown.GetComponent<Rigidbody>();
        thrown.Transform.SetParent(null, true);
        if (rb != null)
        {
            rb.IsKinematic = false;
            // Our objects face -Z: the throw goes along the object's own forward.
            rb.AddRelativeForce(new Vector3(throwForce.X, throwForce.Y, -throwForce.Z));
        }
        thrown.Transform.LocalScale = Vector3.One;
        // Back on Default, the object is drawn by the main camera, seen by the touch ray and able
        // to collide again.
        SetLayer(thrown, Layers.Default, 5);

        pickedObject = null;
        DestroyPreview();
        PlaySound("BoxThrow");
        hud.SetShown(HudElement.GuideText, false);
    }

    private void DestroyPreview()
    {
        if (shelfRenderObj == null) return;
        shelfRenderObj.SetActive(false);
        GameObject.Destroy(shelfRenderObj);
        // HoldObjectInHand reads a non-null preview as a piece in the hands, so the field has to
        // be cleared for the next piece to be set up.
        shelfRenderObj = null;
    }

    private void BinHeldObject()
    {
        // ThrowObjectFromHand has already checked that something is held. pickedObject stays set
        // until the shrink ends, while isObjectInHand turns false at once.
        var box = pickedObject!;
        SetLayer(box, Layers.Default, 5);
        // The products are counted now, while the box still exists; a box without a holder counts
        // as 0.
        hud.ShowInteractionGuidePopUp(RecycledMessage(box.GetComponent<Item>()?.productParent is { } holder ? ProductsOn(holder) : 0));
        isObjectInHand = false;
        hud.SetShown(HudElement.ThrowButton, false);
        hud.SetShown(HudElement.OpenButton, false);
        hud.SetShown(HudElement.CloseButton, false);
        hud.SetShown(HudElement.FurniturePlacement, false);

        if (dustBinCap != null)
            dustBinCap.Transform.TweenLocalMove(new Vector3(0, 1.4f, 0), 0.3f).SetLoops(2, LoopType.Yoyo).SetUpdateOnFixedStep();

        Runtime.Tweens.Kill(box.Transform);
        box.Transform.SetParent(null, true);
        // Without colliders and with a kinematic body, the box follows its tween into the bin
        // instead of being stopped or knocked aside.
        foreach (var c in box.GetComponents<Collider>()) c.Enabled = false;
        var rb = box.GetComponent<Rigidbody>();
        if (rb != null) rb.IsKinematic = true;
        var target = itemThrowInDustbinPosRot?.Position ?? box.Transform.Position;
        box.Transform.TweenJump(target, 0.3f, 1, 0.5f).SetUpdateOnFixedStep();
        // Removal waits 0.6 seconds for the shrink. The registry entry goes before the object is
        // destroyed, and pickedObject is cleared only if the player has not taken something else
        // meanwhile.
        box.Transform.TweenScale(new Vector3(0.15f), 0.6f).SetUpdateOnFixedStep().OnComplete(() =>
        {
            box.SetActive(false);
            RemoveFromRegistry(box);
            box.GetComponent<Item>()?.DestroyItem(0);
            if (box.GetComponent<Item>() == null) GameObject.Destroy(box);
            if (pickedObject == box) pickedObject = null;
        });

        // Runs once, after the trash step is reached, and gives the player control back:
        // PlayerFreeze.Jammed reads isPlayerJam, so walking and looking stay blocked until it is
        // false.
        if (Prefs.GetInt(DataStrings._ForTutorialObjectThrew) == 0 && Prefs.GetInt(DataStrings._ForTutorialPuttingTrash) == 1 && TutorialRunning)
        {
            Invoke(() => Tutorial?.CompleteTask(), 0.25f);
            Prefs.SetInt(DataStrings._ForTutorialObjectThrew, 1);
            if (touchField != null) touchField.Enabled = true;
            if (joystick != null) joystick.Enabled = true;
            if (Tutorial != null) Tutorial.isPlayerJam = false;
            Runtime.Clock.TimeScale = 1f;
            HideTutorialArrow();
        }
        PlaySound("BoxThrowInTrash");
        hud.SetShown(HudElement.GuideText, false);
    }

    /// <summary>Takes an object out of the store's registry (its owner keeps the object and flag lists in step).</summary>
    internal static void RemoveFromRegistry(GameObject obj) => SuperMarketManager.Instance?.Remove(obj);

    /// <summary>The open button: opens the held box, or the aimed-at fridge or freezer.</summary>
    public void OnClickOpenObject()
    {
        var held = pickedObject?.GetComponent<Item>();
        // There is no return here, so one click can open both the held box and the aimed
        // furniture.
        if (held?.itemName == GameUtils.ITEM_PARCEL && isObjectInHand) held.OpenObject();
        var target = interactedObject?.GetComponent<Item>();
        if (target != null && FurnitureTable.Default.Find(target.itemName)?.opens == true)
        {
            target.OpenObject();
            RefreshOpenClose();
            return;
        }
        // When a compartment is aimed at, the doors belong to a piece above it, so the request
        // goes up the hierarchy.
        if (interactedObject?.GetComponent<Category>() != null) OpenAncestors(interactedObject);
        RefreshOpenClose();
    }

    /// <summary>The close button: the same with closing; a closed box cannot place or take.</summary>
    public void OnClickCloseObject()
    {
        var held = pickedObject?.GetComponent<Item>();
        if (held?.itemName == GameUtils.ITEM_PARCEL && isObjectInHand)
        {
            held.CloseObject();
            hud.SetShown(HudElement.PlaceButton, false);
            hud.SetShown(HudElement.TakeButton, false);
        }
        var target = interactedObject?.GetComponent<Item>();
        if (target != null && FurnitureTable.Default.Find(target.itemName)?.opens == true)
        {
            target.CloseObject();
            RefreshOpenClose();
            return;
        }
        if (interactedObject?.GetComponent<Category>() != null) CloseAncestors(interactedObject);
        RefreshOpenClose();
    }

    private void RefreshOpenClose()
    {
        // A held object with an Item takes priority over the aimed one, so the buttons describe
        // the box in the hands even in front of an open fridge.
        var shown = pickedObject?.GetComponent<Item>() ?? interactedObject?.GetComponent<Item>();
        if (shown != null && (shown.canObjectOpen || shown.itemName == GameUtils.ITEM_PARCEL)) ShowOpenOrClose(shown);
    }
}
