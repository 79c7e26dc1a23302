/*
 * Loads the open city with a saved car and nitro stage, drives it by scripted keys and compares
 * what the car reports with what the player would see. One theory covers both cases: hasNitro,
 * taken from the stage, is the expected value for the button, the gauge, the burn and the flame.
 * The phases share one running world, so their order matters: idle, keys held, keys released.
 */
using System.Numerics;
using TorqueTown.Game.City.Cars;
using TorqueTown.Game.City.Effects;
using TorqueTown.Game.Content;
using TorqueTown.Platform.Input;
using TorqueTown.Platform.Ui;
using TorqueTown.Platform.Vehicles;
using TorqueTown.Testing;

namespace TorqueTown.Game.Tests.Cars;

/// <summary>Nitro in the city: its control and gauge only on a car whose nitro is on, and a flame at the pipes while it burns.</summary>
public class NitroTests
{
    private const string Controls = OpenCityScene.CanvasName + "/" + OnScreenDrivingControls.ObjectName;
    private const string NitroButton = Controls + "/" + OnScreenDrivingControls.NitroName;
    private const string Gauge = OpenCityScene.NitroTrackPath;

    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 0)]
    [InlineData(7, 1)]
    [InlineData(1, 4)]
    public void A_car_without_nitro_shows_no_nitro_control_or_gauge_and_one_with_nitro_burns_it_with_a_flame(int carId, int nitroStage)
    {
        // The save has to be filled before the scene loads, and the stage is stored under a key
        // that ends in the car's id, such as nitro_stage_car_7.
        using var world = new TestWorld(TorqueTownGame.Install, s =>
        {
            s.SetInt("selected_car_id", carId);
            s.SetInt("free_roam", 1);
            s.SetInt("nitro_stage_car_" + carId, nitroStage);
        }, seed: 5);
        world.Engine.Ads.Disabled = true;
        world.Load("OpenCity");
        // Past the intro shot, with the on-screen controls in use.
        world.RunFrames(240);
        var car = world.Engine.Vehicles.PlayerVehicle!;
        var hasNitro = nitroStage > 0;
        Assert.Equal(hasNitro, world.FindAny(NitroButton)!.ActiveInHierarchy);
        Assert.Equal(hasNitro, world.FindAny(Gauge)!.ActiveInHierarchy);
        Assert.True(world.Find(Controls + "/" + OnScreenDrivingControls.GasName).ActiveInHierarchy);
        var flame = car.SceneObject.GetComponentInChildren<NitroFlame>()!;
        Assert.NotEmpty(flame.flames);
        Assert.All(flame.flames, f => Assert.False(f.ActiveInHierarchy));

        // Gas and nitro held on the keyboard.
        var full = 50f * nitroStage;
        var input = world.Engine.Input;
        input.SetScriptKey(Key.W, true);
        input.SetScriptKey(Key.LeftShift, true);
        world.RunFrames(60);
        Assert.Equal(hasNitro, car.NitroActive);
        Assert.Equal(hasNitro, flame.Shown);
        Assert.All(flame.flames, f => Assert.Equal(hasNitro, f.ActiveInHierarchy));
        // Each pipe's flame is a row of glowing quads leaving its mouth backwards (the car faces -z).
        var quads = flame.batch!;
        // The quad count per pipe depends on the quality level, so it is read from the running
        // engine. Without nitro the batch must be empty, and the loop below is then skipped.
        Assert.Equal(hasNitro ? flame.flames.Count * EffectLevel.For(world.Engine.Quality.CurrentIndex).FlameQuads : 0, quads.Count);
        for (var i = 0; i < quads.Count; i++)
        {
            // Quads are stored pipe by pipe, so dividing by the quads per pipe gives the pipe:
            // with 2 pipes of 4 quads, quad 5 belongs to pipe 1.
            var mouth = flame.flames[i / (quads.Count / flame.flames.Count)].Transform.Position;
            // Positive values lie behind the mouth, because the car's own +z points backwards.
            var along = Vector3.Dot(quads.Quads[i].Centre - mouth, car.Transform.TransformDirection(Vector3.UnitZ));
            Assert.InRange(along, 0f, NitroFlame.Length * 1.2f);
            Assert.True(quads.Quads[i].Color.A > 0.2f);
        }
        if (hasNitro)
        {
            // Sixty frames burn about 12 units at either stage: stage 1 goes from 50 to 37-39,
            // stage 4 from 200 to 187-189.
            Assert.InRange(car.NitroAmount, full - 13f, full - 11f);
            Assert.InRange(world.Find(OpenCityScene.NitroFillPath).RequireComponent<Image>().FillAmount, 0.01f, 0.99f);
        }
        input.SetScriptKey(Key.LeftShift, false);
        input.SetScriptKey(Key.W, false);
        world.RunFrames(2);
        Assert.False(flame.Shown);
        Assert.Equal(0, quads.Count);
        Assert.All(flame.flames, f => Assert.False(f.ActiveInHierarchy));
    }
}
