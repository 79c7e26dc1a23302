using System.Globalization;
using TorqueTown.Game.Progress;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Game.City.Levels;

/// <summary>
/// One cell of the level grid: the level's number, its lock, its stars and whether it is the
/// selected level. The cell's object also carries the button the player touches.
/// </summary>
public sealed class LevelCell : Component
{
    /// <summary>Share of the star bar filled per star earned.</summary>
    public const float StarShare = 0.3333f;

    /// <summary>The level's number as the player sees it: index + 1.</summary>
    public Text? text;

    /// <summary>The star rating, drawn by the image's fill amount (0 to 1).</summary>
    public Image? stars;

    /// <summary>The lock overlay.</summary>
    public SceneObject? locked;

    /// <summary>The selection frame.</summary>
    public SceneObject? selected;

    /// <summary>The zero-based level index of this cell.</summary>
    public int level;

    /// <summary>Fills the cell for level index <paramref name="level"/> from the preferences store.</summary>
    public void SetCell(int level)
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
            // Only the plain "open" value shows the stars; other open values keep the template's fill.
            if (earned >= 1 && unlocked == 1 && stars != null)
            {
                stars.FillAmount = earned * StarShare;
            }
        }
        else
        {
            if (button != null)
            {
                button.Interactable = false;
            }
            locked?.SetActive(true);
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
