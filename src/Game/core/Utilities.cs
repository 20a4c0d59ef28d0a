using System.Globalization;

namespace Zorvik;

/// <summary>Small helpers shared across the game.</summary>
public static class Utilities
{
    /// <summary>The date and time as "yyyy-MM-dd HH:mm:ss" (24-hour clock, no fractions), whatever the system locale.</summary>
    public static string GetDateTimeNowInString(DateTime dateTime) =>
        dateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
}
