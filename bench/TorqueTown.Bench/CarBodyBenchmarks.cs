using System.Numerics;
using BenchmarkDotNet.Attributes;
using TorqueTown.Platform.Vehicles;
using TorqueTown.Testing;

namespace TorqueTown.Bench;

/// <summary>
/// What the cars meeting each other cost: one physics step (one headless frame of 0.02 s) of a city
/// with this many car bodies: driving along lanes (each lane at its own speed, so cars close up and
/// bump), or all driven into one heap in a square, again and again (the worst case: every car touching others).
/// </summary>
[MemoryDiagnoser]
public class CarBodyBenchmarks
{
    private TestWorld _world = null!;

    [Params(0, 20, 60, 120)]
    public int Bodies;

    [Params("lanes", "heap")]
    public string Crowd = "lanes";

    [GlobalSetup]
    public void Setup()
    {
        _world = new TestWorld(frame: 0.02f).WithScene("Square", _ => { });
        _world.Engine.Scenes.LoadNow("Square");
        var random = new Random(3);
        var half = new Vector3(0.9f, 0.7f, 2.15f);
        for (var i = 0; i < Bodies; i++)
        {
            var body = new CarBody(half, 900f + random.Next(1500)) { SlideDeceleration = 0.2f, BoxOffset = new Vector3(0, 0.7f, 0) };
            if (Crowd == "lanes")
            {
                var lane = i % 12;
                body.Place(new Vector3(lane * 3.5f, 0, (i / 12) * 12f + random.Next(4)), lane % 2 == 0 ? 0f : MathF.PI);
            }
            else
            {
                body.Place(new Vector3((i % 12) * 8f, 0, (i / 12) * 8f), random.Next(360) * MathF.PI / 180f);
            }
            body.Velocity = body.Forward * (5f + random.Next(15));
            _world.Engine.Vehicles.AddBody(body);
        }
        _world.RunFrames(10);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark(Description = "one physics step")]
    public void Step()
    {
        var bodies = _world.Engine.Vehicles.Bodies;
        for (var i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (Crowd == "lanes")
            {
                // Each lane's cars drive on at their own speed and come round again at the far end.
                if (MathF.Abs(b.Position.Z) > 150f)
                {
                    b.Place(b.Position with { Z = -MathF.Sign(b.Position.Z) * 140f }, b.Yaw);
                }
                if (b.Velocity.LengthSquared() < 25f)
                {
                    b.Velocity = b.Forward * (8f + i % 7);
                }
            }
            else if (b.Velocity.LengthSquared() < 4f)
            {
                // The heap is kept: a body that has come to rest is sent into it again.
                var back = new Vector3(44f, 0, 20f) - b.Position;
                b.Velocity = Vector3.Normalize(back) * 8f;
            }
        }
        _world.RunFrames(1);
    }
}
