using TorqueTown.Game.City.Traffic;
using TorqueTown.Game.City.World;
using System.Globalization;
using TorqueTown.Game;
using TorqueTown.Game.Progress;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Hosting;
using TorqueTown.Platform.Store;

namespace TorqueTown.Bench;

/// <summary>What the benchmarks share: their options and a game on a throw-away store.</summary>
internal static class BenchSupport
{
    /// <summary>Reads "--name value" pairs into the given setters; false (after a message) on an unknown option.</summary>
    public static bool ReadOptions(string[] args, IReadOnlyDictionary<string, Action<string>> options, IReadOnlyDictionary<string, Action>? flags = null)
    {
        for (var i = 0; i < args.Length; i++)
        {
            if (flags != null && flags.TryGetValue(args[i], out var flag))
            {
                flag();
                continue;
            }
            if (!options.TryGetValue(args[i], out var set))
            {
                Console.Error.WriteLine($"unknown option {args[i]}");
                return false;
            }
            if (i + 1 >= args.Length)
            {
                Console.Error.WriteLine($"{args[i]} needs a value");
                return false;
            }
            set(args[++i]);
        }
        return true;
    }

    public static int Int(string text) => int.Parse(text, CultureInfo.InvariantCulture);

    /// <summary>The value at share <paramref name="p"/> (0 to 1) of sorted figures.</summary>
    public static double Percentile(double[] sorted, double p)
    {
        var index = (int)Math.Ceiling(p * sorted.Length) - 1;
        return sorted[Math.Clamp(index, 0, sorted.Length - 1)];
    }

    /// <summary>Runs <paramref name="body"/> on a game installed in an engine whose store lives in a temporary folder.</summary>
    public static int WithGame(Action<Engine> configure, Func<Engine, int> body)
    {
        var dir = Directory.CreateTempSubdirectory("torquetown-bench-");
        try
        {
            var log = new Log();
            var store = PreferencesStore.Open(Path.Combine(dir.FullName, "prefs.db"), log);
            using var engine = new Engine(new EngineOptions { Preferences = store, Log = log, Seed = 1 });
            configure(engine);
            TorqueTownGame.Install(engine);
            // As the game does at start-up: its sounds are made before the first one plays.
            engine.Audio.Sounds.Prepare();
            return body(engine);
        }
        finally
        {
            try
            {
                dir.Delete(recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>The settings every benchmark of the game shares: no ads (they would pause the drive), the autopilot when asked.</summary>
    public static void Configure(Engine engine, bool autodrive, string? traffic = null, string? time = null)
    {
        if (time != null)
        {
            engine.Flags.Add(CityTimeOfDay.Flag(Enum.Parse<TimeOfDay>(time, ignoreCase: true)));
        }
        engine.Ads.Disabled = true;
        if (autodrive)
        {
            engine.Flags.Add("autodrive");
        }
        if (traffic != null)
        {
            // A density by name, or a number of cars.
            engine.Flags.Add(int.TryParse(traffic, out var cars)
                ? CityTraffic.CarsFlagPrefix + cars.ToString(CultureInfo.InvariantCulture)
                : CityTraffic.FlagPrefix + ((int)Enum.Parse<TrafficDensity>(traffic, ignoreCase: true)).ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>False (after a message) when a --time value is not Day, Dusk or Night.</summary>
    public static bool CheckTime(string? time)
    {
        if (time == null || (Enum.TryParse<TimeOfDay>(time, ignoreCase: true, out var parsed) && Enum.IsDefined(parsed) && !int.TryParse(time, out _)))
        {
            return true;
        }
        Console.Error.WriteLine($"--time takes Day, Dusk or Night, not \"{time}\"");
        return false;
    }

    /// <summary>False (after a message) when a --traffic value is neither a density (OFF, LOW, NORMAL, HIGH) nor a number of cars.</summary>
    public static bool CheckTraffic(string? traffic)
    {
        if (traffic == null || (int.TryParse(traffic, out var cars) && cars >= 0) || Enum.TryParse<TrafficDensity>(traffic, ignoreCase: true, out _))
        {
            return true;
        }
        Console.Error.WriteLine($"--traffic takes OFF, LOW, NORMAL, HIGH or a number of cars, not \"{traffic}\"");
        return false;
    }

    /// <summary>Sets the quality level by name and stores it (the city applies the stored one when it starts); false (after a message) for an unknown name.</summary>
    public static bool SetQuality(Engine engine, string name)
    {
        var level = engine.Quality.Levels.ToList().FindIndex(l => string.Equals(l.Name, name, StringComparison.OrdinalIgnoreCase));
        if (level < 0)
        {
            Console.Error.WriteLine($"there is no quality level \"{name}\"; the levels are {string.Join(", ", engine.Quality.Levels.Select(l => l.Name))}");
            return false;
        }
        engine.Preferences.SetInt(PrefKeys.GraphicsQuality, level);
        engine.Quality.SetLevel(level);
        return true;
    }

    public static bool HasScene(Engine engine, string name)
    {
        if (engine.Scenes.IndexOf(name) >= 0)
        {
            return true;
        }
        Console.Error.WriteLine($"there is no scene \"{name}\"");
        return false;
    }
}
