using TorqueTown.Game.Progress;
using TorqueTown.Platform.Core;

namespace TorqueTown.Game.Content.Cars;

/// <summary>
/// The garage's car figures, each measured once by the road test when it is first asked for, and
/// kept for the life of the game: one entry per car and per set of the stages that change them
/// (speed, acceleration and braking; handling and nitro change none of them, since the road test
/// neither corners nor fires the nitro). The road tests run one after another on a worker thread
/// of their own at a low priority, never in a frame; they stop when the engine is disposed.
/// </summary>
public sealed class CarFigureTable
{
    public const string AssetPath = "garage/car-figures";

    private readonly Dictionary<Key, Task<CarFigures>> _runs = new();
    private readonly Queue<Request> _queue = new();
    private readonly Log _log;
    private bool _working;
    private bool _stopped;

    private readonly record struct Key(int CarId, int Speed, int Acceleration, int Braking);

    private sealed record Request(CarDesign Design, UpgradeStages Stages, TaskCompletionSource<CarFigures> Result);

    private CarFigureTable(Log log)
    {
        _log = log;
    }

    public static void Install(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Assets.Register(AssetPath, () =>
        {
            var table = new CarFigureTable(engine.Log);
            engine.Disposing += table.Stop;
            return table;
        });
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
            run = Enqueue(CarCatalogue.Designs[carId], stages);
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

    /// <summary>Queues a road test; the worker starts when there was none. Apart from <see cref="TryGet"/>, whose lookups then capture nothing.</summary>
    private Task<CarFigures> Enqueue(CarDesign design, UpgradeStages stages)
    {
        var request = new Request(design, stages, new TaskCompletionSource<CarFigures>(TaskCreationOptions.RunContinuationsAsynchronously));
        lock (_queue)
        {
            if (_stopped)
            {
                request.Result.SetCanceled();
                return request.Result.Task;
            }
            _queue.Enqueue(request);
            if (!_working)
            {
                _working = true;
                new Thread(Work) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "Road tests" }.Start();
            }
        }
        return request.Result.Task;
    }

    private void Work()
    {
        while (true)
        {
            Request request;
            lock (_queue)
            {
                if (_stopped || !_queue.TryDequeue(out request!))
                {
                    _working = false;
                    return;
                }
            }
            try
            {
                request.Result.SetResult(CarRoadTest.Measure(request.Design, request.Stages));
            }
            catch (Exception e)
            {
                request.Result.SetException(e);
            }
        }
    }

    /// <summary>Drops the road tests not begun; the one running ends by itself.</summary>
    private void Stop()
    {
        lock (_queue)
        {
            _stopped = true;
            while (_queue.TryDequeue(out var request))
            {
                request.Result.SetCanceled();
            }
        }
    }
}
