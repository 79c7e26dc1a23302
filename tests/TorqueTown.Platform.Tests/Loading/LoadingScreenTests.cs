/*
 * Checks how engine.Loading swaps scenes by way of a loading scene while the target is built over
 * several frames. World registers Garage, LoadScreen and OpenCity on a fresh engine and leaves
 * Garage active. A test then calls LoadScene, which leaves the active scene alone until a frame
 * runs, and drives the engine with RunFrame. The counter in each SlowScene tells how far its build
 * got.
 */
using TorqueTown.Platform.Core;

namespace TorqueTown.Platform.Tests.Loading;

public class LoadingScreenTests
{
    /// <summary>A scene whose build takes several frames.</summary>
    private sealed class SlowScene(string name, int steps) : SceneDefinition
    {
        public int StepsRun;

        public override string Name => name;

        public override void Build(Scene scene) => scene.CreateObject(name + "Root");

        public override IEnumerator<float> BuildInSteps(Scene scene)
        {
            // The body runs only as the enumerator is advanced, so StepsRun counts steps really
            // taken. The cast keeps the division in floats: six steps report 1/6, 2/6 and so on up
            // to 1, where whole numbers would give 0 until the last step.
            for (var i = 0; i < steps; i++)
            {
                StepsRun++;
                scene.CreateObject($"{name}Part{i}");
                yield return (i + 1) / (float)steps;
            }
        }
    }

    private static (Engine, SlowScene City, SlowScene Garage) World()
    {
        var engine = new Engine(new EngineOptions { Seed = 1 }) { RethrowComponentErrors = true };
        var garage = new SlowScene("Garage", 1);
        var city = new SlowScene("OpenCity", 6);
        engine.Scenes.Register(garage);
        engine.Scenes.Register(SceneDefinition.Of("LoadScreen", s => s.CreateObject("Bar")));
        engine.Scenes.Register(city);
        engine.Scenes.LoadNow("Garage");
        engine.Loading.MinimumDisplaySeconds = 0;
        return (engine, city, garage);
    }

    [Fact]
    public void The_loading_scene_shows_at_once_and_the_target_starts_by_itself_when_built()
    {
        var (engine, city, _) = World();
        engine.Loading.LoadScene("OpenCity");
        Assert.Equal("Garage", engine.Scenes.ActiveSceneName);
        engine.RunFrame(1f / 60f);
        Assert.Equal("LoadScreen", engine.Scenes.ActiveSceneName);

        var progress = new List<float>();
        for (var i = 0; i < 20 && engine.Scenes.ActiveSceneName == "LoadScreen"; i++)
        {
            progress.Add(engine.Loading.Progress);
            engine.RunFrame(1f / 60f);
        }
        Assert.Equal("OpenCity", engine.Scenes.ActiveSceneName);
        Assert.True(progress.Count >= 5, $"built in {progress.Count} frames");
        // Comparing the list with its own sorted copy proves that progress never fell from one
        // frame to the next.
        Assert.Equal(progress.OrderBy(p => p), progress);
        Assert.True(progress[^1] > progress[0]);
        // Parts count from 0, so Part5 comes from the sixth and last step.
        Assert.NotNull(engine.ActiveScene!.Find("OpenCityPart5"));
        Assert.False(engine.Loading.IsLoading);
    }

    [Fact]
    public void A_second_request_replaces_the_running_load()
    {
        var (engine, city, garage) = World();
        engine.Loading.LoadScene("OpenCity");
        engine.RunFrame(1f / 60f);
        engine.RunFrame(1f / 60f);
        engine.Loading.LoadScene("Garage");
        for (var i = 0; i < 10; i++)
        {
            engine.RunFrame(1f / 60f);
        }
        Assert.Equal("Garage", engine.Scenes.ActiveSceneName);
        // A count below 6 shows that the replaced build was dropped partway, not finished behind
        // the new one.
        Assert.True(city.StepsRun < 6);
    }

    [Fact]
    public void The_minimum_display_time_keeps_the_loading_scene_readable()
    {
        var (engine, _, _) = World();
        engine.Loading.MinimumDisplaySeconds = 0.5f;
        engine.Loading.LoadScene("OpenCity");
        var frames = 0;
        while (engine.Scenes.ActiveSceneName != "OpenCity" && frames < 200)
        {
            engine.RunFrame(1f / 60f);
            frames++;
        }
        // Half a second at 60 frames a second is 30 frames, more than the six build steps need;
        // the bound of 34 leaves a few frames for the scene switches.
        Assert.InRange(frames, 30, 34);
    }

    [Fact]
    public void An_unknown_target_is_logged_and_nothing_changes()
    {
        var (engine, _, _) = World();
        engine.Loading.LoadScene("Moon");
        engine.RunFrame(1f / 60f);
        Assert.Equal("Garage", engine.Scenes.ActiveSceneName);
        Assert.True(engine.Log.Contains(LogLevel.Error, "Moon"));
    }
}
