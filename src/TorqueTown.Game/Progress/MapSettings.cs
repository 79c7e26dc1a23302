using TorqueTown.Platform.Store;

namespace TorqueTown.Game.Progress;

/// <summary>
/// How the city's corner map turns, chosen on the CONTROLS tab: with the car (the default) or with
/// north kept up. A save without the setting, or with anything but 1 there, turns with the car. The
/// progress model reads and writes it (<see cref="ProgressSettings.MinimapNorthUp"/>).
/// </summary>
public static class MapSettings
{
    public static bool NorthUp(IPreferences store) =>
        store.TryGet(PrefKeys.MinimapNorthUp, out var value) && value.Kind == PreferenceKind.Integer && value.Integer == 1;
}
