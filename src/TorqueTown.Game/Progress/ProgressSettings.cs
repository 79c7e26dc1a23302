using TorqueTown.Game.City.Traffic;
using TorqueTown.Game.City.World;
using TorqueTown.Platform.Vehicles;

namespace TorqueTown.Game.Progress;

/// <summary>
/// The settings kept in the save by the game: the graphics quality ("graphics_quality"), the city's traffic
/// ("traffic_density"), the master volume and
/// mute (<see cref="SoundSettings"/>), the camera sensitivity (<see cref="CameraSettings"/>), the frame-rate readout's switch ("show_fps"), how the city's map turns (<see cref="MapSettings"/>), free roam's time of day ("time_of_day"), the address of
/// another promotion feed ("promo_feed_url") and the mode text last chosen in the garage ("player_mode").
/// The window, the frame-rate cap, the driving keys and the ads consent are kept by the engine's own packages.
/// </summary>
public sealed class ProgressSettings
{
    private readonly PlayerProgress _progress;

    internal ProgressSettings(PlayerProgress progress) => _progress = progress;

    /// <summary>The stored quality level's index.</summary>
    public int GraphicsQuality => _progress.ReadInt(PrefKeys.GraphicsQuality);

    public void SetGraphicsQuality(int index) => _progress.WriteInt(ProgressPart.Settings, PrefKeys.GraphicsQuality, -1, index);

    /// <summary>How many cars drive the city's streets ("traffic_density", 0 to 3); <see cref="TrafficDensity.Normal"/> when none is stored.</summary>
    public TrafficDensity TrafficDensity =>
        _progress.Store.TryGet(PrefKeys.TrafficDensity, out var stored) && stored.Kind == Platform.Store.PreferenceKind.Integer
            ? (TrafficDensity)Math.Clamp(stored.Integer, 0, 3)
            : TrafficDensity.Normal;

    public void SetTrafficDensity(TrafficDensity density) => _progress.WriteInt(ProgressPart.Settings, PrefKeys.TrafficDensity, -1, Math.Clamp((int)density, 0, 3));

    /// <summary>The master volume, 0 to 100 (<see cref="SoundSettings.DefaultVolume"/> when none is stored).</summary>
    public int Volume => SoundSettings.Volume(_progress.Store);

    /// <summary>Stores the master volume (0 to 100) when it changed; returns what is stored.</summary>
    public int SetVolume(int volume)
    {
        volume = Math.Clamp(volume, 0, 100);
        if (!_progress.Store.TryGet(PrefKeys.MasterVolume, out var stored) || stored.Kind != Platform.Store.PreferenceKind.Integer || stored.Integer != volume)
        {
            _progress.WriteInt(ProgressPart.Settings, PrefKeys.MasterVolume, -1, volume);
        }
        return volume;
    }

    public bool Muted => SoundSettings.Muted(_progress.Store);

    public void SetMuted(bool muted) => _progress.WriteInt(ProgressPart.Settings, PrefKeys.SoundMuted, -1, muted ? 1 : 0);

    /// <summary>How fast dragging turns the garage's view, <see cref="CameraSettings.Min"/> to <see cref="CameraSettings.Max"/>.</summary>
    public float CameraSensitivity => CameraSettings.Sensitivity(_progress.Store);

    /// <summary>Stores the factor, to a tenth and in range, when it changed; returns what is stored.</summary>
    public float SetCameraSensitivity(float factor)
    {
        var tenths = CameraSettings.Tenths(factor);
        if (!_progress.Store.TryGet(PrefKeys.CameraSensitivity, out var stored) || stored.Kind != Platform.Store.PreferenceKind.Integer || stored.Integer != tenths)
        {
            _progress.WriteInt(ProgressPart.Settings, PrefKeys.CameraSensitivity, -1, tenths);
        }
        return tenths / 10f;
    }

    /// <summary>Whether the city shows the frame-rate readout: shown unless "show_fps" holds 0 (a save without it shows it).</summary>
    public bool ShowFps => !_progress.Store.TryGet(PrefKeys.ShowFps, out var stored) || stored.Kind != Platform.Store.PreferenceKind.Integer || stored.Integer != 0;

    public void SetShowFps(bool shown) => _progress.WriteInt(ProgressPart.Settings, PrefKeys.ShowFps, -1, shown ? 1 : 0);

    /// <summary>The city camera's view the player last chose with the view key.</summary>
    public ChaseView CameraView => CameraSettings.View(_progress.Store);

    /// <summary>Stores the city camera's view when it changed.</summary>
    public void SetCameraView(ChaseView view)
    {
        if (CameraView != view || !_progress.Store.TryGet(PrefKeys.CameraView, out _))
        {
            _progress.WriteInt(ProgressPart.Settings, PrefKeys.CameraView, -1, (int)view);
        }
    }

    /// <summary>True when the city's corner map keeps north up ("minimap_north_up" is 1); false, the default, when it turns with the car.</summary>
    public bool MinimapNorthUp => MapSettings.NorthUp(_progress.Store);

    /// <summary>Stores how the corner map turns, when it changed.</summary>
    public void SetMinimapNorthUp(bool northUp)
    {
        if (MinimapNorthUp != northUp)
        {
            _progress.WriteInt(ProgressPart.Settings, PrefKeys.MinimapNorthUp, -1, northUp ? 1 : 0);
        }
    }

    /// <summary>
    /// Free roam's time of day ("time_of_day": 0 day, 1 dusk, 2 night); day when none is stored or
    /// the stored value is anything else.
    /// </summary>
    public TimeOfDay TimeOfDay =>
        _progress.Store.TryGet(PrefKeys.TimeOfDay, out var stored) && stored.Kind == Platform.Store.PreferenceKind.Integer && stored.Integer is >= 0 and <= 2
            ? (TimeOfDay)stored.Integer
            : TimeOfDay.Day;

    /// <summary>Stores free roam's time of day, when it changed.</summary>
    public void SetTimeOfDay(TimeOfDay time)
    {
        var value = Math.Clamp((int)time, 0, 2);
        if (!_progress.Store.TryGet(PrefKeys.TimeOfDay, out var stored) || stored.Kind != Platform.Store.PreferenceKind.Integer || stored.Integer != value)
        {
            _progress.WriteInt(ProgressPart.Settings, PrefKeys.TimeOfDay, -1, value);
        }
    }

    /// <summary>The address of a promotion feed to show instead of the game's own; empty for the game's own.</summary>
    public string PromoFeedUrl => _progress.ReadText(PrefKeys.PromoFeedUrl);

    public void SetPromoFeedUrl(string url) => _progress.WriteText(ProgressPart.Settings, PrefKeys.PromoFeedUrl, -1, url);

    /// <summary>The mode text last chosen in the garage (nothing reads it back).</summary>
    public string PlayerMode => _progress.ReadText(PrefKeys.PlayerMode);

    public void SetPlayerMode(string mode) => _progress.WriteText(ProgressPart.Settings, PrefKeys.PlayerMode, -1, mode);
}
