using Zorvik.Engine;

namespace Zorvik;

/// <summary>
/// The graphics quality choice shared by the main menu and the store's settings: drop-down index i is
/// graphics level i + 1 (Low .. Ultra), stored under "Game Quality".
/// </summary>
public static class QualitySetting
{
    public static void Apply(GameRuntime rt, int qualityIndex)
    {
        int level = Math.Clamp(qualityIndex + 1, 1, GraphicsSettings.LevelNames.Length - 1);
        rt.Graphics.QualityLevel = level;
        rt.Prefs.SetInt(GameUtils.PREF_SET_QUALITY_LEVEL, level);
    }

    /// <summary>
    /// Applies the stored level and returns the drop-down index to show. Never chosen: the desktop's own
    /// default level stays, rather than the lowest level with no option selected.
    /// </summary>
    public static int ApplyStored(GameRuntime rt)
    {
        int stored = rt.Prefs.GetInt(GameUtils.PREF_SET_QUALITY_LEVEL, 0);
        if (stored <= 0)
        {
            int index = Math.Max(0, rt.Graphics.QualityLevel - 1);
            rt.Graphics.QualityLevel = index + 1;
            return index;
        }
        int chosen = Math.Clamp(stored, 1, GraphicsSettings.LevelNames.Length - 1) - 1;
        Apply(rt, chosen);
        return chosen;
    }
}
