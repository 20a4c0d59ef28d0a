using System.Numerics;
using Zorvik.Engine;

namespace Zorvik;

/// <summary>
/// A point where shoppers and patients stop: in front of a shelf, a checkout standing point, an exit,
/// or a place at the doctor. It is tagged "StopTrigger" and has a stop volume (a box on the floor
/// around it); a character reacts to it only when the point is its current target, so each
/// character checks its own target's volume rather than the physics testing every volume against
/// every shape of the store.
/// </summary>
public sealed class AI_InteractionObject : Component
{
    public const string StopTriggerTag = "StopTrigger";
    /// <summary>Size of the volume a point gets when it has none of its own: small, so that a character stops close to its spot.</summary>
    public static readonly Vector3 VolumeSize = new(0.3f, 1.2f, 0.3f);

    public bool isShelf;
    public bool isCheckoutCounter;
    public bool isFinalDestination;
    public bool isAtDoctorPoint;
    public bool isAtDoctorPoint2;
    /// <summary>The object one level above the point: for a shelf point, the shelf.</summary>
    public GameObject? parentObj;
    public List<Category> categoriesAvailableForAI = new();
    public GameObject? itemPickedByAI;

    /// <summary>The stop volume in the point's own space.</summary>
    public Vector3 volumeCenter = new(0, VolumeSize.Y / 2, 0);
    public Vector3 volumeSize = VolumeSize;

    protected override void OnCreated() => GameObject.Tag = StopTriggerTag;

    protected override void OnStarted()
    {
        GameObject.Tag = StopTriggerTag;
        parentObj = Transform.Parent?.GameObject;
        // A point without a kind that hangs under storage furniture is that shelf's point.
        if (!isShelf && !isCheckoutCounter && !isFinalDestination && !isAtDoctorPoint && !isAtDoctorPoint2)
            isShelf = GetComponentInParent<Item>()?.IsFurniture ?? false;
        if (isShelf) WidenAlongShelf();
    }

    // Several shoppers may want the same shelf: its volume runs along the whole front, so each one
    // standing beside another is still at the shelf.
    private void WidenAlongShelf()
    {
        var shelf = ShelfItem;
        if (shelf == null) return;
        float width = 0.7f;
        foreach (var c in shelf.GetComponentsInChildren<BoxCollider>(includeInactive: true))
            if (!c.IsTrigger) width = MathF.Max(width, c.Size.X * c.Transform.LossyScale.X);
        volumeSize = new Vector3(width + 0.4f, VolumeSize.Y, 0.9f);
    }

    /// <summary>Whether a body of <paramref name="radius"/> standing at <paramref name="position"/> overlaps the stop volume (on the floor plan).</summary>
    public bool Touches(Vector3 position, float radius)
    {
        var local = Transform.InverseTransformPoint(position) - volumeCenter;
        var s = Transform.LossyScale;
        float rx = s.X > 1e-6f ? radius / s.X : radius, rz = s.Z > 1e-6f ? radius / s.Z : radius;
        return MathF.Abs(local.X) <= volumeSize.X / 2 + rx && MathF.Abs(local.Z) <= volumeSize.Z / 2 + rz;
    }

    /// <summary>The shelf furniture this point belongs to (the nearest item above it).</summary>
    public Item? ShelfItem => Transform.Parent?.GameObject.GetComponentInParent<Item>();

    /// <summary>Takes the most recently placed product of a random stocked compartment of the shelf; null when the shelf is empty.</summary>
    public GameObject? AIGettingItemFromShelf()
    {
        categoriesAvailableForAI.Clear();
        itemPickedByAI = null;
        if (parentObj == null || parentObj.IsDestroyed) return null;
        foreach (var c in parentObj.GetComponentsInChildren<Category>(includeInactive: true))
            if (c.remainingItemsNum > 0) categoriesAvailableForAI.Add(c);
        if (categoriesAvailableForAI.Count == 0) return null;
        var cat = GameRandom.Of(Runtime).Pick(categoriesAvailableForAI);
        // The most recently placed product sits in the slot before the cursor; should the cursor and
        // the slots disagree, take the last product there is rather than thin air.
        int slot = Math.Min(cat.indexNum, cat.Transform.ChildCount) - 1;
        while (slot >= 0 && cat.Transform.GetChild(slot).ChildCount == 0) slot--;
        if (slot < 0) return null;
        // A product stocked into a slot whose last product a shopper is still reaching for sits after it:
        // the newest one is taken, never one already on its way to another shopper's hand.
        var at = cat.Transform.GetChild(slot);
        itemPickedByAI = at.GetChild(at.ChildCount - 1).GameObject;
        cat.indexNum--;
        cat.remainingItemsNum--;
        UpdateShelfDetails(cat);
        return itemPickedByAI;
    }

    /// <summary>Refreshes a compartment's label (and its shelf's stocked flag) after 1 s.</summary>
    public void UpdateShelfDetails(Category category) => Invoke(() =>
    {
        if (!category.IsDestroyed) category.UpdatePriceText();
    }, 1f);
}
