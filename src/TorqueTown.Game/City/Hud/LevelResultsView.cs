using TorqueTown.Game.City.Levels;
using TorqueTown.Game.Ui;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Game.City.Hud;

/// <summary>
/// The times of the level-complete screen: the finish time, the best time (with "NEW BEST" when
/// this finish beat it) and the three star targets, the one reached lit.
/// </summary>
public sealed class LevelResultsView : Component
{
    public const string NewBestText = "NEW BEST";

    public Text? finishTime;
    public Text? bestTime;
    public SceneObject? newBest;

    /// <summary>The target rows for three, two and one star, in that order.</summary>
    public Image?[] targetRows = new Image?[3];

    /// <summary>The target rows' times, for three, two and one star.</summary>
    public Text?[] targetTimes = new Text?[3];

    /// <summary>The stars whose target the finish reached (0 before a finish).</summary>
    public int Reached { get; private set; }

    private static readonly Color RowDim = new(1f, 1f, 1f, 0.04f);
    private static readonly Color RowLit = UiKit.Gold.WithAlpha(0.22f);

    /// <summary>Fills the screen for a finish of <paramref name="finishMs"/> earning <paramref name="stars"/>; <paramref name="bestMs"/> is the best time after it.</summary>
    public void Show(int finishMs, int bestMs, bool isNewBest, LevelTargets targets, int stars)
    {
        Reached = stars;
        if (finishTime != null)
        {
            finishTime.Value = LevelTimeText.Finish(finishMs);
        }
        if (bestTime != null)
        {
            bestTime.Value = "BEST  " + LevelTimeText.Finish(bestMs);
        }
        newBest?.SetActive(isNewBest);
        for (var i = 0; i < 3; i++)
        {
            var rowStars = 3 - i;
            if (targetTimes[i] is { } time)
            {
                time.Value = (rowStars == 1 ? "up to " : "under ") + LevelTimeText.Target(targets.For(rowStars));
                time.Color = rowStars == stars ? UiKit.TextMain : UiKit.TextSoft;
            }
            if (targetRows[i] is { } row)
            {
                row.Color = rowStars == stars ? RowLit : RowDim;
                row.OutlineColor = rowStars == stars ? UiKit.Gold : Color.Clear;
                row.OutlineWidth = rowStars == stars ? 2 : 0;
            }
        }
    }
}
