using System.Globalization;
using TorqueTown.Game.Progress;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Game.City.Levels;

/// <summary>
/// One cell of the level grid: the level's number, its lock, its stars, its best time, its three
/// target times and whether it is the selected level. The cell's object also carries the button
/// the player touches.
/// </summary>
public sealed class LevelCell : Component
{
    /// <summary>Share of the star bar filled per star earned.</summary>
    public const float StarShare = 0.3333f;

    /// <summary>The level's number as the player sees it: index + 1.</summary>
    public Text? text;

    /// <summary>The star rating, drawn by the image's fill amount (0 to 1).</summary>
    public Image? stars;

    /// <summary>The row of earned stars; hidden on a locked cell.</summary>
    public SceneObject? starRow;

    /// <summary>The best time and the target times; hidden on a locked cell.</summary>
    public SceneObject? times;

    /// <summary>The best time, or "--:--" for a level never finished.</summary>
    public Text? bestTime;

    /// <summary>The times to beat for three, two and one star, in that order.</summary>
    public Text?[] targetTimes = new Text?[3];

    /// <summary>The lock overlay.</summary>
    public SceneObject? locked;

    /// <summary>The selection frame.</summary>
    public SceneObject? selected;

    /// <summary>The zero-based level index of this cell.</summary>
    public int level;

    /// <summary>
    /// Fills the cell for level index <paramref name="level"/> from the player's progress; its
    /// targets come from <paramref name="threeStarTime"/> (seconds; 0 or less shows none).
    /// </summary>
    public void SetCell(int level, int threeStarTime = 0)
    {
        this.level = level;
        var levels = Engine.Progress.Levels;
        var earned = levels.Stars(level);
        var unlocked = levels.OpenMark(level);
        var button = GetComponent<Button>();
        if (unlocked != 0)
        {
            if (button != null)
            {
                button.Interactable = true;
            }
            locked?.SetActive(false);
            starRow?.SetActive(true);
            times?.SetActive(true);
            // Only the plain "open" value shows the stars; other open values keep the template's fill.
            if (earned >= 1 && unlocked == 1 && stars != null)
            {
                stars.FillAmount = earned * StarShare;
            }
            if (bestTime != null)
            {
                bestTime.Value = LevelTimeText.Finish(levels.BestTimeMs(level));
            }
            var targets = new LevelTargets(threeStarTime);
            for (var i = 0; i < targetTimes.Length; i++)
            {
                if (targetTimes[i] is { } target)
                {
                    target.Value = threeStarTime > 0 ? LevelTimeText.Target(targets.For(3 - i)) : "";
                }
            }
        }
        else
        {
            if (button != null)
            {
                button.Interactable = false;
            }
            locked?.SetActive(true);
            starRow?.SetActive(false);
            times?.SetActive(false);
        }
        if (text != null)
        {
            text.Value = (level + 1).ToString(CultureInfo.InvariantCulture);
        }
        if (levels.Selected == level)
        {
            selected?.SetActive(true);
        }
    }

    /// <summary>Shows (<c>true</c>) or hides (<c>false</c>) the selection frame.</summary>
    public void SetSelected(bool state) => selected?.SetActive(state);
}
