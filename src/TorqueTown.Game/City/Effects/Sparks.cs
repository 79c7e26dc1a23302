using System.Numerics;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Rendering;
using TorqueTown.Platform.Vehicles;

namespace TorqueTown.Game.City.Effects;

/// <summary>
/// Sparks where the player's car hits a wall or another car, more the harder the hit, and a
/// stream of them while it scrapes along one: bright streaks that fly off the contact, fall and
/// bounce on the road and die out. A pool of the quality level's size; nothing is allocated per frame.
/// </summary>
public sealed class Sparks : Component
{
    public const string ObjectName = "Sparks";

    /// <summary>Sparks a second while scraping at full speed along a wall.</summary>
    public const float ScrapeSparksPerSecond = 150f;

    /// <summary>Sliding along what it touches faster than this (km/h), the car scrapes.</summary>
    public const float ScrapeKmh = 6f;

    private static readonly Color Hot = new(1f, 0.78f, 0.42f, 1f);

    private struct Spark
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Life;
    }

    private readonly Spark[] _sparks = new Spark[EffectLevel.MostSparks];
    private EffectBatch? _batch;
    private RandomSource? _random;
    private CarController? _car;
    private int _impacts;
    private int _next;
    private int _made;
    private int _live;
    private float _due;

    /// <summary>Sparks made since the city started.</summary>
    public int Made => _made;

    /// <summary>Sparks still flying.</summary>
    public int Live => _live;

    /// <summary>How hard the car scrapes along what it touches now, 0 to 1 (the scrape's sound follows it).</summary>
    public float Scrape { get; private set; }

    public EffectBatch? Batch => _batch;

    public static Sparks AddTo(Scene scene, SceneObject parent)
    {
        var obj = scene.CreateObject(ObjectName, parent);
        var batch = obj.AddComponent<EffectBatch>();
        batch.Facing = EffectFacing.Camera;
        batch.Blend = EffectBlend.Additive;
        batch.Roundness = 1f;
        batch.Order = 20;
        batch.EnsureCapacity(EffectLevel.MostSparks);
        var sparks = obj.AddComponent<Sparks>();
        sparks._batch = batch;
        return sparks;
    }

    protected override void OnStarted() => _random = new RandomSource(Engine.Random.Seed ^ 0x59A4);

    /// <summary>How hard a car scrapes along what it touches: its speed along it, from <see cref="ScrapeKmh"/> up to 60 km/h.</summary>
    public static float ScrapeOf(CarController car)
    {
        if (!car.IsTouching)
        {
            return 0f;
        }
        var n = car.ContactNormal;
        var v = car.Velocity;
        var along = (v - n * Vector3.Dot(v, n)).Length() * 3.6f;
        return Math.Clamp((along - ScrapeKmh) / (60f - ScrapeKmh), 0f, 1f);
    }

    protected override void OnFrame()
    {
        var dt = Engine.Clock.DeltaTime;
        var pool = Math.Min(EffectLevel.For(Engine.Quality.CurrentIndex).Sparks, _sparks.Length);
        var car = Engine.Vehicles.PlayerVehicle;
        if (car != _car)
        {
            _car = car;
            _impacts = car?.ImpactCount ?? 0;
        }
        Scrape = car != null && dt > 0f ? ScrapeOf(car) : 0f;
        if (car != null && dt > 0f && pool > 0)
        {
            if (car.ImpactCount != _impacts)
            {
                _impacts = car.ImpactCount;
                var count = (int)Math.Clamp(car.LastImpactKmh * 1.5f, 8f, pool * 0.7f);
                Burst(car, car.LastImpactPoint, count, 2f + car.LastImpactKmh * 0.12f, pool);
            }
            if (Scrape > 0f)
            {
                _due += ScrapeSparksPerSecond * (0.3f + 0.7f * Scrape) * dt;
                var n = (int)_due;
                _due -= n;
                Burst(car, car.ContactPoint, n, 3f + 6f * Scrape, pool);
            }
            else
            {
                _due = 0f;
            }
        }
        Move(dt, pool, car?.Position.Y ?? 0f);
    }

    private void Burst(CarController car, Vector3 at, int count, float speed, int pool)
    {
        var r = _random!;
        var n = car.ContactNormal;
        var carVelocity = car.Velocity;
        for (var k = 0; k < count; k++)
        {
            var slot = _next % pool;
            _next = slot + 1;
            ref var s = ref _sparks[slot];
            s.Position = at + new Vector3(r.Range(-0.2f, 0.2f), r.Range(-0.25f, 0.25f), r.Range(-0.2f, 0.2f));
            var spray = new Vector3(r.Range(-1f, 1f), r.Range(0.2f, 1f), r.Range(-1f, 1f));
            s.Velocity = carVelocity * 0.6f + (n * r.Range(0.3f, 1f) + spray) * speed * r.Range(0.5f, 1f);
            s.Age = 0f;
            s.Life = r.Range(0.3f, 0.7f);
            _made++;
        }
    }

    private void Move(float dt, int pool, float ground)
    {
        var batch = _batch;
        if (batch == null)
        {
            return;
        }
        var quads = batch.Quads;
        var live = 0;
        for (var i = 0; i < pool; i++)
        {
            ref var s = ref _sparks[i];
            ref var q = ref quads[i];
            if (s.Life <= 0f || s.Age >= s.Life)
            {
                q.Color = Color.Clear;
                continue;
            }
            live++;
            s.Age += dt;
            s.Velocity.Y -= 9.81f * dt;
            s.Position += s.Velocity * dt;
            if (s.Position.Y < ground + 0.02f && s.Velocity.Y < 0f)
            {
                s.Position.Y = ground + 0.02f;
                s.Velocity = new Vector3(s.Velocity.X * 0.6f, -s.Velocity.Y * 0.3f, s.Velocity.Z * 0.6f);
            }
            var t = Math.Clamp(s.Age / s.Life, 0f, 1f);
            q.Centre = s.Position;
            // A streak about as long as the spark travels in a thirtieth of a second, as the eye smears it.
            q.Along = s.Velocity * (1.2f / 60f);
            q.Size = 0.045f;
            q.Color = new Color(Hot.R, Hot.G * (1f - 0.4f * t), Hot.B * (1f - t), 1f - t * t);
        }
        batch.Count = pool;
        _live = live;
    }
}
