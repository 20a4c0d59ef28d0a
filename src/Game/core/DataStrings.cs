using System.Globalization;
using Zorvik.Engine;

namespace Zorvik;

/// <summary>Names of stored preference keys, and the install date kept under one of them.</summary>
public static class DataStrings
{
    public const string _InstallDate = "InstallDate";
    public const string _SessionCount = "SessionCount";

    /// <summary>The text form of the install date: local date and time.</summary>
    public const string InstallDateFormat = "yyyy-MM-dd HH:mm:ss";

    /// <summary>Stores <paramref name="dateTime"/> as the install date and writes the preferences to disk at once.</summary>
    public static void SaveInstallDate(DateTime dateTime)
    {
        var prefs = GameRuntime.Current.Prefs;
        prefs.SetString(_InstallDate, dateTime.ToString(InstallDateFormat, CultureInfo.InvariantCulture));
        prefs.Flush();
    }

    /// <summary>The stored install date, or <see cref="DateTime.MinValue"/> when none is stored or it is in another layout.</summary>
    public static DateTime LoadInstallDate()
    {
        var prefs = GameRuntime.Current.Prefs;
        if (!prefs.HasKey(_InstallDate)) return DateTime.MinValue;
        return DateTime.TryParseExact(prefs.GetString(_InstallDate), InstallDateFormat, CultureInfo.InvariantCulture,
            DateTimeStyles.None, out var date)
            ? date
            : DateTime.MinValue;
    }
}
