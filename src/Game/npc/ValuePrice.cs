using Zorvik.Engine;

namespace Zorvik;

/// <summary>The face value, in dollars, of a note or coin of the till.</summary>
public sealed class ValuePrice : Component
{
    public float valuePrice;
}
