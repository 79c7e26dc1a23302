using System.Globalization;
using TorqueTown.Game.City.Levels;
using TorqueTown.Game.Progress;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Rendering;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Game.City.World;

/// <summary>
/// The city's time of day: a level's own, or in free roam the one the player chose in the pause
/// menu (kept as "time_of_day"); the launch switch --time sets it for every drive. It sets the sun,
/// the sky, the fog and the night factor that lights the lamps, the windows and the cars' lights.
/// </summary>
public sealed class CityTimeOfDay : Component
{
    public const string ObjectName = "TimeOfDay";

    /// <summary>The engine flag of the launch switch: "time:0" day, "time:1" dusk, "time:2" night.</summary>
    public const string FlagPrefix = "time:";

    public Light? sun;

    /// <summary>The pause menu's buttons, in the order day, dusk, night: the one shown is marked.</summary>
    public Image?[] buttons = Array.Empty<Image?>();

    /// <summary>Where the pause menu says which time a level brings (hidden in free roam).</summary>
    public Text? levelLabel;

    public Color selectedColor = new(1f, 0.62f, 0.1f, 1f);
    public Color normalColor = new(0.22f, 0.27f, 0.36f, 1f);

    /// <summary>The time of day the city shows.</summary>
    public TimeOfDay Current { get; private set; }

    /// <summary>The flag that makes every drive of the engine run at <paramref name="time"/>.</summary>
    public static string Flag(TimeOfDay time) => FlagPrefix + ((int)time).ToString(CultureInfo.InvariantCulture);

    /// <summary>The time of day a drive starts at: the launch switch, else the level's, else free roam's stored choice.</summary>
    public static TimeOfDay For(Engine engine)
    {
        foreach (var flag in engine.Flags)
        {
            if (flag.StartsWith(FlagPrefix, StringComparison.Ordinal) && int.TryParse(flag.AsSpan(FlagPrefix.Length), out var forced))
            {
                return (TimeOfDay)Math.Clamp(forced, 0, 2);
            }
        }
        var level = LevelOf(engine);
        return level >= 0 ? CityLevels.TimeOf(level) : PlayerProgress.Of(engine).Settings.TimeOfDay;
    }

    /// <summary>The level the drive runs, or -1 in free roam (also for a stored level that does not exist).</summary>
    private static int LevelOf(Engine engine)
    {
        var levels = PlayerProgress.Of(engine).Levels;
        var level = levels.Selected;
        return !levels.FreeRoam && level >= 0 && level < CityLevels.Count ? level : -1;
    }

    protected override void OnStarted()
    {
        var time = For(Engine);
        // A level brings its own time: the menu says which, with nothing to choose.
        var inLevel = LevelOf(Engine) >= 0;
        if (levelLabel != null)
        {
            levelLabel.SceneObject.SetActive(inLevel);
            levelLabel.Value = inLevel ? LevelTexts[(int)time] : "";
        }
        foreach (var button in buttons)
        {
            button?.SceneObject.SetActive(!inLevel);
        }
        Show(time);
    }

    private static readonly string[] LevelTexts = { "DAY, AS THE LEVEL SETS IT", "DUSK, AS THE LEVEL SETS IT", "NIGHT, AS THE LEVEL SETS IT" };

    /// <summary>Free roam's choice from the pause menu: shown at once and kept for the next drives.</summary>
    public void Choose(TimeOfDay time)
    {
        Engine.Progress.Settings.SetTimeOfDay(time);
        Show(time);
    }

    /// <summary>Sets the city's look to <paramref name="time"/> (without keeping it).</summary>
    public void Show(TimeOfDay time)
    {
        Current = time;
        TimeOfDayLook.Apply(time, Scene!.Environment, sun);
        for (var i = 0; i < buttons.Length; i++)
        {
            if (buttons[i] != null)
            {
                buttons[i]!.Color = i == (int)time ? selectedColor : normalColor;
            }
        }
    }
}
