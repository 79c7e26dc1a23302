using TorqueTown.Game.Garage;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Game.Tests.Content;

public class SceneListTests
{
    private static Engine Game()
    {
        var engine = new Engine(new EngineOptions { Seed = 5 }) { RethrowComponentErrors = true };
        engine.Ads.Disabled = true;
        TorqueTownGame.Install(engine);
        return engine;
    }

    [Fact]
    public void The_scene_list_starts_with_the_garage()
    {
        using var engine = Game();
        Assert.Equal(new[] { "Garage", "LoadScreen", "OpenCity" }, engine.Scenes.Names);
        Assert.Equal("Garage", TorqueTownGame.StartScene);
    }

    [Theory]
    [InlineData("Garage")]
    [InlineData("LoadScreen")]
    [InlineData("OpenCity")]
    public void Every_scene_builds_and_runs_without_an_error(string name)
    {
        using var engine = Game();
        engine.Scenes.LoadNow(name);
        for (var i = 0; i < 30; i++)
        {
            engine.RunFrame(1f / 60f);
        }
        Assert.Equal(name, engine.Scenes.ActiveSceneName);
        Assert.DoesNotContain(engine.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void The_garage_has_what_its_menus_and_scripts_rely_on()
    {
        using var engine = Game();
        var scene = engine.Scenes.LoadNow("Garage");
        engine.RunFrame(1f / 60f);
        Assert.NotNull(scene.Find("GarageController")!.GetComponent<GarageController>());
        Assert.NotNull(scene.Find("GarageScene/LeftArrow")!.GetComponent<Button>());
        Assert.NotNull(scene.Find("GarageScene/RightArrow")!.GetComponent<Button>());
        Assert.NotNull(scene.FindFirst<UIController>()!.left_arrow);
        var car = scene.FindWithTag("CarInstance");
        Assert.NotNull(car);
        Assert.NotNull(car!.Find("Wheel Models/FL"));
        Assert.NotNull(scene.FindWithTag("ColorBody"));
        Assert.Equal("10000", scene.Find("Canvas/MoneyHolder/Money")!.GetComponent<Text>()!.Value);
        Assert.True(scene.Find("Canvas/TermsDialog") != null, "a fresh store asks for the ads consent");
    }

    [Fact]
    public void The_garage_loads_the_city_behind_the_loading_screen()
    {
        using var engine = Game();
        engine.Scenes.LoadNow("Garage");
        engine.RunFrame(1f / 60f);
        engine.ActiveScene!.FindFirst<GarageController>()!.load_scene("OpenCity");
        engine.RunFrame(1f / 60f);
        Assert.Equal("LoadScreen", engine.Scenes.ActiveSceneName);
        for (var i = 0; i < 120 && engine.Scenes.ActiveSceneName != "OpenCity"; i++)
        {
            engine.RunFrame(1f / 60f);
        }
        Assert.Equal("OpenCity", engine.Scenes.ActiveSceneName);
    }
}

public class FreeRoamTests
{
    [Theory]
    [InlineData(0, "SceneCar_a_hatchback", false)]
    [InlineData(7, "SceneCar_h_sports", false)]
    [InlineData(40, "SceneCar_a_hatchback", true)]
    public void The_city_spawns_the_selected_car_and_it_drives_along_the_street(int carId, string expected, bool warns)
    {
        using var engine = new Engine(new EngineOptions { Seed = 5 }) { RethrowComponentErrors = true };
        engine.Ads.Disabled = true;
        TorqueTownGame.Install(engine);
        engine.Preferences.SetInt("selected_car_id", carId);
        engine.Preferences.SetInt("free_roam", 1);
        var scene = engine.Scenes.LoadNow("OpenCity");
        engine.RunFrame(1f / 60f);
        var car = engine.Vehicles.PlayerVehicle;
        Assert.NotNull(car);
        Assert.Equal(expected, car!.SceneObject.Name);
        Assert.Equal(warns, engine.Log.Contains(LogLevel.Warning, "driving the first car instead"));
        var start = car.Transform.Position;
        engine.Input.SetKey(TorqueTown.Platform.Input.Key.Up, true);
        for (var i = 0; i < 180; i++)
        {
            engine.RunFrame(1f / 60f);
        }
        Assert.True(car.SpeedKmh > 30, $"speed {car.SpeedKmh}");
        Assert.True(car.Transform.Position.Z < start.Z - 10, $"the car drives forward, along -z: {start} to {car.Transform.Position}");
        Assert.NotEqual("0", scene.Find("Canvas/Speedometer/Speed")!.GetComponent<TorqueTown.Platform.Ui.Text>()!.Value);
    }
}
