/*
 * Runs the game's installed content in a TestWorld to check that its scenes build and that the
 * city is drivable. Each test makes a world of its own and disposes of it, with ads disabled
 * before a scene is loaded. The first class loads scenes by name and looks for objects through the
 * path constants that menus and scripts share. The second puts a car id in the store first,
 * because the city reads its choice of car from there while it loads.
 */
using TorqueTown.Game.Content;
using TorqueTown.Game.Content.Cars;
using TorqueTown.Game.Garage.Menus;
using TorqueTown.Game.Garage.Showroom;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Ui;
using TorqueTown.Testing;

namespace TorqueTown.Game.Tests.Content;

public class SceneListTests
{
    private static TestWorld Game()
    {
        var world = new TestWorld(TorqueTownGame.Install, seed: 5);
        world.Engine.Ads.Disabled = true;
        return world;
    }

    [Fact]
    public void The_scene_list_starts_with_the_garage()
    {
        using var world = Game();
        Assert.Equal(new[] { "Garage", "LoadScreen", "OpenCity" }, world.Engine.Scenes.Names);
        Assert.Equal("Garage", TorqueTownGame.StartScene);
    }

    [Theory]
    [InlineData("Garage")]
    [InlineData("LoadScreen")]
    [InlineData("OpenCity")]
    public void Every_scene_builds_and_runs_without_an_error(string name)
    {
        using var world = Game();
        world.Load(name, 30);
        // The name is checked again after the run, so a scene that handed over to another one
        // would fail here.
        Assert.Equal(name, world.SceneName);
        Assert.DoesNotContain(world.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void The_garage_has_what_its_menus_and_scripts_rely_on()
    {
        using var world = Game();
        var scene = world.Load("Garage");
        Assert.NotNull(scene.Find(GarageController.ObjectName)!.GetComponent<GarageController>());
        Assert.NotNull(scene.Find(UIController.LeftArrowPath)!.GetComponent<Button>());
        Assert.NotNull(scene.Find(UIController.RightArrowPath)!.GetComponent<Button>());
        Assert.NotNull(scene.FindFirst<UIController>()!.left_arrow);
        var car = scene.FindWithTag(GarageController.CarInstanceTag);
        Assert.NotNull(car);
        Assert.NotNull(car!.Find(WheelMounts.PathOf(WheelMounts.FL)));
        Assert.NotNull(scene.FindWithTag("ColorBody"));
        // The amount is compared as text, so a thousands separator in the money bar would fail
        // this as surely as a wrong starting sum.
        Assert.Equal("10000", scene.Find(MoneyBar.MoneyPath)!.GetComponent<Text>()!.Value);
        Assert.True(scene.Find(GarageNotices.TermsPath) != null, "a fresh store asks for the ads consent");
    }

    [Fact]
    public void The_garage_loads_the_city_behind_the_loading_screen()
    {
        using var world = Game();
        world.Load("Garage");
        world.Scene.FindFirst<GarageController>()!.load_scene("OpenCity");
        // The loading screen has to be seen before the city: only after it is confirmed may the
        // world run on, for at most 120 frames.
        world.RunFrames();
        Assert.Equal("LoadScreen", world.SceneName);
        Assert.True(world.RunUntilScene("OpenCity", 120));
    }
}

public class FreeRoamTests
{
    /// <summary>
    /// Ids 0 and 7 give the cars lettered a and h, counting from a as 0. Id 40 has no car, so the
    /// first one is driven and a warning is logged.
    /// </summary>
    [Theory]
    [InlineData(0, "SceneCar_a_hatchback", false)]
    [InlineData(7, "SceneCar_h_sports", false)]
    [InlineData(40, "SceneCar_a_hatchback", true)]
    public void The_city_spawns_the_selected_car_and_it_drives_along_the_street(int carId, string expected, bool warns)
    {
        using var world = new TestWorld(TorqueTownGame.Install, s =>
        {
            s.SetInt("selected_car_id", carId);
            s.SetInt("free_roam", 1);
        }, seed: 5);
        var engine = world.Engine;
        engine.Ads.Disabled = true;
        var scene = world.Load("OpenCity");
        var car = engine.Vehicles.PlayerVehicle;
        Assert.NotNull(car);
        Assert.Equal(expected, car!.SceneObject.Name);
        Assert.Equal(warns, engine.Log.Contains(LogLevel.Warning, "driving the first car instead"));
        var start = car.Transform.Position;
        world.HoldKey(TorqueTown.Platform.Input.Key.Up, 180);
        Assert.True(car.SpeedKmh > 30, $"speed {car.SpeedKmh}");
        // Forward is towards negative z, so progress lowers Z: from a start at 0 the car must get
        // below -10.
        Assert.True(car.Transform.Position.Z < start.Z - 10, $"the car drives forward, along -z: {start} to {car.Transform.Position}");
        Assert.NotEqual("0", scene.Find(OpenCityScene.SpeedPath)!.GetComponent<TorqueTown.Platform.Ui.Text>()!.Value);
    }
}
