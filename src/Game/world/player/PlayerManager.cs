/*
 * Turns the object under the player's aim into a selection, its outline and the HUD buttons that
 * fit it. PlayerIsInteractedWith is the entry point and branches on isObjectInHand: empty hands
 * select stations, boxes, furniture and compartments, while full hands deal with the dustbin and
 * with compartments a box may be unpacked into. Both paths share interactedObject, and
 * EmptyInteractedObj undoes the old selection before a new target takes its place. A click then
 * goes through OnClickInteractableButton, which chooses the action from the item name of that same
 * interactedObject, so the selection has to be right before the click arrives.
 */
using System.Numerics;
using Zorvik.Engine;

namespace Zorvik;

/// <summary>
/// The first-person interaction controller: what the aim rests on, what is in the player's hands,
/// and every action on boxes, shelves and furniture. Split by concern: this file is the dispatcher
/// (highlight, buttons, taps); carrying, placing, furniture and stations are in the other parts.
/// </summary>
public sealed partial class PlayerManager : Component
{
    /// <summary>
    /// Backed by the shared Singleton store rather than a static field. OnCreated fills it and
    /// OnDestroyed empties it, so callers have to expect null outside that span.
    /// </summary>
    public static PlayerManager? Instance { get => Singleton<PlayerManager>.Get(); set => Singleton<PlayerManager>.Set(value); }

    public PlayerCameraRotation? playerCameraRotation;
    public GameObject? mainCamera;
    public GameObject? objInHandCamera;
    /// <summary>
    /// Decides which half of the dispatcher runs and how EmptyInteractedObj cleans up. It goes
    /// together with pickedObject: when this is true, the code reads the held item from there.
    /// </summary>
    public bool isObjectInHand;
    /// <summary>
    /// The current selection. It can differ from the object under the aim: looking at an empty
    /// compartment with empty hands puts the surrounding furniture here instead.
    /// </summary>
    public GameObject? interactedObject;
    public GameObject? pickedObject;
    public float pickTime = 0.25f;
    public Vector3 throwForce = new(0, 50, 150);
    public GameObject? _Dustbin;
    public GameObject? dustBinCap;
    public Transform? itemThrowInDustbinPosRot;
    public Transform? parentForPositionsOfObjectsInHand;
    public Transform? inHandPos;
    public Transform? parcelPos;
    /// <summary>In-hand anchors of carried furniture, by the anchor name a furniture kind's row gives.</summary>
    public readonly Dictionary<string, Transform> carryAnchors = new(StringComparer.Ordinal);
    /// <summary>
    /// The named anchors are looked up in carryAnchors at every read, so they give null until the
    /// table has an entry under that exact name.
    /// </summary>
    public Transform? shelfPos => CarryAnchor("ShelfPos");
    public Transform? doubleShelfPos => CarryAnchor("DoubleShelfPos");
    public Transform? fridgePos => CarryAnchor("FridgePos");
    public Transform? doubleFridgePos => CarryAnchor("DoubleFridgePos");
    public Transform? freezerPos => CarryAnchor("FreezerPos");
    public Vector3 scaleInHandObj = new(0.5f, 0.5f, 0.5f);
    public Vector3 previousPosOfFurniture;
    public Quaternion previousRotOfFurniture = Quaternion.Identity;
    /// <summary>Placement preview template of each furniture kind, by item name.</summary>
    public readonly Dictionary<string, GameObject> renderTemplates = new(StringComparer.Ordinal);
    public GameObject? shelfRenderTemplate => RenderTemplate(GameUtils.ITEM_SHELF);
    public GameObject? shelfDoubleRenderTemplate => RenderTemplate(GameUtils.ITEM_SHELFDOUBLE);
    public GameObject? woodenShelfRenderTemplate => RenderTemplate(GameUtils.ITEM_WOODENSHELF);
    public GameObject? woodenSheldDoubleRenderTemplate => RenderTemplate(GameUtils.ITEM_WOODENSHELFDOUBLE);
    public GameObject? steelShelfRenderTemplate => RenderTemplate(GameUtils.ITEM_STEELSHELF);
    public GameObject? steelSheldDoubleRenderTemplate => RenderTemplate(GameUtils.ITEM_STEELSHELFDOUBLE);
    public GameObject? glassShelfRenderTemplate => RenderTemplate(GameUtils.ITEM_GLASSSHELF);
    public GameObject? glassSheldDoubleRenderTemplate => RenderTemplate(GameUtils.ITEM_GLASSSHELFDOUBLE);
    public GameObject? fridgeRenderTemplate => RenderTemplate(GameUtils.ITEM_FRIDGE);
    public GameObject? fridgeDoubleDoorRenderTemplate => RenderTemplate(GameUtils.ITEM_DOUBLEDOORFRIDGE);
    public GameObject? freezerRenderTemplate => RenderTemplate(GameUtils.ITEM_FREEZER);
    public GameObject? tubeShelfRenderTemplate => RenderTemplate(GameUtils.ITEM_TUBESHELF);

    /// <summary>
    /// An unknown kind gives null instead of throwing. The table compares names ordinally, so a
    /// different letter case counts as another kind.
    /// </summary>
    public GameObject? RenderTemplate(string kind) => renderTemplates.GetValueOrDefault(kind);
    public Transform? CarryAnchor(string name) => carryAnchors.GetValueOrDefault(name);
    public Vector3 rayHitPosition;
    public GameObject? shelfRenderObj;
    public bool isPlaceAbleRenderObject;
    public GameObject? shelfCategoryInteractionForPricing;
    public Transform? transformCheckoutCameraPosRot, transformCheckoutPlayerPosRot;
    public PlayerInputTuner? playerInputTuner;
    public TouchField? touchField;
    public Joystick? joystick;
    public PlayerMovement? player;
    public bool isPlayerAtCheckout;
    public bool isPlaceButtonDown, isTakeButtonDown, isRenderObjRotating;
    public TouchManager? touchManager;

    /// <summary>The HUD this controller drives.</summary>
    public IPlayerHud hud = new NoHud();
    /// <summary>Takes a world snapshot and saves it (the game manager's save).</summary>
    public Action? saveWorld;
    /// <summary>Plays a sound effect by name.</summary>
    public Action<string>? playSfx;

    /// <summary>
    /// Outline colours for products in a compartment: green when the held box carries the same
    /// category type as the compartment, red when it does not.
    /// </summary>
    public static readonly Color Green = new(0, 255, 0, 255);
    public static readonly Color Red = new(255, 0, 0, 255);

    protected override void OnCreated() => Instance = this;

    protected override void OnDestroyed()
    {
        // A newer manager may already have registered itself; the check keeps a late destroy of
        // the older one from wiping that entry.
        if (Instance == this) Instance = null;
    }

    /// <summary>
    /// Starts from a cleared selection, which also brings the HUD buttons into their matching state
    /// before the first aim arrives.
    /// </summary>
    protected override void OnStarted() => EmptyInteractedObj();

    internal void PlaySound(string name)
    {
        // The delegate, when set, replaces the sound manager instead of adding to it. With neither
        // present the call is silent.
        if (playSfx != null) playSfx(name);
        else SoundManager.instance?.PlaySFX(name);
    }

    internal void SaveWorld()
    {
        // The same rule as for sounds: the delegate takes precedence, the game manager is the
        // fallback, and with neither nothing is saved.
        if (saveWorld != null) saveWorld();
        else GameManager.Instance?.savingData();
    }

    private static void Report(string message) => CustomEventManager.Report(message);

    private Preferences Prefs => Runtime.Prefs;
    /// <summary>
    /// Read from the preferences at every use, so a change of the stored session value takes effect
    /// at the next check.
    /// </summary>
    private bool TutorialRunning => Prefs.GetInt(DataStrings._TasksSession) == 0;
    private static TutorialManager? Tutorial => TutorialManager.instance;
    private static void HideTutorialArrow() => Activate3DModel.Instance?.Arrow?.SetActive(false);

    // ---- highlight helpers -------------------------------------------------------------------

    private static void Highlight(GameObject obj, bool on)
    {
        var o = obj.GetComponent<Outline>();
        // A missing outline is reported when switching on, since the player would then see no
        // highlight. Switching off has nothing to undo and stays quiet.
        if (o == null)
        {
            if (on) Report("Outline component missing on interacted Object, LINE : 540");
            return;
        }
        o.Enabled = on;
    }

    private static bool IsHighlighted(GameObject obj) => obj.GetComponent<Outline>() is { Enabled: true };

    /// <summary>Items on the ancestors of an object (not the object itself), nearest first.</summary>
    private static IEnumerable<Item> AncestorItems(GameObject obj)
    {
        // The walk starts at the parent, so an Item on the compartment itself is left out. That
        // matters for opening and closing, which should reach the furniture around the
        // compartment.
        for (var t = obj.Transform.Parent; t != null; t = t.Parent)
            foreach (var item in t.GameObject.GetComponents<Item>()) yield return item;
    }

    private static void OpenAncestors(GameObject compartment)
    {
        // Items that are already open are skipped, so calling this repeatedly while the aim rests
        // on one compartment does not open them again.
        foreach (var item in AncestorItems(compartment))
            if (item.canObjectOpen && !item.isObjectOpened) item.OpenObject();
    }

    private static void CloseAncestors(GameObject compartment)
    {
        foreach (var item in AncestorItems(compartment))
            if (item.canObjectOpen && item.isObjectOpened) item.CloseObject();
    }

    /// <summary>Products standing in the first <paramref name="count"/> slots of a compartment.</summary>
    private static IEnumerable<GameObject> ProductsInSlots(Category c, int count)
    {
        var t = c.Transform;
        // The smaller of the two numbers bounds the loop: a count of 8 on a compartment with 6
        // slots visits 6, and a count of zero or less visits none.
        for (int s = 0; s < Math.Min(count, t.ChildCount); s++)
        {
            var slot = t.GetChild(s);
            // Slots without a child are passed over but still use up the count. With a count of 3
            // and slot 1 empty, slots 0 and 2 are returned and slot 3 is not looked at.
            if (slot.ChildCount > 0) yield return slot.GetChild(0).GameObject;
        }
    }

    private static void OutlineProducts(Category c, int count, Color? color)
    {
        foreach (var p in ProductsInSlots(c, count))
        {
            var o = p.GetComponent<Outline>();
            if (o == null) continue;
            // A null colour means switch off; the last outline colour then stays on the component,
            // unseen, until the next colour is set.
            if (color is { } col) { o.OutlineColor = col; o.Enabled = true; }
            else o.Enabled = false;
        }
    }

    private void ShowOpenOrClose(Item item)
    {
        // The two buttons are set from one flag in opposite directions, so exactly one of them is
        // requested as shown.
        hud.SetShown(HudElement.OpenButton, !item.isObjectOpened);
        hud.SetShown(HudElement.CloseButton, item.isObjectOpened);
    }

    private void SelectAndHighlight(GameObject obj)
    {
        interactedObject = obj;
        Highlight(obj, true);
    }

    // ---- the dispatcher ----------------------------------------------------------------------

    /// <summary>The aim rests on a tagged object within reach.</summary>
    public void PlayerIsInteractedWith(GameObject? obj)
    {
        // A failure inside the dispatch is reported and swallowed so that one bad object does not
        // stop the aim. ComponentException is let through to the caller. Whatever was changed
        // before the failure stays changed.
        try
        {
            var item = obj?.GetComponent<Item>();
            // An object without an Item is ignored completely: the previous selection and its
            // buttons remain as they were.
            if (obj == null || item == null) return;
            if (!isObjectInHand) InteractWithEmptyHands(obj, item);
            else InteractWhileHolding(obj, item);
        }
        catch (Exception e) when (e is not ComponentException)
        {
            Report("ERROR in PlayerIsInteractedWith : " + e.Message);
        }
    }

    private void InteractWithEmptyHands(GameObject obj, Item item)
    {
        // Clearing is done just on a change of target, so resting on the same object does not drop
        // its highlight and buttons in between.
        if (obj != interactedObject) EmptyInteractedObj();
        string kind = item.itemName;
        switch (kind)
        {
            case GameUtils.ITEM_PC or GameUtils.ITEM_CHECKOUT or GameUtils.ITEM_SIGNBOARD or GameUtils.ITEM_SELLER or GameUtils.ITEM_PRICEBAR or GameUtils.ITEM_CASHIER_REWARD or GameUtils.ITEM_PARCEL:
                SelectAndHighlight(obj);
                hud.ShowInteractableButton(GameUtils.GuideFor(kind) ?? "");
                break;
            case GameUtils.ITEM_DOCTOR_ROOM:
                // Without a store manager the level counts as 1, so the room stays unselectable.
                // At level 3 nothing is selected or shown; from level 4 on it behaves like the
                // other stations.
                if ((StoreManager.Instance?.storeLevelNum ?? 1) >= 4)
                {
                    SelectAndHighlight(obj);
                    hud.ShowInteractableButton(GameUtils.GuideFor(kind) ?? "");
                }
                break;
            case GameUtils.ITEM_DOCTOR_UPGRADE:
                SelectAndHighlight(obj);
                break;
            // Kinds that are neither listed nor furniture, such as a compartment, select nothing
            // here; the Category step below handles those that hold products.
            default:
                if (item.IsFurniture)
                {
                    SelectAndHighlight(obj);
                    hud.ShowInteractableButton(GameUtils.GuideFor(kind) ?? "");
                    if (kind == GameUtils.ITEM_FREEZER) ShowOpenOrClose(item);
                }
                break;
        }

        if (kind == GameUtils.ITEM_PARCEL) ShowParcelCard(item);

        // Runs after the switch for whatever kind was found, and its choice of interactedObject
        // overrides the one made there.
        var category = obj.GetComponent<Category>();
        if (category == null) return;
        interactedObject = obj;
        if (category.remainingItemsNum <= 0)
        {
            hud.SetShown(HudElement.SetPriceButton, false);
            // An empty compartment selects the furniture it belongs to.
            for (var t = obj.Transform.Parent; t != null; t = t.Parent)
            {
                // The loop does not stop at the first outline. If both the parent and the
                // grandparent have one, both light up and the grandparent ends as the selection.
                // As interactedObject is then not the compartment, the next call for the same
                // compartment clears and selects afresh.
                var outline = t.GameObject.GetComponent<Outline>();
                if (outline == null) continue;
                interactedObject = t.GameObject;
                outline.Enabled = true;
                var ancestor = t.GameObject.GetComponent<Item>();
                hud.ShowInteractableButton(GameUtils.GuideFor(ancestor?.itemName) ?? "");
                if (ancestor?.itemName == GameUtils.ITEM_FREEZER) ShowOpenOrClose(ancestor);
            }
        }
        else
        {
            // A stocked compartment stays selected itself, so that pricing applies to it. The
            // freezer around it is just consulted for whether to offer opening or closing.
            foreach (var a in AncestorItems(obj))
                if (a.itemName == GameUtils.ITEM_FREEZER) ShowOpenOrClose(a);
            hud.SetShown(HudElement.SetPriceButton, true);
        }
    }

    private void ShowParcelCard(Item box)
    {
        // The card describes the holder that productParent points to, not the box object, because
        // the type and the remaining count live on that holder's Category.
        var holder = box.productParent?.GetComponent<Category>();
        if (box.productParent == null || holder == null)
        {
            Report("objItem.productParent is NULL, LINE : 591");
            return;
        }
        if (holder.remainingItemsNum <= 0)
        {
            hud.ShowItemCard(null, "Empty", "0");
            return;
        }
        // A missing reference or details component gives a null sprite, and the card is still
        // shown with its name and count.
        var sprite = holder.Reference?.GetComponent<ItemDetails>()?.itemSprite;
        hud.ShowItemCard(sprite, holder.categoryType, holder.remainingItemsNum.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private void InteractWhileHolding(GameObject obj, Item item)
    {
        if (item.itemName == GameUtils.ITEM_DUSTBIN)
        {
            if (obj != interactedObject) EmptyInteractedObj();
            SelectAndHighlight(obj);
            // A tutorial step that runs once: it needs the placing step done (1) and this one
            // still open (0), and it stores 1 below so that later looks at the dustbin skip it.
            // The stick and the touch field get their up calls while still enabled and are
            // switched off afterwards.
            if (Prefs.GetInt(DataStrings._ForTutorialPuttingTrash) == 0 && Prefs.GetInt(DataStrings._ForTutorialPlacingAll) == 1 && TutorialRunning)
            {
                if (Tutorial != null) Tutorial.isPlayerJam = true;
                joystick?.UpCall();
                touchField?.UpCallForTouch();
                HideTutorialArrow();
                if (joystick != null) joystick.Enabled = false;
                if (touchField != null) touchField.Enabled = false;
                Tutorial?.CompleteTask();
                Prefs.SetInt(DataStrings._ForTutorialPuttingTrash, 1);
                hud.SetShown(HudElement.ThrowButton, true);
                Tutorial?.CheckHandShowForThrow();
                // A scale of 0 brings scaled game time to a standstill, and this method does not
                // start it again.
                Runtime.Clock.TimeScale = 0f;
            }
            return;
        }

        if (item.itemName == GameUtils.ITEM_SHELFCATEGORY)
        {
            if (obj != interactedObject) EmptyInteractedObj();
            interactedObject = obj;
            var held = pickedObject?.GetComponent<Item>();
            if (pickedObject == null) { Report("pickedObject is NULL, LINE : 171"); return; }
            if (held == null) { Report("Item component missing on picked Object, LINE : 177"); return; }
            var compartment = obj.GetComponent<Category>();
            if (compartment == null) { Report("Category component missing on interacted Object, LINE : 209"); return; }

            // Just an opened box can exchange products with a compartment. A closed box or carried
            // furniture takes the other branch, which removes the compartment's highlight and
            // closes what surrounds it.
            if (held.itemName == GameUtils.ITEM_PARCEL && held.isObjectOpened)
                LookAtCompartmentWithOpenBox(obj, compartment, held);
            else
                LeaveCompartment(obj, compartment);
            return;
        }

        // Anything else: the compartment (if any) loses its product outlines.
        if (interactedObject != null && interactedObject.GetComponent<Category>() is { } current)
            OutlineProducts(current, current.remainingItemsNum, null);
        hud.SetShown(HudElement.PlaceButton, false);
        hud.SetShown(HudElement.TakeButton, false);
    }

    private void LookAtCompartmentWithOpenBox(GameObject obj, Category compartment, Item box)
    {
        // Opens the surrounding doors first. They are closed again by LeaveCompartment, or by
        // EmptyInteractedObj when the aim moves to another target with something still in hand.
        OpenAncestors(obj);
        if (box.productParent == null) { Report("pickedItem.productParent is NULL, LINE : 227"); return; }
        var holder = box.productParent.GetComponent<Category>();
        int n = compartment.remainingItemsNum;
        if (n > 0)
        {
            if (holder != null && holder.remainingItemsNum <= 0) AdaptEmptyBox(box, compartment, obj);
            // The holder is read again because AdaptEmptyBox may have pointed the box at another
            // one. For example, an empty box facing 5 products that it can carry is switched, its
            // new holder has the compartment's type, and the 5 products turn green. If no switch
            // happened, the old holder decides the colour.
            holder = box.productParent?.GetComponent<Category>();
            var colour = holder != null && holder.categoryType == compartment.categoryType ? Green : Red;
            OutlineProducts(compartment, n, colour);
        }
        else
        {
            // With no products to outline, the compartment's own mesh and outline are shown as the
            // target. Both have to be switched off again when the aim leaves.
            var volume = obj.GetComponent<MeshRenderer>();
            if (volume != null) volume.Enabled = true;
            Highlight(obj, true);
            hud.SetShown(HudElement.PlaceButton, true);
            hud.SetShown(HudElement.TakeButton, true);
        }

        // The placing step of the tutorial, also run once: the stored 1 closes it. Controls are
        // frozen, and the throw and close buttons hidden, so that placing and taking are what is
        // left to do.
        if (Prefs.GetInt(DataStrings._ForTutorialPlacing) == 0 && TutorialRunning)
        {
            if (Tutorial != null) Tutorial.isPlayerJam = true;
            HideTutorialArrow();
            touchField?.UpCallForTouch();
            joystick?.UpCall();
            SetControls(false);
            Tutorial?.CompleteTask();
            Prefs.SetInt(DataStrings._ForTutorialPlacing, 1);
            hud.SetShown(HudElement.ThrowButton, false);
            hud.SetShown(HudElement.CloseButton, false);
        }
        // Applies to stocked and empty compartments alike, and comes after the tutorial step so
        // that both buttons are up when the hand hint is checked.
        hud.SetShown(HudElement.PlaceButton, true);
        hud.SetShown(HudElement.TakeButton, true);
        if (TutorialRunning) Tutorial?.CheckHandShowForPlace();
    }

    /// <summary>An empty open box looking at a stocked compartment switches to that compartment's product.</summary>
    private static void AdaptEmptyBox(Item box, Category compartment, GameObject compartmentObj)
    {
        if (box.listOfItemsObjAdjustableInThisBox == null) { Report("listOfItemsObjAdjustableInThisBox is NULL"); return; }
        var refDetails = compartment.Reference?.GetComponent<ItemDetails>();
        if (refDetails == null) return;
        foreach (var template in box.listOfItemsObjAdjustableInThisBox)
        {
            // Filters for templates whose product name equals the compartment's category type. A
            // box with no such template keeps its present holder.
            if (template?.GetComponent<ItemDetails>()?.Name != compartment.categoryType) continue;
            int choice = refDetails.indexOfProductChoice;
            // The index comes from the compartment's product, while the array belongs to the box,
            // so it has to be checked against this box: index 3 in an array of 3 is skipped, as is
            // an unfilled entry.
            if (choice < 0 || choice >= box.productsChoices.Length || box.productsChoices[choice] == null) continue;
            // Re-aims the box at another holder; type and category object are then copied over,
            // while the remaining count is left alone. The loop runs on, but the index is the same
            // for each match, so a second match repeats the same choice.
            box.productParent = box.productsChoices[choice];
            var holder = box.productParent!.GetComponent<Category>();
            if (holder != null)
            {
                holder.categoryType = compartment.categoryType;
                holder.categoryObj = compartment.categoryObj;
            }
            try
            {
                var compItem = compartmentObj.GetComponent<Item>();
                if (compItem != null && compItem._SupportMultipleShelves)
                {
                    box._SupportMultipleShelves = true;
                    // The list is copied so that the box and the compartment can change their
                    // storage types independently. A compartment without multiple-shelf support
                    // leaves the box's earlier values in place.
                    box._IndecesOfStorageType = new List<int>(compItem._IndecesOfStorageType);
                }
            }
            catch (Exception e) when (e is NullReferenceException or InvalidOperationException)
            {
                Report("Error checking for multiple shelf support");
            }
        }
    }

    private void LeaveCompartment(GameObject obj, Category compartment)
    {
        // Works on interactedObject, which the caller has just set to the compartment in view. It
        // reverses LookAtCompartmentWithOpenBox: doors, product outlines, mesh and own outline.
        if (interactedObject == null || interactedObject.GetComponent<Category>() is not { } current) return;
        CloseAncestors(interactedObject);
        OutlineProducts(current, current.remainingItemsNum, null);
        var volume = interactedObject.GetComponent<MeshRenderer>();
        if (volume != null) volume.Enabled = false;
        Highlight(interactedObject, false);
        CloseAncestors(interactedObject);
        _ = obj; _ = compartment;
    }

    /// <summary>Switches the player's look, stick, walking and turning on or off.</summary>
    internal void SetControls(bool on)
    {
        if (touchField != null) touchField.Enabled = on;
        if (joystick != null) joystick.Enabled = on;
        if (player != null) player.Enabled = on;
        if (playerCameraRotation != null) playerCameraRotation.Enabled = on;
    }

    /// <summary>Clears the selection (kept while a hold is in progress).</summary>
    public void EmptyInteractedObj()
    {
        // While the hold indicator is active the whole method is skipped, buttons included, so
        // callers cannot rely on the selection being null afterwards.
        if (hud.HoldFiller is { ActiveSelf: true }) return;
        if (interactedObject != null)
        {
            var obj = interactedObject;
            // A destroyed object is not touched any more; its reference is simply dropped.
            if (!obj.IsDestroyed)
            {
                var o = obj.GetComponent<Outline>();
                if (o != null) o.Enabled = false;
                var category = obj.GetComponent<Category>();
                // Covers outlines on all children, inactive ones included, instead of the counted
                // slots, so products that have moved since they were highlighted are switched off
                // too.
                if (category != null && category.remainingItemsNum > 0)
                    foreach (var outline in obj.GetComponentsInChildren<Outline>(includeInactive: true)) outline.Enabled = false;
                if (category != null)
                {
                    var volume = obj.GetComponent<MeshRenderer>();
                    // The mesh and the doors are reset just with something in hand, because that
                    // is the state in which LookAtCompartmentWithOpenBox changes them. Code that
                    // empties the hands should therefore mind whether it clears the selection
                    // before or after changing isObjectInHand.
                    if (volume != null && isObjectInHand) volume.Enabled = false;
                    if (isObjectInHand) CloseAncestors(obj);
                }
            }
            interactedObject = null;
        }
        hud.SetShown(HudElement.PlaceButton, false);
        hud.SetShown(HudElement.TakeButton, false);
        hud.SetShown(HudElement.SetPriceButton, false);
        hud.HideInteractableButton(isObjectInHand);
        hud.SetShown(HudElement.ItemCard, false);

        // With empty hands the open and close buttons could just refer to the selection that was
        // dropped, so they go as well. With something in hand they are set again below for the
        // held item.
        if (!isObjectInHand)
        {
            hud.SetShown(HudElement.OpenButton, false);
            hud.SetShown(HudElement.CloseButton, false);
            return;
        }
        var held = pickedObject?.GetComponent<Item>();
        if (held == null) return;
        if (held.canObjectOpen || held.itemName == GameUtils.ITEM_PARCEL) ShowOpenOrClose(held);
        // The place button was hidden above together with the selection, but carried furniture
        // with a preview is placed without selecting a compartment, so the button has to come
        // back.
        if (held.IsFurniture && shelfRenderObj != null)
        {
            hud.SetShown(HudElement.PlaceButton, true);
            if (TutorialRunning) Tutorial?.CheckHandShowForPlace();
        }
    }

    /// <summary>The interact button, or a tap on the highlighted object.</summary>
    public void OnClickInteractableButton()
    {
        // The action is chosen by the item name of the selection, not of the object under the aim.
        // A selection without an Item, or of a kind without a case such as furniture, makes the
        // click do nothing.
        if (interactedObject == null) return;
        var kind = interactedObject.GetComponent<Item>()?.itemName;
        switch (kind)
        {
            case GameUtils.ITEM_PARCEL: PickObjectInHand(); break;
            case GameUtils.ITEM_PC: AccessPC(); break;
            case GameUtils.ITEM_CHECKOUT: AccessCheckOut(); break;
            case GameUtils.ITEM_SIGNBOARD: OnClickSignBoard(); break;
            case GameUtils.ITEM_PRICEBAR: OnClickSetPrice(); break;
            case GameUtils.ITEM_SELLER: SellingStore(); break;
            case GameUtils.ITEM_CASHIER_REWARD: HireCashier(); break;
            case GameUtils.ITEM_DOCTOR_ROOM: HireDoctor(); break;
            case GameUtils.ITEM_DOCTOR_UPGRADE: OnClickDoctorUpgrade(); break;
        }
    }
}
