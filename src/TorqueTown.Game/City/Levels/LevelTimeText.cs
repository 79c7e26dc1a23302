using System.Globalization;

namespace TorqueTown.Game.City.Levels;

/// <summary>How the level panel and the results screen write a level's times.</summary>
public static class LevelTimeText
{
    /// <summary>What a level never finished shows in place of its best time.</summary>
    public const string NoTime = "--:--";

    /// <summary>A finish time of whole milliseconds as "m:ss.fff" ("0:41.250", "12:03.007"); <see cref="NoTime"/> for none.</summary>
    public static string Finish(int ms)
    {
        if (ms <= 0)
        {
            return NoTime;
        }
        var minutes = ms / 60000;
        var seconds = ms / 1000 % 60;
        var thousandths = ms % 1000;
        return string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}.{2:000}", minutes, seconds, thousandths);
    }

    /// <summary>A target time of whole seconds as "m:ss" ("0:34", "3:00").</summary>
    public static string Target(int seconds) =>
        string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}", Math.Max(0, seconds) / 60, Math.Max(0, seconds) % 60);

    /// <summary>A row of <paramref name="count"/> star glyphs (one to three).</summary>
    public static string Stars(int count) => count >= 3 ? "★★★" : count == 2 ? "★★" : "★";
}
