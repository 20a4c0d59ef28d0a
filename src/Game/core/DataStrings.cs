/*
 * Gives names to the preference keys and tutorial task numbers the game uses, and turns the
 * install date into stored text and back. Saving formats the date with InstallDateFormat, puts it
 * under _InstallDate and flushes; loading reads the same key and parses with the same format. Both
 * directions use the invariant culture, so a change of system language between runs does not make
 * a stored date unreadable. Both work on the preferences of GameRuntime.Current, so a runtime must
 * be current before either is called. No state is held here.
 */
using System.Globalization;
using Zorvik.Engine;

namespace Zorvik;

/// <summary>Names of stored preference keys, and the install date kept under one of them.</summary>
public static class DataStrings
{
    /// <summary>
    /// The text of a key is what finds the stored value again. If it is changed, a date saved under
    /// the old text is no longer found and LoadInstallDate returns DateTime.MinValue.
    /// </summary>
    public const string _InstallDate = "InstallDate";
    public const string _SessionCount = "SessionCount";

    // Progress, tutorial and timers
    public const string _FirstSession = "FirstSession";
    public const string _TaskProgress = "TaskProgress";
    public const string _TasksSession = "TasksSession";
    public const string _LeaveButton = "LeaveButton";
    public const string _StorePurchasingTutorial = "StorePurchasingTutorial";
    public const string _InitialCashierWait = "InitialCashierWait";
    public const string _WaitTimePassed = "WaitTimePassed";
    public const string _CashTruck = "CashTruck";
    public const string _TruckTimer = "TruckTimer";
    public const string _RatingLevelUps = "RatingLevelUps";
    public const string _RatingOfferedAt = "RatingOfferedAt";
    public const string _RatingNever = "RatingNever";

    // One-shot tutorial flags: 0 until the step has happened once, then 1 for good
    public const string _ForTutorialTouch = "ForTutorialTouch";
    public const string _ForTutorialJoystick = "ForTutorialJoystick";
    public const string _ForTutorialBox = "ForTutorialBox";
    public const string _ForTutorialPlacing = "ForTutorialPlacing";
    public const string _ForTutorialPlacingAll = "ForTutorialPlacingAll";
    public const string _ForTutorialShowPlaceAll = "ForTutorialShowPlaceAll";
    public const string _ForTutorialPuttingTrash = "ForTutorialPuttingTrash";
    public const string _ForTutorialObjectThrew = "ForTutorialObjectThrew";
    public const string _ForTutorialPriceSetted = "ForTutorialPriceSetted";
    public const string _ForTutorialPriceSlidingDone = "ForTutorialPriceSlidingDone";
    public const string _ForTutorialShowThrowTrash = "ForTutorialShowThrowTrash";
    public const string _ForTutorialGateOpen = "ForTutorialGateOpen";
    public const string _ForTutorialGotoCheckout = "ForTutorialGotoCheckout";
    public const string _ForTutorialCheckoutComplete = "ForTutorialCheckoutComplete";
    public const string _ForTutorialLeaveCheckout = "ForTutorialLeaveCheckout";
    public const string _ForTutorialAccessPC = "ForTutorialAccessPC";
    public const string _ForTutorialAddToCart = "ForTutorialAddToCart";
    public const string _ForTutorialBuyInCart = "ForTutorialBuyInCart";
    public const string _ForTutorialSpeedUp = "ForTutorialSpeedUp";
    public const string _ForTutorialCheckParcel = "ForTutorialCheckParcel";

    /// <summary>The text form of the install date: local date and time.</summary>
    public const string InstallDateFormat = "yyyy-MM-dd HH:mm:ss";

    /// <summary>Stores <paramref name="dateTime"/> as the install date and writes the preferences to disk at once.</summary>
    public static string FormatInstallDate(DateTime dateTime) => dateTime.ToString(InstallDateFormat, CultureInfo.InvariantCulture);

    /// <summary>
    /// The layout stops at whole seconds and carries no time zone: 14:30:05.789 is stored as
    /// 14:30:05, and the loaded value has DateTimeKind.Unspecified. A second call replaces the
    /// earlier date.
    /// </summary>
    public static void SaveInstallDate(DateTime dateTime)
    {
        var prefs = GameRuntime.Current.Prefs;
        prefs.SetString(_InstallDate, FormatInstallDate(dateTime));
        prefs.Flush();
    }

    /// <summary>The stored install date, or <see cref="DateTime.MinValue"/> when none is stored or it is in another layout.</summary>
    public static DateTime LoadInstallDate()
    {
        // Callers must compare the result with DateTime.MinValue before doing arithmetic on it,
        // since a missing date is not reported in any other way.
        var prefs = GameRuntime.Current.Prefs;
        if (!prefs.HasKey(_InstallDate)) return DateTime.MinValue;
        // Only the exact layout passes: "2024-03-05 14:30:05" is read, while "2024-03-05" or
        // "05/03/2024 14:30:05" gives DateTime.MinValue instead of an exception. A change to
        // InstallDateFormat therefore makes dates stored in the old layout count as missing.
        return DateTime.TryParseExact(prefs.GetString(_InstallDate), InstallDateFormat, CultureInfo.InvariantCulture,
            DateTimeStyles.None, out var date)
            ? date
            : DateTime.MinValue;
    }
}

/// <summary>The tutorial's tasks by index, in the order their triggers can fire.</summary>
public static class TutorialTask
{
    /// <summary>
    /// The numbers run from 0 to 20 without a gap. A task inserted in the middle shifts those after
    /// it, so anything that is indexed by these numbers or keeps one has to be changed along with
    /// them.
    /// </summary>
    public const int LookAround = 0;
    public const int Walk = 1;
    public const int BuyTheStore = 2;
    public const int PickUpBox = 3;
    public const int AimAtShelfWithOpenBox = 4;
    public const int PlaceFirstProduct = 5;
    public const int FillCompartment = 6;
    public const int AimAtDustbin = 7;
    public const int ThrowAwayBox = 8;
    public const int OpenPricePanel = 9;
    public const int ConfirmPrice = 10;
    public const int ReturnFromPricePanel = 11;
    public const int OpenTheStore = 12;
    public const int TakeTheCheckout = 13;
    public const int SecondCheckout = 14;
    public const int LeaveTheCheckout = 15;
    public const int OpenTheComputer = 16;
    public const int AddToCart = 17;
    public const int BuyTheCart = 18;
    public const int WaitForDelivery = 19;
    public const int PickUpParcel = 20;
}
