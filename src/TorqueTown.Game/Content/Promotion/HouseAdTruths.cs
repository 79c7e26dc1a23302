using TorqueTown.Game.Content.Cars;
using TorqueTown.Game.Progress;
using TorqueTown.Platform.Core;

namespace TorqueTown.Game.Content.Promotion;

/// <summary>
/// What makes the game's house ads true at a given moment, read from the player's progress. Each
/// question is asked every frame while its ad is the banner, so none allocates: the store keys are
/// made once, and the daily claim's text is read again only when it changed.
/// </summary>
internal sealed class HouseAdTruths
{
    private readonly Engine _engine;
    private readonly string[] _carKeys;
    private string? _claimText;
    private DateTime _bonusDue;

    public HouseAdTruths(Engine engine)
    {
        _engine = engine;
        _carKeys = new string[CarCatalogue.Designs.Count];
        for (var i = 0; i < _carKeys.Length; i++)
        {
            _carKeys[i] = PrefKeys.BoughtCar(i);
        }
        FreeRoamNotChosen = () => _engine.Preferences.GetInt(PrefKeys.FreeRoam) != 1;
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
        var store = _engine.Preferences;
        foreach (var key in _carKeys)
        {
            if (store.GetInt(key) == 1)
            {
                return true;
            }
        }
        return false;
    }

    private bool BonusDue()
    {
        var now = _engine.DateTime.Now;
        var text = _engine.Preferences.GetString(PrefKeys.LastRewarded);
        if (_claimText == null || !ReferenceEquals(text, _claimText))
        {
            _claimText = text;
            _bonusDue = LastRewarded.NextRewardDue(_engine, now, report: false);
        }
        return now >= _bonusDue;
    }
}
