using TorqueTown.Game.Progress;
using TorqueTown.Platform.Ads;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Game.City.Levels;

/// <summary>
/// The level start of the city: reads the mode and the selected level, activates that level's
/// object (or the free-roam spawn object) and runs the level's clock: the time since the start by
/// the game clock in whole milliseconds, and the three-minute countdown shown from it.
/// </summary>
/// <remarks>
/// One rule ties the countdown to the end of the time: the countdown shows the whole seconds left,
/// rounded up, so it reads "00:00" only once no time is left, and that is the frame in which the
/// time is up (unless the finish count runs: then the finish decides).
/// </remarks>
public sealed class StartLevel : Component
{
    /// <summary>Every level has a time limit of 180 seconds (3:00).</summary>
    public const int TimeLimit = 180;

    public const int TimeLimitMs = TimeLimit * 1000;

    /// <summary>One level object per level index, in index order.</summary>
    public SceneObject?[] levels = Array.Empty<SceneObject?>();

    /// <summary>The countdown display; its parent's parent is the timer panel.</summary>
    public Text? timeLeft;

    public LevelEnd? endScript;
    public SceneObject? freeRoamSpawnpoint;

    /// <summary>True while the level's clock runs: from the start until the level ends or its time is up.</summary>
    public bool isCounting = true;

    /// <summary>The game time (seconds) at which the level started.</summary>
    public double startTime;

    /// <summary>"mm:ss" for every second of the limit, made once so the countdown allocates nothing.</summary>
    private static readonly string[] TimeTexts = MakeTimeTexts();

    private int _stoppedMs = -1;
    private int _shownSeconds = -1;

    /// <summary>True when the scene runs a level (false in free roam, also after a stored level index without a level object).</summary>
    public bool IsLevel { get; private set; }

    /// <summary>The level index being driven; -1 in free roam.</summary>
    public int LevelIndex { get; private set; } = -1;

    /// <summary>
    /// The time since the level started by the game clock, in whole milliseconds (rounded to the
    /// nearest); held where it was once the clock stopped. 0 in free roam.
    /// </summary>
    public int ElapsedMs => !IsLevel ? 0 : _stoppedMs >= 0 ? _stoppedMs : ToMs(Engine.Clock.TimeAsDouble - startTime);

    /// <summary>The whole seconds left, rounded up: 180 at the start, 0 only when no time is left.</summary>
    public int SecondsLeft => SecondsLeftAfter(ElapsedMs);

    /// <summary>The seconds the countdown shows after <paramref name="elapsedMs"/>: the time left rounded up to a whole second, never below 0.</summary>
    public static int SecondsLeftAfter(int elapsedMs)
    {
        var leftMs = (long)TimeLimitMs - elapsedMs;
        return leftMs <= 0 ? 0 : (int)((leftMs + 999) / 1000);
    }

    /// <summary>Seconds of game time as whole milliseconds, rounded to the nearest (a frame's 1/60 s adds up exactly).</summary>
    public static int ToMs(double seconds) => (int)Math.Clamp(Math.Round(seconds * 1000.0, MidpointRounding.AwayFromZero), 0, int.MaxValue);

    /// <summary>The "mm:ss" text of a number of seconds (0 to 180 come from a table).</summary>
    public static string FormatTime(int seconds) =>
        seconds >= 0 && seconds < TimeTexts.Length
            ? TimeTexts[seconds]
            : string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:00}:{1:00}", seconds / 60, seconds % 60);

    private static string[] MakeTimeTexts()
    {
        var texts = new string[TimeLimit + 1];
        for (var s = 0; s <= TimeLimit; s++)
        {
            texts[s] = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:00}:{1:00}", s / 60, s % 60);
        }
        return texts;
    }

    protected override void OnStarted()
    {
        var progress = Engine.Progress.Levels;
        if (progress.FreeRoam)
        {
            StartFreeRoam();
            return;
        }
        var index = progress.Selected;
        var level = index >= 0 && index < levels.Length ? levels[index] : null;
        if (level == null)
        {
            Engine.Log.Warning($"There is no level object for level {index}; starting free roam instead.");
            StartFreeRoam();
            // The car's spawner hides the arrow only when free roam was chosen; here nothing will carry the pointer tag.
            Scene!.Find(PlayerCarSpawn.PointingArrowName)?.SetActive(false);
            return;
        }
        IsLevel = true;
        LevelIndex = index;
        startTime = Engine.Clock.TimeAsDouble;
        level.SetActive(true);
        ShowTimeLeft();
        Engine.Ads.ShowBanner(BannerPosition.Top, BannerType.Banner);
    }

    private void StartFreeRoam()
    {
        isCounting = false;
        freeRoamSpawnpoint?.SetActive(true);
        // No interstitial here: the way into the city (DRIVE, START) already had its chance of one.
        timeLeft?.Transform.Parent?.Parent?.SceneObject.SetActive(false);
    }

    /// <summary>The countdown: the seconds left shown as they change, and the end of the time in the frame it shows "00:00".</summary>
    protected override void OnFrame()
    {
        if (!IsLevel || !isCounting)
        {
            return;
        }
        ShowTimeLeft();
        if (_shownSeconds > 0)
        {
            return;
        }
        if (endScript != null && endScript.isCounting)
        {
            // The car stands in the finish zone: its count decides, and the clock runs on to the finish.
            return;
        }
        Stop();
        endScript?.LevelFail();
    }

    /// <summary>Stops the level's clock at the time it reads now (the finish, or the end of the time).</summary>
    public void Stop()
    {
        if (!IsLevel || _stoppedMs >= 0)
        {
            return;
        }
        _stoppedMs = ElapsedMs;
        isCounting = false;
        ShowTimeLeft();
    }

    private void ShowTimeLeft()
    {
        var seconds = SecondsLeft;
        if (seconds == _shownSeconds)
        {
            return;
        }
        _shownSeconds = seconds;
        if (timeLeft != null)
        {
            timeLeft.Value = FormatTime(seconds);
        }
    }
}
