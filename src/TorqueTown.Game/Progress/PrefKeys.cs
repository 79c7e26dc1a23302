using System.Globalization;

namespace TorqueTown.Game.Progress;

/// <summary>The keys of the player's progress in the preferences store; they are the save format.</summary>
public static class PrefKeys
{
    public const string Money = "money";
    public const string FirstTimeInit = "first_time_init";
    public const string SelectedCarId = "selected_car_id";
    public const string GraphicsQuality = "graphics_quality";

    /// <summary>How many cars drive the city: 0 (none) to 3; missing reads as 2.</summary>
    public const string TrafficDensity = "traffic_density";
    public const string CarColor = "car_color";
    public const string CarSet0 = "car_set_0";
    public const string CurrentSelectedLevel = "current_selected_level";
    public const string FreeRoam = "free_roam";
    public const string CurrentDayReward = "current_day_reward";
    public const string LastRewarded = "last_rewarded";
    public const string NumberOfJoin = "number_of_join";
    public const string PlayerMode = "player_mode";

    /// <summary>The master volume, 0 to 100; a missing key is the default of <see cref="SoundSettings.DefaultVolume"/>, not silence.</summary>
    public const string MasterVolume = "master_volume";

    /// <summary>1 = the sound is muted (the M key), 0 or missing = heard.</summary>
    public const string SoundMuted = "sound_muted";

    /// <summary>How fast dragging turns the garage's view, in tenths of the normal speed (5 to 30); missing = 10.</summary>
    public const string CameraSensitivity = "camera_sensitivity";

    /// <summary>1 or missing = the city shows the frame-rate readout (SHOW FPS in the graphics settings), 0 = hidden.</summary>
    public const string ShowFps = "show_fps";

    /// <summary>The chase camera's view in the city: 0 near, 1 far, 2 bonnet, 3 bumper.</summary>
    public const string CameraView = "camera_view";

    /// <summary>1 = the city's corner map keeps north up, 0 or missing = it turns with the car.</summary>
    public const string MinimapNorthUp = "minimap_north_up";

    /// <summary>Free roam's time of day, chosen in the city's pause menu: 0 or missing = day, 1 = dusk, 2 = night.</summary>
    public const string TimeOfDay = "time_of_day";

    /// <summary>A setting: the address of a promotion feed to show instead of the game's own (empty for the game's own).</summary>
    public const string PromoFeedUrl = "promo_feed_url";

    /// <summary>1 = the car is locked (for sale), 0 or missing = owned.</summary>
    public static string BoughtCar(int carId) => "bought_car_" + Digits(carId);

    public static string PaintCar(int carId) => "pait_car_" + Digits(carId);

    public static string SpeedStage(int carId) => "speed_stage_car_" + Digits(carId);

    public static string AccelerationStage(int carId) => "acceleration_stage_car_" + Digits(carId);

    public static string HandlingStage(int carId) => "handling_stage_car_" + Digits(carId);

    public static string BrakingStage(int carId) => "braking_stage_car_" + Digits(carId);

    public static string NitroStage(int carId) => "nitro_stage_car_" + Digits(carId);

    public static string SelectedWheelsForCar(int carId) => "selected_wheels_for_car_" + Digits(carId);

    public static string WheelSet(int wheelId) => "wheel_set_" + Digits(wheelId);

    /// <summary>1 = the level is open, 0 or missing = locked.</summary>
    public static string LevelLocked(int levelIndex) => "level_locked_" + Digits(levelIndex);

    public static string LevelStars(int levelIndex) => "level_stars_" + Digits(levelIndex);

    /// <summary>The level's best finish time in whole milliseconds; 0 or missing = never finished.</summary>
    public static string BestTimeLevel(int levelIndex) => "best_time_level_" + Digits(levelIndex);

    private static string Digits(int n) => n.ToString(CultureInfo.InvariantCulture);
}
