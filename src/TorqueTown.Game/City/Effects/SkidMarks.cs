using System.Numerics;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Rendering;
using TorqueTown.Platform.Vehicles;

namespace TorqueTown.Game.City.Effects;

/// <summary>
/// Dark marks on the road behind each tyre of the player's car while it slides (a handbrake turn,
/// hard cornering, a burnout): a segment about every <see cref="SegmentLength"/> metres a tyre
/// slides, kept in a ring of the quality level's size (the oldest segment is laid again once the
/// ring is full) and faded out with age. Made once at its largest; nothing is allocated as marks come and go.
/// </summary>
public sealed class SkidMarks : Component
{
    public const string ObjectName = "SkidMarks";

    /// <summary>How far a tyre slides before its mark gets a new segment, in metres.</summary>
    public const float SegmentLength = 0.35f;

    /// <summary>Half a mark's width, in metres.</summary>
    public const float HalfWidth = 0.11f;

    /// <summary>A tyre that moved further than this between two frames (a car put somewhere else) starts a new mark.</summary>
    private const float Jump = 4f;

    private static readonly Color Rubber = new(0.04f, 0.04f, 0.045f, 1f);

    private EffectBatch? _batch;
    private readonly float[] _born = new float[EffectLevel.MostMarkSegments];
    private readonly float[] _strength = new float[EffectLevel.MostMarkSegments];
    private readonly Vector3[] _last = new Vector3[4];
    private readonly bool[] _laying = new bool[4];
    private CarController? _car;
    private int _next;
    private int _count;
    private int _capacity;
    private int _laid;

    /// <summary>The segments on the road now (at most <see cref="Capacity"/>).</summary>
    public int Count => _count;

    /// <summary>How many segments the ring keeps at the quality in use.</summary>
    public int Capacity => _capacity;

    /// <summary>Segments laid since the city started, the ones laid again over old ones included.</summary>
    public int Laid => _laid;

    /// <summary>The quads drawn (the ring itself).</summary>
    public EffectBatch? Batch => _batch;

    /// <summary>The game time at which the segment in the ring's slot <paramref name="slot"/> was laid.</summary>
    public float BornAt(int slot) => _born[slot];

    /// <summary>The slot the next segment goes into: once the ring is full, the oldest segment's.</summary>
    public int NextSlot => _next;

    /// <summary>Adds the marks' object and its quads under <paramref name="parent"/>.</summary>
    public static SkidMarks AddTo(Scene scene, SceneObject parent)
    {
        var obj = scene.CreateObject(ObjectName, parent);
        var batch = obj.AddComponent<EffectBatch>();
        batch.Facing = EffectFacing.Fixed;
        batch.Blend = EffectBlend.Alpha;
        batch.EdgeSoftness = 0.6f;
        batch.Lit = true;
        batch.Order = 0;
        batch.EnsureCapacity(EffectLevel.MostMarkSegments);
        var marks = obj.AddComponent<SkidMarks>();
        marks._batch = batch;
        return marks;
    }

    protected override void OnFrame()
    {
        var level = EffectLevel.For(Engine.Quality.CurrentIndex);
        Resize(level.MarkSegments);
        var car = Engine.Vehicles.PlayerVehicle;
        if (car != _car)
        {
            _car = car;
            Array.Clear(_laying);
        }
        if (car != null && Engine.Clock.DeltaTime > 0f)
        {
            Lay(car, Engine.Vehicles.Preset.PeakSlipDegrees);
        }
        Fade(level.MarkSeconds);
    }

    /// <summary>A smaller ring at a lower quality keeps its newest segments; a larger one grows into its spare room.</summary>
    private void Resize(int capacity)
    {
        capacity = Math.Clamp(capacity, 1, EffectLevel.MostMarkSegments);
        if (capacity == _capacity)
        {
            return;
        }
        _capacity = capacity;
        _count = 0;
        _next = 0;
        if (_batch != null)
        {
            _batch.Count = 0;
        }
        Array.Clear(_laying);
    }

    private void Lay(CarController car, float peakSlip)
    {
        var wheels = car.Wheels;
        var ground = car.Position.Y + 0.025f;
        for (var i = 0; i < wheels.Count && i < _laying.Length; i++)
        {
            var w = wheels[i];
            var slide = WheelSlide.Of(car, w, peakSlip);
            var at = w.WorldPosition;
            at.Y = ground;
            if (slide < WheelSlide.MarkThreshold)
            {
                _laying[i] = false;
                continue;
            }
            if (!_laying[i] || Vector3.DistanceSquared(at, _last[i]) > Jump * Jump)
            {
                _laying[i] = true;
                _last[i] = at;
                continue;
            }
            if (Vector3.DistanceSquared(at, _last[i]) < SegmentLength * SegmentLength)
            {
                continue;
            }
            Add(_last[i], at, slide);
            _last[i] = at;
        }
    }

    /// <summary>Lays one segment from <paramref name="from"/> to <paramref name="to"/>, into the oldest slot once the ring is full.</summary>
    private void Add(Vector3 from, Vector3 to, float slide)
    {
        var batch = _batch;
        if (batch == null)
        {
            return;
        }
        var half = (to - from) * 0.5f;
        var side = Vector3.Cross(Vector3.UnitY, half);
        var length = side.Length();
        if (length < 1e-4f)
        {
            return;
        }
        var slot = _next;
        ref var q = ref batch.Quads[slot];
        q.Centre = from + half;
        // A little longer than the step, so the segments of a curve overlap without gaps.
        q.Along = half * 1.1f;
        q.Across = side * (HalfWidth / length);
        q.Size = 0f;
        _born[slot] = Engine.Clock.Time;
        _strength[slot] = 0.45f + 0.4f * Math.Clamp(slide, 0f, 1f);
        _next = (slot + 1) % _capacity;
        if (_count < _capacity)
        {
            _count++;
        }
        _laid++;
    }

    /// <summary>Fades every segment by its age: full for most of its life, gone at its end.</summary>
    private void Fade(float seconds)
    {
        var batch = _batch;
        if (batch == null)
        {
            return;
        }
        var now = Engine.Clock.Time;
        var quads = batch.Quads;
        var fadeFrom = seconds * 0.6f;
        for (var i = 0; i < _count; i++)
        {
            var age = now - _born[i];
            var left = age <= fadeFrom ? 1f : MathF.Max(0f, 1f - (age - fadeFrom) / MathF.Max(0.01f, seconds - fadeFrom));
            quads[i].Color = Rubber.WithAlpha(_strength[i] * left);
        }
        batch.Count = _count;
    }
}
