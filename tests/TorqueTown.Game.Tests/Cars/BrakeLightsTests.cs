/*
 * Drives the city car with scripted keys and checks the glow and colour of its rear and reversing
 * lamps against the catalogue's resting values. Each test builds its world through City, then
 * steps frames between key changes, because the lights follow the car's state as the world runs.
 * Besides the lights themselves, the tests check that a second car and the shared template keep
 * their look, and that switching the lights allocates no memory.
 */
using System.Numerics;
using TorqueTown.Game.City.Cars;
using TorqueTown.Game.Content.Cars;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Input;
using TorqueTown.Platform.Rendering;
using TorqueTown.Platform.Vehicles;
using TorqueTown.Testing;

namespace TorqueTown.Game.Tests.Cars;

/// <summary>The city car's rear lights: bright red while braking, the reversing lights while backing, each car on its own lamps.</summary>
public class BrakeLightsTests
{
    /// <summary>
    /// The settings are seeded before the scene loads, so the city opens with the wanted car in
    /// free roam. The caller owns the returned world and disposes it.
    /// </summary>
    private static TestWorld City(int carId)
    {
        var world = new TestWorld(TorqueTownGame.Install, s =>
        {
            s.SetInt("selected_car_id", carId);
            s.SetInt("free_roam", 1);
        }, seed: 5);
        world.Engine.Ads.Disabled = true;
        world.Load("OpenCity");
        // Past the intro shot.
        world.RunFrames(240);
        return world;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(7)]
    public void The_brake_lights_burn_while_the_brake_is_held_and_go_out_when_it_is_let_go_and_the_reversing_lights_show_while_backing(int carId)
    {
        using var world = City(carId);
        var car = world.Engine.Vehicles.PlayerVehicle!;
        var lights = car.SceneObject.GetComponent<BrakeLights>()!;
        var rear = lights.RearMaterial!;
        var reverse = lights.ReverseMaterial!;
        Assert.Equal(CarCatalogue.RearLightsGlow, rear.Emission);
        Assert.True(rear.NightEmission > 0, "the rear lights glow after dark");
        // Kept from before the drive: the lamp must return to exactly this colour once the brake
        // is let go.
        var rest = rear.Color;

        var input = world.Engine.Input;
        input.SetScriptKey(Key.W, true);
        world.RunFrames(120);
        Assert.True(car.ForwardSpeedKmh > 20f, $"the car drives off ({car.ForwardSpeedKmh:0.0} km/h)");
        Assert.False(lights.Braking);
        Assert.Equal(CarCatalogue.RearLightsGlow, rear.Emission);

        input.SetScriptKey(Key.W, false);
        input.SetScriptKey(Key.S, true);
        // S brakes while the car rolls forward and reverses it from a stop. Eight frames after
        // more than 20 km/h is short enough to still be braking, so the reversing lamp must stay
        // at rest.
        world.RunFrames(8);
        Assert.True(lights.Braking);
        Assert.Equal(BrakeLights.BrakingGlow, rear.Emission);
        // Brighter red than the lamp at rest, not whiter.
        Assert.True(rear.Color.R > rest.R * 2f && rear.Color.R > rear.Color.G, $"the lamp brightens to red ({rear.Color})");
        Assert.Equal(CarCatalogue.ReverseLightsGlow, reverse.Emission);

        input.SetScriptKey(Key.S, false);
        world.RunFrames(3);
        Assert.False(lights.Braking);
        Assert.Equal(CarCatalogue.RearLightsGlow, rear.Emission);
        Assert.Equal(rest, rear.Color);

        // Held on from a stop, the brake turns into reverse: the brake lights go out and the reversing lights come on.
        input.SetScriptKey(Key.S, true);
        // Waiting for -3 km/h rather than zero makes sure the car has really changed direction,
        // since at a standstill S could still count as braking.
        Assert.True(world.RunUntil(() => car.ForwardSpeedKmh < -3f, 900), "the car backs");
        Assert.False(lights.Braking);
        Assert.True(lights.Backing);
        Assert.Equal(BrakeLights.ReversingGlow, reverse.Emission);
        input.SetScriptKey(Key.S, false);
        input.SetScriptKey(Key.W, true);
        // W first has to stop the backward roll, so the check waits for forward speed before it
        // expects the reversing lights to be out.
        Assert.True(world.RunUntil(() => car.ForwardSpeedKmh > 1f, 600), "the car drives forward again");
        Assert.False(lights.Backing);
        Assert.Equal(CarCatalogue.ReverseLightsGlow, reverse.Emission);
    }

    [Fact]
    public void One_car_braking_lights_its_own_lamps_only_and_the_template_keeps_its_look()
    {
        using var world = City(1);
        var car = world.Engine.Vehicles.PlayerVehicle!;
        var template = world.Engine.Assets.Load<SceneObject>(SceneCars.Folder + "/b")!;
        var other = world.Scene.Instantiate(template, null, keepWorldPlacement: false);
        var parked = other.GetComponent<CarController>()!;
        // The second car must not answer the keys, or both would brake and the comparison would
        // prove nothing. It is placed 40 units away so that the two do not touch.
        parked.IsPlayer = false;
        parked.IsControllable = false;
        world.Engine.Vehicles.RegisterPlayer(car);
        parked.Teleport(car.Position + new Vector3(0, 0, 40f), Quaternion.Identity);
        world.RunFrames(2);
        var mine = car.SceneObject.GetComponent<BrakeLights>()!.RearMaterial!;
        var theirs = other.GetComponent<BrakeLights>()!.RearMaterial!;
        // The template's own material. If braking wrote to it, cars made from the template later
        // would start with lit brake lights.
        var shared = template.Find("Details/" + CarCatalogue.RearLightsName)!.GetComponent<MeshRenderer>()!.Material!;
        Assert.NotSame(mine, theirs);

        var input = world.Engine.Input;
        input.SetScriptKey(Key.W, true);
        world.RunFrames(90);
        input.SetScriptKey(Key.W, false);
        input.SetScriptKey(Key.S, true);
        world.RunFrames(5);
        Assert.Equal(BrakeLights.BrakingGlow, mine.Emission);
        Assert.Equal(CarCatalogue.RearLightsGlow, theirs.Emission);
        Assert.Equal(CarCatalogue.RearLightsGlow, shared.Emission);
        Assert.Equal(CarCatalogue.RearLightsMaterialName, shared.Name);
    }

    [Fact]
    public void Braking_and_letting_go_allocates_nothing_per_frame()
    {
        using var world = City(6);
        var input = world.Engine.Input;
        input.SetScriptKey(Key.W, true);
        world.RunFrames(120);
        var lights = world.Engine.Vehicles.PlayerVehicle!.SceneObject.GetComponent<BrakeLights>()!;
        var litEveryRound = true;
        // One round is 6 frames of braking and 20 of driving. The results are gathered with &=, so
        // a single miss in any round keeps the flag false until it is asserted after the
        // measurement.
        void Round()
        {
            input.SetScriptKey(Key.W, false);
            input.SetScriptKey(Key.S, true);
            world.RunFrames(6);
            litEveryRound &= lights.Braking;
            input.SetScriptKey(Key.S, false);
            input.SetScriptKey(Key.W, true);
            world.RunFrames(20);
            litEveryRound &= !lights.Braking;
        }
        // One round first, so the window holds only steady frames.
        Round();
        // Four rounds make 4 * 26 = 104 measured frames, each of which has to run without
        // allocating.
        var allocated = SteadyAllocation.Bytes(() =>
        {
            for (var i = 0; i < 4; i++)
            {
                Round();
            }
        });
        // Checked before the byte count, because zero allocations would mean nothing if the lights
        // had never switched.
        Assert.True(litEveryRound, "the lights came on and went out in every round");
        Assert.Equal(0, allocated);
    }
}
