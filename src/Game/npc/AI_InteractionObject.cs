using Zorvik.Engine;

namespace Zorvik;

/// <summary>A point where shoppers and patients stop, for example in front of a shelf.</summary>
public sealed class AI_InteractionObject : Component
{
}
