using System.Globalization;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Store;

namespace TorqueTown.Game.Progress;

/// <summary>
/// The player's progress, and the one owner of the save's keys: the money (<see cref="Wallet"/>), the cars and
/// their paint, the wheel sets, the upgrade stages, the levels and stars, the daily cycle and the settings.
/// Every part reads the store (which reads from memory) and writes it at once, so there is no copy that a
/// newer sum could be lost behind; <see cref="Changed"/> tells labels and panels what changed.
/// </summary>
/// <remarks>One per engine (<see cref="Of"/>), so two games can run side by side in one process.</remarks>
public sealed class PlayerProgress
{
    /// <summary>Where the engine keeps its progress among its assets.</summary>
    public const string AssetPath = "Progress/PlayerProgress";

    /// <summary>The money of a new save.</summary>
    public const int FirstRunMoney = ProgressGuard.FirstRunMoney;

    /// <summary>The graphics quality of a new save.</summary>
    public const int FirstRunQuality = 2;

    private readonly IPreferences _store;

    public PlayerProgress(IPreferences store, Log log)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(log);
        _store = store;
        Log = log;
        Wallet = new Wallet(this);
        Cars = new CarProgress(this);
        Wheels = new WheelProgress(this);
        Stages = new StageProgress(this);
        Levels = new LevelProgress(this);
        Daily = new DailyProgress(this);
        Settings = new ProgressSettings(this);
    }

    /// <summary>The progress of <paramref name="engine"/>, made over its store the first time it is asked for.</summary>
    public static PlayerProgress Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        // Asked for every frame by the labels and readouts: the made model is found without a closure.
        return engine.Assets.Load<PlayerProgress>(AssetPath) ?? Make(engine);
    }

    private static PlayerProgress Make(Engine engine) =>
        engine.Assets.GetOrCreate(AssetPath, () => new PlayerProgress(engine.Preferences, engine.Log));

    /// <summary>
    /// Makes the engine's progress over its store, and tells the store what counts as progress, so that a state
    /// that lost some never replaces a backup (<see cref="ProgressGuard"/>).
    /// </summary>
    public static PlayerProgress Install(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Preferences.ProgressGuard = new ProgressGuard();
        return Of(engine);
    }

    /// <summary>Raised after every write that changed what the save holds.</summary>
    public event Action<ProgressChange>? Changed;

    public Wallet Wallet { get; }

    public CarProgress Cars { get; }

    public WheelProgress Wheels { get; }

    public StageProgress Stages { get; }

    public LevelProgress Levels { get; }

    public DailyProgress Daily { get; }

    public ProgressSettings Settings { get; }

    internal Log Log { get; }

    internal IPreferences Store => _store;

    /// <summary>True once the first-run setup has filled the save.</summary>
    public bool IsSetUp => _store.GetInt(PrefKeys.FirstTimeInit) != 0;

    /// <summary>
    /// Sets up a new save, in this order: the money, the first-run mark, the selected car (0), the graphics quality,
    /// car 0's paint, then for cars 1 to 49 the lock, the paint and the five stages, the first wheel set, the daily
    /// cycle before its first day, the last claim a day before <paramref name="now"/> and level 0 open.
    /// <paramref name="randomPaint"/> gives each car's paint, car 0 first. Only what the save lacks is set up: a save
    /// that already holds progress (its first-run mark deleted or unreadable) keeps every value it has, gets its mark
    /// back, and the log says so.
    /// </summary>
    public void SetUpFirstRun(DateTime now, Func<Color> randomPaint)
    {
        ArgumentNullException.ThrowIfNull(randomPaint);
        var hadMark = _store.TryGet(PrefKeys.FirstTimeInit, out var mark);
        var kept = 0;
        var added = 0;
        bool Lacks(string key)
        {
            if (_store.TryGet(key, out _))
            {
                kept++;
                return false;
            }
            added++;
            return true;
        }
        void Default(ProgressPart part, string key, int id, int value)
        {
            if (Lacks(key))
            {
                WriteInt(part, key, id, value);
            }
        }
        void DefaultPaint(int carId)
        {
            if (Lacks(PrefKeys.PaintCar(carId)))
            {
                Cars.SetPaint(carId, randomPaint());
            }
        }

        Default(ProgressPart.Money, PrefKeys.Money, -1, FirstRunMoney);
        WriteInt(ProgressPart.FirstRun, PrefKeys.FirstTimeInit, -1, 1);
        Default(ProgressPart.Cars, PrefKeys.SelectedCarId, -1, 0);
        Default(ProgressPart.Settings, PrefKeys.GraphicsQuality, -1, FirstRunQuality);
        DefaultPaint(0);
        for (var i = 1; i < CarProgress.StoredCarSlots; i++)
        {
            Default(ProgressPart.Cars, PrefKeys.BoughtCar(i), i, 1);
            DefaultPaint(i);
            for (var kind = StageKind.Speed; kind <= StageKind.Nitro; kind++)
            {
                Default(ProgressPart.Stages, StageProgress.Key(i, kind), i, 0);
            }
        }
        Default(ProgressPart.Wheels, PrefKeys.CarSet0, 0, 1);
        Default(ProgressPart.Daily, PrefKeys.CurrentDayReward, -1, -1);
        if (Lacks(PrefKeys.LastRewarded))
        {
            WriteText(ProgressPart.Daily, PrefKeys.LastRewarded, -1, LastRewarded.Format(now.AddDays(-1), CultureInfo.CurrentCulture));
        }
        Default(ProgressPart.Levels, PrefKeys.LevelLocked(0), 0, 1);

        if (hadMark || kept > 0)
        {
            var found = hadMark ? $"\"{PrefKeys.FirstTimeInit}\" reads {Describe(mark)}" : $"\"{PrefKeys.FirstTimeInit}\" is missing";
            Log.Warning(string.Create(CultureInfo.InvariantCulture,
                $"The save's first-run mark cannot be read ({found}), but the save already holds progress: it is kept as it is ({kept} values), the mark is set again and only the {added} values it lacked were set up."));
        }
    }

    private static string Describe(PreferenceValue value) =>
        value.Kind == PreferenceKind.Integer ? value.ToString() : "\"" + Log.Excerpt(value.Text, 40) + "\"";

    internal int ReadInt(string key) => _store.GetInt(key);

    internal string ReadText(string key) => _store.GetString(key);

    /// <summary>Writes the key (always: the save's write order is kept) and tells the change when the value is new.</summary>
    internal void WriteInt(ProgressPart part, string key, int id, int value)
    {
        var changed = !_store.TryGet(key, out var old) || old != PreferenceValue.Of(value);
        _store.SetInt(key, value);
        if (changed)
        {
            Changed?.Invoke(new ProgressChange(part, key, id));
        }
    }

    internal void WriteText(ProgressPart part, string key, int id, string value)
    {
        var changed = !_store.TryGet(key, out var old) || old.Kind != PreferenceKind.Text || !string.Equals(old.Text, value, StringComparison.Ordinal);
        _store.SetString(key, value);
        if (changed)
        {
            Changed?.Invoke(new ProgressChange(part, key, id));
        }
    }
}
