namespace Zorvik;

/// <summary>A checkout was booked: published once per payment, with the bill that was paid.</summary>
public sealed record CheckoutCompleted(float Amount);
