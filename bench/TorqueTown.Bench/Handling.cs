/*
 * Runs the road test for a list of car and behaviour pairs and prints the figures twice, as a
 * table to read and as JSON lines to parse. Run checks all its options before any measuring,
 * builds the list of rows, measures them in parallel and then prints from the finished results.
 * The same upgrade stages apply to every row.
 */
using System.Globalization;
using System.Text.Json;
using TorqueTown.Game.Content.Cars;
using TorqueTown.Game.Progress;
using TorqueTown.Platform.Vehicles;

namespace TorqueTown.Bench;

/// <summary>
/// The road test of the city cars on flat ground: every car in the default driving behaviour, and
/// one car in every behaviour. Prints a table and one JSON line per row.
/// </summary>
internal static class Handling
{
    public static int Run(string[] args)
    {
        var behaviourCar = "b_sedan";
        string? only = null;
        string? stagesText = null;
        var options = new Dictionary<string, Action<string>>
        {
            ["--behaviour-car"] = v => behaviourCar = v,
            ["--car"] = v => only = v,
            ["--stages"] = v => stagesText = v,
        };
        if (!BenchSupport.ReadOptions(args, options))
        {
            return 2;
        }
        // Without --stages the default value goes to every test. TryReadStages runs only when a
        // text was given.
        var stages = default(UpgradeStages);
        if (stagesText != null && !TryReadStages(stagesText, out stages))
        {
            Console.Error.WriteLine($"--stages takes five stages from 0 to {UpgradeStages.Max}, speed, acceleration, handling, braking and nitro: 0,3,0,0,0 (not \"{stagesText}\")");
            return 2;
        }
        // Looked up even when --car leaves the behaviour rows out, so a wrong --behaviour-car is
        // reported in either case. If both names are wrong, the message shows this one.
        var reference = Find(behaviourCar);
        if (reference == null || (only != null && Find(only) == null))
        {
            Console.Error.WriteLine($"there is no car \"{(reference == null ? behaviourCar : only)}\"; the cars are {string.Join(", ", CarCatalogue.Designs.Select(d => d.TemplateName))}");
            return 2;
        }

        // The rows for the designs come first, then one per behaviour for the reference car, which
        // therefore shows up in SemiArcade in both groups. With --car the behaviour group is left
        // out.
        var rows = new List<(CarDesign Car, DrivingBehaviour Behaviour)>();
        foreach (var design in CarCatalogue.Designs)
        {
            if (only == null || design.TemplateName == only)
            {
                rows.Add((design, DrivingBehaviour.SemiArcade));
            }
        }
        if (only == null)
        {
            foreach (var behaviour in Enum.GetValues<DrivingBehaviour>())
            {
                rows.Add((reference, behaviour));
            }
        }

        // The rows are measured on several threads, and AsOrdered keeps the results in the order
        // of the list. Each row makes its own test pad; anything shared that is added here would
        // be used by several threads at once. ToList finishes all measuring before the first line
        // is printed.
        var results = rows.AsParallel().AsOrdered().Select(r => (r.Car, r.Behaviour, Figures: CarRoadTest.Pad(r.Car, stages, r.Behaviour).Measure())).ToList();

        if (stagesText != null)
        {
            Console.WriteLine($"Upgrade stages: speed {stages.Speed}, acceleration {stages.Acceleration}, handling {stages.Handling}, braking {stages.Braking}, nitro {stages.Nitro}");
        }
        Console.WriteLine("Handling on flat ground (0-100 from rest at full throttle; braking from 100 km/h; turning circle kerb to kerb at walking pace; lateral g at 60 km/h; heading left by a 0.25 s full steering tap at 100 km/h)");
        Console.WriteLine("| car         | behaviour  | 0-60 s | 0-100 s | top km/h | 100-0 m | circle m | lat g | tap deg |");
        Console.WriteLine("|-------------|------------|--------|---------|----------|---------|----------|-------|---------|");
        foreach (var (car, behaviour, f) in results)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {car.TemplateName,-11} | {behaviour,-10} | {f.ZeroTo60Seconds,6:F2} | {f.ZeroTo100Seconds,7:F2} | {f.TopSpeedKmh,8:F1} | {f.Brake100To0Metres,7:F1} | {f.TurningCircleMetres,8:F2} | {f.LateralG,5:F2} | {f.TapHeadingDegrees,7:F1} |"));
        }
        foreach (var (car, behaviour, f) in results)
        {
            // Figures go through Round because a value that was never reached is not finite, and
            // the JSON serializer throws on infinity and NaN by default. Such a figure becomes
            // null.
            Console.WriteLine(JsonSerializer.Serialize(new
            {
                car = car.TemplateName,
                behaviour = behaviour.ToString(),
                zero_to_60_s = Round(f.ZeroTo60Seconds, 2),
                zero_to_100_s = Round(f.ZeroTo100Seconds, 2),
                top_speed_kmh = Round(f.TopSpeedKmh, 1),
                brake_100_0_m = Round(f.Brake100To0Metres, 1),
                turning_circle_m = Round(f.TurningCircleMetres, 2),
                lateral_g = Round(f.LateralG, 3),
                tap_heading_deg = Round(f.TapHeadingDegrees, 1),
            }));
        }
        return 0;
    }

    /// <summary>Five comma-separated stages (speed, acceleration, handling, braking, nitro), each 0 to 5.</summary>
    public static bool TryReadStages(string text, out UpgradeStages stages)
    {
        // Callers get the default value with every false, never a half-read set.
        stages = default;
        var parts = text.Split(',');
        // Split keeps empty parts, so "1,2,3,4,5," has six and is refused.
        if (parts.Length != 5)
        {
            return false;
        }
        var values = new int[5];
        for (var i = 0; i < 5; i++)
        {
            // NumberStyles.None takes digits alone, so "-1", "+1" and " 1" all fail to parse. That
            // is why only the upper limit needs a check.
            if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out values[i]) || values[i] > UpgradeStages.Max)
            {
                return false;
            }
        }
        stages = new UpgradeStages(values[0], values[1], values[2], values[3], values[4]);
        return true;
    }

    /// <summary>
    /// Takes the exact template name or the design's letter, case included, and returns the first
    /// match in catalogue order or null.
    /// </summary>
    private static CarDesign? Find(string name) => CarCatalogue.Designs.FirstOrDefault(d => d.TemplateName == name || d.Letter.ToString() == name);

    /// <summary>A figure for the JSON line; null when it was never reached.</summary>
    private static double? Round(float value, int digits) => float.IsFinite(value) ? Math.Round(value, digits) : null;
}
