using System.Globalization;
using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>Each level's fastest win, kept in the save store in tenths of a second (<see cref="SaveKeys.BestTime"/>).</summary>
public static class BestTimes
{
    /// <summary>The level's best time in seconds, or null while it was never won.</summary>
    public static double? Of(int level)
    {
        int tenths = SaveStore.GetInt(SaveKeys.BestTime(level));
        return tenths > 0 ? tenths / 10.0 : null;
    }

    /// <summary>A win of the level in <paramref name="seconds"/>: kept when it beats the best; true when it did.</summary>
    public static bool Record(int level, double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0) return false;
        // At least a tenth, so a kept time never reads as "never won".
        int tenths = (int)Math.Clamp(Math.Round(seconds * 10), 1, int.MaxValue);
        int best = SaveStore.GetInt(SaveKeys.BestTime(level));
        if (best > 0 && best <= tenths) return false;
        SaveStore.SetInt(SaveKeys.BestTime(level), tenths);
        return true;
    }

    /// <summary>A time as the panels and the grid show it: "1:07.3", or "47.3 s" under a minute.</summary>
    public static string Format(double seconds)
    {
        double t = Math.Round(seconds * 10) / 10;
        if (t < 60) return t.ToString("0.0", CultureInfo.InvariantCulture) + " s";
        int minutes = (int)(t / 60);
        return minutes.ToString(CultureInfo.InvariantCulture) + ":" + (t - minutes * 60).ToString("00.0", CultureInfo.InvariantCulture);
    }
}
