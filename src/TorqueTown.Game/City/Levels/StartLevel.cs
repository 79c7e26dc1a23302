using System.Collections;
using TorqueTown.Game.Progress;
using TorqueTown.Platform.Ads;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Game.City.Levels;

/// <summary>
/// The level start of the city: reads the mode and the selected level, activates that level's
/// object (or the free-roam spawn object) and runs the three-minute countdown of a level.
/// </summary>
public sealed class StartLevel : Component
{
    /// <summary>Every level has a time limit of 180 seconds (3:00).</summary>
    public const int TimeLimit = 180;

    /// <summary>One level object per level index, in index order.</summary>
    public SceneObject?[] levels = Array.Empty<SceneObject?>();

    /// <summary>The countdown display; its parent's parent is the timer panel.</summary>
    public Text? timeLeft;

    public LevelEnd? endScript;
    public SceneObject? freeRoamSpawnpoint;

    public bool isCounting = true;
    public int currCountdownValue = TimeLimit;

    /// <summary>"mm:ss" for every second of the limit, made once so the countdown allocates nothing.</summary>
    private static readonly string[] TimeTexts = MakeTimeTexts();

    private readonly WaitSeconds _oneSecond = new(1f);

    /// <summary>True when the scene runs a level (false in free roam, also after a stored level index without a level object).</summary>
    public bool IsLevel { get; private set; }

    /// <summary>The level index being driven; -1 in free roam.</summary>
    public int LevelIndex { get; private set; } = -1;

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
        level.SetActive(true);
        StartRoutine(StartCountdown());
        Engine.Ads.ShowBanner(BannerPosition.Top, BannerType.Banner);
    }

    private void StartFreeRoam()
    {
        freeRoamSpawnpoint?.SetActive(true);
        timeLeft?.Transform.Parent?.Parent?.SceneObject.SetActive(false);
        if (Engine.Ads.IsInterstitialAvailable())
        {
            Engine.Ads.ShowInterstitial();
        }
    }

    /// <summary>The countdown routine: one step per second of game time, the fail screen when the time is out.</summary>
    public IEnumerator StartCountdown()
    {
        while (true)
        {
            if (!isCounting)
            {
                yield break;
            }
            if (currCountdownValue < 1)
            {
                endScript?.LevelFail();
                isCounting = false;
                yield break;
            }
            if (timeLeft != null)
            {
                timeLeft.Value = FormatTime(currCountdownValue);
            }
            yield return _oneSecond;
            currCountdownValue--;
        }
    }

    public int GetTime() => currCountdownValue;
}
