using Zorvik.Engine;

namespace Zorvik;

/// <summary>A product anchor in a compartment or box holder; it holds at most one product as its first child.</summary>
public sealed class Slot : Component
{
    public bool isBooked;
}
