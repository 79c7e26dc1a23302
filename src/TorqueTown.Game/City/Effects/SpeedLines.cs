using System.Numerics;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Rendering;

namespace TorqueTown.Game.City.Effects;

/// <summary>
/// Faint streaks rushing past near the screen's edge at high speed and under nitro
/// (<see cref="SpeedFeel"/>): thin lines in the camera's own space, parallel to its view, so they
/// fan out from the middle of the picture and leave the road ahead clear. None at Low.
/// </summary>
public sealed class SpeedLines : Component
{
    public const string ObjectName = "SpeedLines";
    public const int Lines = 22;

    /// <summary>How far ahead of the eye a streak starts and ends its run, in metres.</summary>
    private const float FarDepth = 16f;
    private const float NearDepth = 1.2f;

    private readonly float[] _angle = new float[Lines];
    private readonly float[] _depth = new float[Lines];
    private readonly float[] _reach = new float[Lines];
    private EffectBatch? _batch;
    private RandomSource? _random;
    private float _feel;

    /// <summary>How strongly the streaks show now, 0 to 1 (smoothed).</summary>
    public float Strength => _feel;

    public EffectBatch? Batch => _batch;

    public static SpeedLines AddTo(Scene scene, SceneObject parent)
    {
        var obj = scene.CreateObject(ObjectName, parent);
        var batch = obj.AddComponent<EffectBatch>();
        batch.Facing = EffectFacing.Camera;
        batch.Blend = EffectBlend.Additive;
        batch.Roundness = 1f;
        batch.InView = true;
        batch.Order = 40;
        batch.EnsureCapacity(Lines);
        var lines = obj.AddComponent<SpeedLines>();
        lines._batch = batch;
        return lines;
    }

    protected override void OnStarted()
    {
        _random = new RandomSource(Engine.Random.Seed ^ 0x11E5);
        for (var i = 0; i < Lines; i++)
        {
            Place(i, _random.Range(NearDepth, FarDepth));
        }
    }

    private void Place(int i, float depth)
    {
        var r = _random!;
        _angle[i] = (i + r.Range(0f, 1f)) * MathF.Tau / Lines;
        _depth[i] = depth;
        _reach[i] = r.Range(0.8f, 1f);
    }

    protected override void OnFrame()
    {
        var batch = _batch;
        var dt = Engine.Clock.DeltaTime;
        if (batch == null || _random == null)
        {
            return;
        }
        var car = Engine.Vehicles.PlayerVehicle;
        var wanted = EffectLevel.For(Engine.Quality.CurrentIndex).SpeedLines ? SpeedFeel.Of(car) : 0f;
        _feel += (wanted - _feel) * (1f - MathF.Exp(-4f * dt));
        var camera = Engine.Registry.MainCamera;
        if (_feel < 0.01f || camera == null)
        {
            batch.Count = 0;
            return;
        }
        var speed = (car?.SpeedKmh ?? 0f) / 3.6f;
        var tan = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        var width = Engine.Renderer.ScreenWidth;
        var height = Engine.Renderer.ScreenHeight;
        var aspect = width > 0 && height > 0 ? width / (float)height : 16f / 9f;
        var quads = batch.Quads;
        for (var i = 0; i < Lines; i++)
        {
            // The streaks rush toward the eye a little faster than the car drives.
            _depth[i] -= (speed * 1.3f + 10f) * dt;
            if (_depth[i] < NearDepth)
            {
                Place(i, FarDepth);
            }
            var d = _depth[i];
            var (sin, cos) = MathF.SinCos(_angle[i]);
            var half = d * tan * _reach[i];
            var run = (FarDepth - d) / (FarDepth - NearDepth);
            ref var q = ref quads[i];
            q.Centre = new Vector3(cos * half * aspect, sin * half, -d);
            q.Along = new Vector3(0f, 0f, 0.8f + 1.6f * _feel);
            q.Size = 0.01f + 0.0025f * d;
            q.Color = new Color(1f, 1f, 1f, 0.2f * _feel * MathF.Sin(MathF.PI * run));
        }
        batch.Count = Lines;
    }
}
