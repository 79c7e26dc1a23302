using System.Numerics;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Rendering;
using TorqueTown.Platform.Vehicles;

namespace TorqueTown.Game.City.Effects;

/// <summary>
/// Smoke off the tyres of the player's car while they slide or spin: soft puffs that face the
/// camera, rise and drift, grow and thin out. A pool of the quality level's size (none at Low),
/// each new puff taking the oldest one's place when all are in the air; nothing is allocated per frame.
/// </summary>
public sealed class TyreSmoke : Component
{
    public const string ObjectName = "TyreSmoke";

    /// <summary>Puffs a second off a tyre sliding at full strength.</summary>
    public const float PuffsPerSecond = 26f;

    /// <summary>Seconds a puff lives.</summary>
    public const float Life = 1.6f;

    private static readonly Color Smoke = new(0.86f, 0.86f, 0.88f, 1f);

    private struct Puff
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Strength;
    }

    private readonly Puff[] _puffs = new Puff[EffectLevel.MostSmokePuffs];
    private readonly float[] _due = new float[4];
    private EffectBatch? _batch;
    private RandomSource? _random;
    private int _next;
    private int _live;
    private int _made;

    /// <summary>Puffs made since the city started.</summary>
    public int Made => _made;

    /// <summary>Puffs still in the air.</summary>
    public int Live => _live;

    public EffectBatch? Batch => _batch;

    public static TyreSmoke AddTo(Scene scene, SceneObject parent)
    {
        var obj = scene.CreateObject(ObjectName, parent);
        var batch = obj.AddComponent<EffectBatch>();
        batch.Facing = EffectFacing.Camera;
        batch.Blend = EffectBlend.Alpha;
        batch.Roundness = 1f;
        batch.Lit = true;
        batch.Order = 10;
        batch.EnsureCapacity(EffectLevel.MostSmokePuffs);
        var smoke = obj.AddComponent<TyreSmoke>();
        smoke._batch = batch;
        return smoke;
    }

    protected override void OnStarted() => _random = new RandomSource(Engine.Random.Seed ^ 0x5E0C);

    protected override void OnFrame()
    {
        var dt = Engine.Clock.DeltaTime;
        var pool = Math.Min(EffectLevel.For(Engine.Quality.CurrentIndex).SmokePuffs, _puffs.Length);
        var car = Engine.Vehicles.PlayerVehicle;
        if (dt > 0f && pool > 0 && car != null)
        {
            Emit(car, dt, pool);
        }
        Move(dt, pool);
    }

    private void Emit(CarController car, float dt, int pool)
    {
        var wheels = car.Wheels;
        var peak = Engine.Vehicles.Preset.PeakSlipDegrees;
        var ground = car.Position.Y;
        for (var i = 0; i < wheels.Count && i < _due.Length; i++)
        {
            var w = wheels[i];
            var slide = WheelSlide.Of(car, w, peak);
            if (slide < WheelSlide.MarkThreshold)
            {
                _due[i] = 0f;
                continue;
            }
            _due[i] += slide * PuffsPerSecond * dt;
            while (_due[i] >= 1f)
            {
                _due[i] -= 1f;
                var at = w.WorldPosition;
                at.Y = ground + w.Radius * 0.5f;
                Spawn(at, car.Velocity, slide, pool);
            }
        }
    }

    private void Spawn(Vector3 at, Vector3 carVelocity, float slide, int pool)
    {
        var r = _random!;
        var slot = _next % pool;
        _next = slot + 1;
        ref var p = ref _puffs[slot];
        p.Position = at + new Vector3(r.Range(-0.15f, 0.15f), 0f, r.Range(-0.15f, 0.15f));
        // The smoke is left behind: it keeps only a little of the car's speed.
        p.Velocity = carVelocity * 0.15f + new Vector3(r.Range(-0.6f, 0.6f), r.Range(0.5f, 1.1f), r.Range(-0.6f, 0.6f));
        p.Age = 0f;
        p.Strength = 0.5f + 0.5f * slide;
        _made++;
    }

    private void Move(float dt, int pool)
    {
        var batch = _batch;
        if (batch == null)
        {
            return;
        }
        var quads = batch.Quads;
        var drag = MathF.Exp(-1.8f * dt);
        var live = 0;
        for (var i = 0; i < pool; i++)
        {
            ref var p = ref _puffs[i];
            if (p.Strength > 0f && p.Age < Life)
            {
                p.Age += dt;
                p.Velocity *= drag;
                p.Position += p.Velocity * dt;
            }
            var t = p.Strength > 0f ? Math.Clamp(p.Age / Life, 0f, 1f) : 1f;
            if (t < 1f)
            {
                live++;
            }
            ref var q = ref quads[i];
            q.Centre = p.Position;
            q.Along = Vector3.Zero;
            q.Size = 0.35f + 1.5f * t;
            // In quickly, then thinning out as it grows.
            var fade = MathF.Min(1f, t * 8f) * (1f - t) * (1f - t);
            q.Color = Smoke.WithAlpha(0.42f * p.Strength * fade);
        }
        batch.Count = pool;
        _live = live;
    }
}
