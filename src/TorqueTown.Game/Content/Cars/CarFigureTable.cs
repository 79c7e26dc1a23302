using TorqueTown.Game.Progress;
using TorqueTown.Platform.Core;

namespace TorqueTown.Game.Content.Cars;

/// <summary>
/// The garage's car figures, each measured once by the road test when it is first asked for, on a
/// worker thread (never in a frame), and kept for the life of the game: one entry per car and per
/// set of the stages that change them (speed, acceleration and braking; handling and nitro change
/// none of them, since the road test neither corners nor fires the nitro).
/// </summary>
public sealed class CarFigureTable
{
    public const string AssetPath = "garage/car-figures";

    private readonly Dictionary<Key, Task<CarFigures>> _runs = new();
    private readonly Log _log;

    private readonly record struct Key(int CarId, int Speed, int Acceleration, int Braking);

    private CarFigureTable(Log log)
    {
        _log = log;
    }

    public static void Install(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Assets.Register(AssetPath, () => new CarFigureTable(engine.Log));
    }

    /// <summary>The engine's table; null when the game is not installed in it.</summary>
    public static CarFigureTable? Of(Engine engine) => engine.Assets.Load<CarFigureTable>(AssetPath);

    /// <summary>
    /// The figures of car <paramref name="carId"/> at <paramref name="stages"/> when they are measured;
    /// otherwise false, and the measurement is started if it was not yet.
    /// </summary>
    public bool TryGet(int carId, UpgradeStages stages, out CarFigures figures)
    {
        figures = default;
        if (carId < 0 || carId >= CarCatalogue.Designs.Count)
        {
            return false;
        }
        var key = new Key(carId, stages.Speed, stages.Acceleration, stages.Braking);
        if (!_runs.TryGetValue(key, out var run))
        {
            run = StartRun(CarCatalogue.Designs[carId], stages);
            _runs.Add(key, run);
        }
        if (run.IsCompletedSuccessfully)
        {
            figures = run.Result;
            return true;
        }
        if (run.IsFaulted)
        {
            _log.Error($"The road test of car {carId} failed: {run.Exception?.GetBaseException().Message}; its figures are not shown.");
            // Kept as a finished run that gave nothing, so the error is told once.
            _runs[key] = Task.FromResult(new CarFigures(CarCatalogue.Designs[carId].Whp, float.NaN, float.NaN, float.NaN));
        }
        return false;
    }

    /// <summary>A road test on a worker thread; apart, so that a lookup of a measured car captures (and allocates) nothing.</summary>
    private static Task<CarFigures> StartRun(CarDesign design, UpgradeStages stages) => Task.Run(() => CarRoadTest.Measure(design, stages));

    /// <summary>Waits until every measurement asked for so far has ended (for tests and benchmarks); false when the time ran out.</summary>
    public bool WaitForRuns(TimeSpan timeout)
    {
        try
        {
            return Task.WaitAll(_runs.Values.ToArray(), timeout);
        }
        catch (AggregateException)
        {
            return true;
        }
    }
}
