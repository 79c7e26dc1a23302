using TorqueTown.Game.Content.Cars;
using TorqueTown.Game.Progress;
using TorqueTown.Platform.Core;

namespace TorqueTown.Game.Content.Promotion;

/// <summary>
/// What makes the game's house ads true at a given moment, read from the player's progress. Each
/// question is asked every frame while its ad is the banner, so none allocates: whether a car is
/// still locked is worked out again only when the cars change (or the player arrives in a scene),
/// and the daily claim's moment only when its text changed.
/// </summary>
internal sealed class HouseAdTruths
{
    private readonly Engine _engine;
    private readonly PlayerProgress _progress;
    private string? _claimText;
    private DateTime _bonusDue;
    private bool? _carLocked;

    public HouseAdTruths(Engine engine)
    {
        _engine = engine;
        _progress = engine.Progress;
        _progress.Changed += change =>
        {
            if (change.Part is ProgressPart.Cars or ProgressPart.FirstRun)
            {
                _carLocked = null;
            }
        };
        engine.Scenes.SceneActivated += _ => _carLocked = null;
        FreeRoamNotChosen = () => !_progress.Levels.FreeRoam;
        CarLeftToUnlock = AnyCarLocked;
        DailyBonusDue = BonusDue;
    }

    /// <summary>Free roam is not the mode the player chose last (DRIVE, or FREE ROAM in the level panel).</summary>
    public Func<bool> FreeRoamNotChosen { get; }

    /// <summary>At least one car of the catalogue is still locked.</summary>
    public Func<bool> CarLeftToUnlock { get; }

    /// <summary>A daily reward is waiting to be claimed.</summary>
    public Func<bool> DailyBonusDue { get; }

    private bool AnyCarLocked()
    {
        if (_carLocked is { } known)
        {
            return known;
        }
        var locked = false;
        for (var i = 0; i < CarCatalogue.Designs.Count && !locked; i++)
        {
            locked = _progress.Cars.IsLocked(i);
        }
        _carLocked = locked;
        return locked;
    }

    private bool BonusDue()
    {
        var now = _engine.DateTime.Now;
        var text = _progress.Daily.LastRewardedText;
        if (_claimText == null || !ReferenceEquals(text, _claimText))
        {
            _claimText = text;
            _bonusDue = _progress.Daily.NextRewardDue(now, report: false);
        }
        return now >= _bonusDue;
    }
}
