namespace Zorvik;

/// <summary>Render and physics layers of the store. The aim and touch rays depend on these numbers.</summary>
public static class Layers
{
    /// <summary>Everything at rest; the touch ray sees only this layer.</summary>
    public const int Default = 0;
    /// <summary>Products on display and shopper interaction points; no ray sees them.</summary>
    public const int IgnoreRaycast = 2;
    /// <summary>The floor: the only layer a furniture placement preview may touch.</summary>
    public const int Floor = 8;
    /// <summary>Ignored by the aim ray.</summary>
    public const int AimIgnored = 11;
    /// <summary>Ignored by the aim ray.</summary>
    public const int AimIgnored2 = 13;
    /// <summary>A furniture piece while it is carried.</summary>
    public const int CarriedFurniture = 14;
    /// <summary>A box or product in the player's hands, drawn by the in-hand camera.</summary>
    public const int InHand = 15;
    /// <summary>Checkout objects the player taps at the counter.</summary>
    public const int Checkout = 16;

    /// <summary>Tag of every collider the player can interact with.</summary>
    public const string InteractableTag = "InteractableItem";
}
