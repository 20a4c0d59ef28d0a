using System.Globalization;
using System.Numerics;
using Zorvik.Engine;
using static Zorvik.HudWidgets;

namespace Zorvik;

/// <summary>
/// The in-game day clock. It runs from 09:00 to 21:00 while the store is open, shows the time and
/// the day on the HUD, dims the sun and turns the sky to night in the evening, and ends the day at
/// 21:00. The clock advances by game time, so it stands still whenever game time is frozen.
/// </summary>
public sealed class DayTimer : Component
{
    public static DayTimer? instance { get => Singleton<DayTimer>.Get(); set => Singleton<DayTimer>.Set(value); }

    /// <summary>09:00, when every day starts.</summary>
    public const float DayStart = 32400f;
    /// <summary>21:00, when the store closes.</summary>
    public const float DayEnd = 75600f;
    /// <summary>18:00, when the evening light begins.</summary>
    public const float DuskStart = 64800f;
    /// <summary>In-game seconds per second of game time: an in-game hour lasts 36 s, a whole day 432 s.</summary>
    public const float ClockSpeed = 3600f / 36f;
    /// <summary>How close to 09:00 the clock must be for the day-start event.</summary>
    public const float DayStartWindow = 5f;
    /// <summary>A day has this many seconds; a saved time outside it is not a time of day.</summary>
    public const float SecondsPerDay = 86400f;
    /// <summary>The sun never gets dimmer than this.</summary>
    public const float LowestLight = 0.4f;
    /// <summary>Below this intensity the night sky is shown.</summary>
    public const float NightBelow = 0.7f;

    public static readonly Color RunningColor = Color.Black;
    public static readonly Color PausedColor = new(255, 0, 0);

    /// <summary>Names of the clock's widgets on the HUD.</summary>
    public const string ClockChipName = "dayClock", TimeTextName = "timeText", DayCounterTextName = "dayCounterText";

    public Label? timeText;
    /// <summary>Seconds since midnight.</summary>
    public float timeValue = DayStart;
    public bool timerActive;
    public Label? dayCounterText;
    public int dayCounter;
    public bool dayStartEventSent;
    /// <summary>The last intensity given to the sun, 0.4 .. 1 (1 is the sun's daytime strength).</summary>
    public float directionalLightIntensity = 1f;

    protected override void OnCreated() => instance = this;
    protected override void OnDestroyed() { if (instance == this) instance = null; }

    protected override void OnStarted()
    {
        var save = SaveData.Instance;
        CorrectSavedDay(save, Runtime.Log);
        timerActive = false;
        // The clock continues from the saved time of day, so that a snapshot does not turn it back to 09:00.
        timeValue = save.dayTime;
        var hud = UIManager.Instance?.Root;
        timeText ??= hud?.Find<Label>(TimeTextName);
        dayCounterText ??= hud?.Find<Label>(DayCounterTextName);
        DisplayTime(timeValue);
        dayCounter = save.dayCounter;
        ShowDayCounter(dayCounter);
        UpdateLighting(timeValue);
        if (GameManager.Instance is { } manager && !manager.HasPersistence(DayPersistence.DayClockStep))
            DayPersistence.RegisterDayClock(manager, this);
    }

    /// <summary>
    /// A damaged or hand-edited save may hold a time that is no time of day, or a negative day: the day
    /// restarts at 09:00, the day number is at least 0, and each correction is logged.
    /// </summary>
    public static void CorrectSavedDay(SaveData save, PlatformLog log)
    {
        if (!(save.dayTime >= 0f && save.dayTime <= SecondsPerDay))
        {
            log.Warn("Saved day time " + save.dayTime.ToString("R", CultureInfo.InvariantCulture) + " is outside 0-86400; the day restarts at 09:00");
            save.dayTime = DayStart;
        }
        if (save.dayCounter < 0)
        {
            log.Warn("Saved day number " + save.dayCounter.ToString(CultureInfo.InvariantCulture) + " is negative; it is set to 0");
            save.dayCounter = 0;
        }
    }

    protected override void OnUpdate()
    {
        if (timerActive)
        {
            StartTimer();
            DisplayTime(timeValue);
            if (timeText != null) timeText.Color = RunningColor;
        }
        else if (timeText != null) timeText.Color = PausedColor;

        if (timeValue >= DayEnd) EndDay();

        if (SuperMarketManager.Instance?.isDayEnded == true && timerActive) timerActive = false;
    }

    /// <summary>Advances the clock by this frame and marks it running; sends the day-start event at 09:00.</summary>
    public void StartTimer()
    {
        if (!dayStartEventSent && MathF.Abs(DayStart - timeValue) <= DayStartWindow)
        {
            dayStartEventSent = true;
            CustomEventManager.Instance?.DayStart(SaveData.Instance.dayCounter.ToString(CultureInfo.InvariantCulture));
        }
        timerActive = true;
        timeValue += Time.DeltaTime * ClockSpeed;
        UpdateLighting(timeValue);
    }

    public void PauseTimer() => timerActive = false;

    /// <summary>The clock text of a time: "09:00 AM", "12:30 PM", "01:05 PM", "12:30 AM".</summary>
    public static string FormatTime(float seconds)
    {
        int h = (int)MathF.Floor(seconds / 3600f);
        int m = (int)MathF.Floor(seconds % 3600f / 60f);
        int shown = h < 13 ? h : h - 12;
        if (shown == 0) shown = 12;
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00} {2}", shown, m, h > 11 ? "PM" : "AM");
    }

    public void DisplayTime(float seconds)
    {
        if (timeText == null) return;
        // The text changes once a minute of the clock; the frames between leave it as it is.
        float minute = MathF.Floor(seconds / 60f);
        if (minute == _shownMinute && timeText.Text.Length > 0) return;
        _shownMinute = minute;
        timeText.Text = FormatTime(seconds);
    }

    private float _shownMinute = float.NaN;

    private void ShowDayCounter(int day)
    {
        if (dayCounterText != null) dayCounterText.Text = "Day " + day.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The sun's intensity at a time of the evening (18:00 to 21:00); null outside it.</summary>
    public static float? EveningLight(float seconds)
    {
        if (!(seconds >= DuskStart && seconds <= DayEnd)) return null;
        return MathF.Max(LowestLight, 1f - 0.6f * (seconds - DuskStart) / 10800f);
    }

    /// <summary>The light intensity for a time, as <see cref="UpdateLighting"/> would set it, without setting anything.</summary>
    public float Interpolate(float seconds) => EveningLight(seconds) ?? directionalLightIntensity;

    /// <summary>In the evening dims the sun and, once it is below 0.7, shows the night sky; at other times leaves both.</summary>
    public void UpdateLighting(float seconds)
    {
        if (EveningLight(seconds) is not { } intensity) return;
        directionalLightIntensity = intensity;
        ApplyLight(intensity);
    }

    /// <summary>Full daylight and the day sky (the next morning).</summary>
    public void ResetLighting()
    {
        directionalLightIntensity = 1f;
        ApplyLight(1f);
    }

    private void ApplyLight(float intensity)
    {
        var market = SuperMarketManager.Instance;
        if (market == null) return;
        if (market.directionalLight is { } sun) sun.Intensity = market.daylightIntensity * intensity;
        bool night = intensity < NightBelow;
        Runtime.Render.Sky = night ? market.nightMaterial : market.dayMaterial;
        // The street's ambient light fades with the sun; the store's lamps are lights of their own and stay on.
        float dusk = (1f - intensity) / (1f - LowestLight);
        Runtime.Render.Ambient = Color.Lerp(market.dayAmbient, market.nightAmbient, dusk);
    }

    /// <summary>Closes the day at 21:00: the store closes and the next day is set to start at 09:00.</summary>
    public void EndDay()
    {
        var market = SuperMarketManager.Instance;
        if (market != null) market.isDayEnded = true;

        timeValue = DayStart;
        dayCounter += 1;
        SaveData.Instance.dayCounter = dayCounter;
        dayStartEventSent = false;

        CustomEventManager.Instance?.DayEnd(dayCounter.ToString(CultureInfo.InvariantCulture));

        var ui = UIManager.Instance;
        bool shopperWaiting = (AIManager.Instance?.totalCustomersAtCounter ?? 0) > 0;
        if (!shopperWaiting) ui?.endDayButton.SetActive(true);

        timerActive = false;
        ui?.objectivePanel.SetActive(false);

        if (!shopperWaiting) ui?.endDayObjectiveNoCust.SetActive(true);
        else ui?.endDayObjectiveWithCust.SetActive(true);

        if (market?.signBoard is { isObjectOpened: true } board) board.ChangeSignBoard();
    }

    /// <summary>
    /// The checkout calls this after a shopper has paid and has been taken off
    /// <see cref="AIManager.totalCustomersAtCounter"/>. After the day has ended and with nobody left at
    /// the counter, the day can be closed: the end-day button and its prompt appear.
    /// </summary>
    public void ShopperPaid()
    {
        if (SuperMarketManager.Instance?.isDayEnded != true) return;
        if ((AIManager.Instance?.totalCustomersAtCounter ?? 0) > 0) return;
        var ui = UIManager.Instance;
        if (ui == null) return;
        ui.endDayButton.SetActive(true);
        ui.endDayObjectiveNoCust.SetActive(true);
        ui.endDayObjectiveWithCust.SetActive(false);
    }

    /// <summary>The next morning: full daylight, the clock running from 09:00 and the day number shown.</summary>
    internal void StartNextDay()
    {
        ResetLighting();
        timerActive = true;
        if (SuperMarketManager.Instance is { } market) market.isDayEnded = false;
        ShowDayCounter(SaveData.Instance.dayCounter);
    }

    /// <summary>The HUD's clock chip at the top right, under the buttons: the day and the time.</summary>
    public static Widget BuildClock(Widget hud)
    {
        var chip = hud.Add(new Panel(ClockChipName) { Color = new Color(250, 251, 253, 235), CornerRadius = 21, BorderColor = new Color(18, 26, 34, 90), BorderWidth = 1.5f });
        chip.At(1, 0, -18, 76, 250, 42);
        chip.Pivot = new Vector2(1, 0);
        var day = Text(chip, DayCounterTextName, "Day 1", 19, HudTheme.TealDark, TextAlign.Left, true);
        day.At(0, 0.5f, 16, 0, 100, 34); day.Pivot = new Vector2(0, 0.5f);
        var time = Text(chip, TimeTextName, FormatTime(DayStart), 22, PausedColor, TextAlign.Right, true);
        time.At(1, 0.5f, -16, 0, 130, 34); time.Pivot = new Vector2(1, 0.5f);
        return chip;
    }
}
