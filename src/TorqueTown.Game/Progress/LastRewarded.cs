using System.Globalization;
using TorqueTown.Platform.Core;

namespace TorqueTown.Game.Progress;

/// <summary>
/// The moment of the last daily claim ("last_rewarded"): a local date and time kept as the current culture's
/// general date-and-time text (short date, long time, whole seconds), read back with the current culture.
/// </summary>
/// <remarks>
/// The text outlives a change of the device's culture, so a reading that makes no sense (more than a day
/// ahead, or a century back, as a Buddhist-era year or swapped day and month give) is tried again under a few
/// cultures that write dates differently; the first sensible reading wins. Without one, the current culture's
/// reading stands (a date far in the future is simply not due yet). Text that no culture reads is unreadable.
/// </remarks>
public static class LastRewarded
{
    /// <summary>No culture's general date-and-time text is longer; a longer text is not read at all.</summary>
    public const int MaxTextLength = 64;

    /// <summary>How long after a claim the next daily reward is due.</summary>
    public static readonly TimeSpan RewardInterval = TimeSpan.FromDays(1);

    private static readonly TimeSpan AheadAllowed = TimeSpan.FromDays(1);
    private static readonly TimeSpan BackAllowed = TimeSpan.FromDays(100 * 365.25);

    /// <summary>Day-month orders, year-first dates and the calendars that count years differently.</summary>
    private static readonly string[] OtherCultures = ["en-GB", "en-US", "de-DE", "ja-JP", "th-TH", "fa-IR", "ar-SA"];

    /// <summary>The text written for <paramref name="moment"/>.</summary>
    public static string Format(DateTime moment, CultureInfo culture) => moment.ToString(culture);

    /// <summary>
    /// Reads the text; false when it is not a date and time at all. <paramref name="readWith"/> is the
    /// culture whose reading was taken (another than <paramref name="culture"/> when the text was written under one).
    /// </summary>
    public static bool TryRead(string text, CultureInfo culture, DateTime now, out DateTime moment, out CultureInfo readWith)
    {
        ArgumentNullException.ThrowIfNull(culture);
        moment = default;
        readWith = culture;
        if (string.IsNullOrWhiteSpace(text) || text.Length > MaxTextLength)
        {
            return false;
        }
        var first = DateTime.TryParse(text, culture, DateTimeStyles.None, out moment);
        var firstReading = moment;
        if (first && Sensible(moment, now))
        {
            return true;
        }
        var candidates = new List<CultureInfo>(OtherCultures.Length + 1) { CultureInfo.InvariantCulture };
        foreach (var name in OtherCultures)
        {
            candidates.Add(CultureInfo.GetCultureInfo(name));
        }
        foreach (var other in candidates)
        {
            if (other.Name != culture.Name && DateTime.TryParse(text, other, DateTimeStyles.None, out var reading) && Sensible(reading, now))
            {
                moment = reading;
                readWith = other;
                return true;
            }
        }
        moment = firstReading;
        return first;
    }

    /// <summary>
    /// When the next daily reward is due: a day after the stored claim, read with the current culture (no date
    /// overflows: a claim at the end of the calendar is due at its very end). When the stored text is no date
    /// at all the reward counts as due now, so the player can claim it and the claim writes a readable date
    /// again; the log says so, and says when the text was read under another culture than the current one.
    /// The garage's check and the daily panel both read the claim through here; <paramref name="report"/> false
    /// keeps the log quiet (for a reading that only decorates the menu).
    /// </summary>
    public static DateTime NextRewardDue(Engine engine, DateTime now, bool report = true) =>
        PlayerProgress.Of(engine).Daily.NextRewardDue(now, report);

    /// <summary>The same for the stored claim <paramref name="text"/>, telling <paramref name="log"/>.</summary>
    public static DateTime NextRewardDue(string text, Log log, DateTime now, bool report = true)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(log);
        var culture = CultureInfo.CurrentCulture;
        if (!TryRead(text, culture, now, out var claimed, out var readWith))
        {
            if (report)
            {
                log.Warning($"The last daily reward time \"{Log.Excerpt(text, 80)}\" cannot be read; the daily reward counts as due.");
            }
            return now;
        }
        if (report && readWith.Name != culture.Name)
        {
            log.Info($"The last daily reward time \"{text}\" was written under another culture; it reads as {claimed.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)}.");
        }
        return claimed > DateTime.MaxValue - RewardInterval ? DateTime.MaxValue : claimed + RewardInterval;
    }

    private static bool Sensible(DateTime moment, DateTime now) => moment - now <= AheadAllowed && now - moment <= BackAllowed;
}
