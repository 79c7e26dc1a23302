using System.Collections;
using System.Globalization;
using TorqueTown.Game.City.Hud;
using TorqueTown.Game.Content;
using TorqueTown.Game.Progress;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Game.City.Levels;

/// <summary>
/// The end of a level: the three-second count of a finish zone, the star rating by the time used,
/// the reward, the unlocking of the next level, the end and fail screens and the ways out of the level.
/// </summary>
public sealed class LevelEnd : Component
{
    public const int TimeLimit = StartLevel.TimeLimit;
    public const int TwoStarBand = LevelTargets.TwoStarBand;
    public const int MoneyPerStar = 2000;
    public const float FillPerStar = 0.3333f;
    public const int CountStart = 3;

    /// <summary>How loud the count's beeps and the end-of-level stings play.</summary>
    public const float BeepVolume = 0.7f;
    public const float StingVolume = 0.8f;

    public SceneObject? countingScreen;
    public Text? countScreenText;
    public SceneObject? endScreen;
    public Image? starFiller;
    public SceneObject? failScreen;
    public StartLevel? LevelTimer;
    public Text? moneyReceived;

    /// <summary>Per level index, the time in seconds within which the level earns three stars.</summary>
    public int[] LevelsTimes = Array.Empty<int>();

    /// <summary>The end screen's next-level control; hidden when the level ended is the last one.</summary>
    public SceneObject? nextLevelControl;

    public bool isCounting;
    public int count = CountStart;
    public bool isEnded;

    /// <summary>True once the fail screen is shown; a failed level can no longer end in success.</summary>
    public bool isFailed;

    /// <summary>The stars of the latest finish (0 before one).</summary>
    public int LastStars { get; private set; }

    /// <summary>The time of the latest finish in whole milliseconds (0 before one).</summary>
    public int LastFinishMs { get; private set; }

    /// <summary>True when the latest finish set the level's best time.</summary>
    public bool LastWasNewBest { get; private set; }

    /// <summary>The finish time, best time and targets of the end screen.</summary>
    public LevelResultsView? results;

    private static readonly string[] CountTexts = { "0", "1", "2", "3" };
    private readonly WaitSeconds _oneSecond = new(1f);

    /// <summary>Stars for a finish of <paramref name="finishMs"/> milliseconds when three stars need less than <paramref name="threeStarTime"/> seconds.</summary>
    public static int StarsFor(int finishMs, int threeStarTime) => new LevelTargets(threeStarTime).StarsFor(finishMs);

    /// <summary>Starts the three-second count unless one runs or the level has ended.</summary>
    public void ResetCount()
    {
        if (isCounting || isEnded || isFailed)
        {
            return;
        }
        ResetStats();
        StartRoutine(StartCount());
        countingScreen?.SetActive(true);
        Beep(count);
    }

    /// <summary>The beep of a count shown: 3, 2 and 1 beep; at 0 the level-complete sting plays instead.</summary>
    private void Beep(int shown)
    {
        if (shown > 0)
        {
            var audio = Engine.Audio;
            audio.Play(audio.Sounds.CountdownBeep, BeepVolume);
        }
    }

    public IEnumerator StartCount()
    {
        isCounting = true;
        while (isCounting && count > 0)
        {
            yield return _oneSecond;
            count--;
            if (countScreenText != null)
            {
                countScreenText.Value = count >= 0 && count < CountTexts.Length ? CountTexts[count] : count.ToString(CultureInfo.InvariantCulture);
            }
            if (isCounting)
            {
                Beep(count);
            }
        }
        if (count == 0)
        {
            EndLevel();
        }
        isCounting = false;
    }

    public void ResetStats()
    {
        countingScreen?.SetActive(false);
        count = CountStart;
    }

    /// <summary>
    /// Ends the level in success: the clock stops at the finish time, which rates it, may become
    /// the level's best time, pays the reward and opens the next level; then the end screen.
    /// </summary>
    public void EndLevel()
    {
        if (isFailed || (LevelTimer != null && !LevelTimer.IsLevel))
        {
            // Nothing is rated after a failure, nor in free roam, which has no level to finish.
            return;
        }
        if (isEnded)
        {
            // The screen is already up: a second finish of the same run changes nothing.
            return;
        }
        var audio = Engine.Audio;
        audio.Play(audio.Sounds.LevelComplete, StingVolume);
        isEnded = true;
        LevelTimer?.Stop();
        // No interstitial over the results: it would hide the stars and the money just earned. The
        // next change of scene that may show one does so, if the ad rule allows.
        var levels = Engine.Progress.Levels;
        var index = levels.Selected;
        levels.Open(index + 1);
        var finishMs = LevelTimer?.ElapsedMs ?? TimeLimit * 1000;
        LastFinishMs = finishMs;
        int threeStarTime;
        if (index >= 0 && index < LevelsTimes.Length)
        {
            threeStarTime = LevelsTimes[index];
        }
        else
        {
            Engine.Log.Warning($"There is no three-star time for level {index}; rating it by the time limit alone.");
            threeStarTime = 0;
        }
        var targets = new LevelTargets(threeStarTime);
        var stars = targets.StarsFor(finishMs);
        LastStars = stars;
        levels.SetStars(index, stars);
        var isNewBest = levels.RecordFinish(index, finishMs);
        LastWasNewBest = isNewBest;
        if (starFiller != null)
        {
            starFiller.FillAmount = stars * FillPerStar;
        }
        var reward = stars * MoneyPerStar;
        if (moneyReceived != null)
        {
            moneyReceived.Value = reward.ToString(CultureInfo.InvariantCulture);
        }
        Engine.Progress.Wallet.Add(reward);
        if (nextLevelControl != null && LevelTimer != null)
        {
            nextLevelControl.SetActive(index + 1 < LevelTimer.levels.Length && LevelTimer.levels[index + 1] != null);
        }
        results?.Show(finishMs, levels.BestTimeMs(index), isNewBest, targets, stars);
        endScreen?.SetActive(true);
        countingScreen?.SetActive(false);
    }

    /// <summary>The countdown ran out: shows the fail screen, unless the level already ended or its finish count runs.</summary>
    public void LevelFail()
    {
        if (isEnded || isCounting)
        {
            return;
        }
        if (!isFailed)
        {
            var audio = Engine.Audio;
            audio.Play(audio.Sounds.LevelFailed, StingVolume);
        }
        isFailed = true;
        failScreen?.SetActive(true);
    }

    public void RestartLevel()
    {
        Engine.Clock.TimeScale = 1f;
        Engine.Loading.LoadScene(SceneNames.OpenCity, SceneNames.LoadScreen, false);
    }

    public void NextLevel()
    {
        Engine.Clock.TimeScale = 1f;
        var levels = Engine.Progress.Levels;
        levels.Select(levels.Selected + 1);
        Engine.Loading.LoadScene(SceneNames.OpenCity, SceneNames.LoadScreen, false);
    }

    public void GoGarage()
    {
        Engine.Clock.TimeScale = 1f;
        Engine.Loading.LoadScene(SceneNames.Garage, SceneNames.LoadScreen, false);
    }
}
