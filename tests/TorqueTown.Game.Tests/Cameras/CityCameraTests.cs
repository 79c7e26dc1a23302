/*
 * Checks that the city's chase camera takes its view from the saved preferences when it is built,
 * and saves the view again when the key changes it. Both tests get the camera through a helper
 * that first runs the world until the intro shot is over.
 */
using TorqueTown.Game.Content;
using TorqueTown.Game.Progress;
using TorqueTown.Game.Tests.Levels;
using TorqueTown.Platform.Input;
using TorqueTown.Platform.Vehicles;

namespace TorqueTown.Game.Tests.Cameras;

public class CityCameraTests
{
    /// <summary>The chase camera, once the intro shot has handed over to it.</summary>
    private static ChaseCamera Camera(CityWorld w)
    {
        var camera = w.Scene.AllObjects().First(o => o.Name == ChaseCamera.ObjectName);
        Assert.True(w.World.RunUntil(() => camera.ActiveInHierarchy, 1200), "the chase camera takes over");
        return camera.GetComponent<ChaseCamera>()!;
    }

    /// <summary>
    /// With nothing stored, or a number outside the known views such as 9 or -1, the camera falls
    /// back to Near.
    /// </summary>
    [Theory]
    [InlineData(null, ChaseView.Near)]
    [InlineData(2L, ChaseView.Bonnet)]
    [InlineData(3L, ChaseView.Bumper)]
    [InlineData(9L, ChaseView.Near)]
    [InlineData(-1L, ChaseView.Near)]
    public void The_city_opens_in_the_kept_camera_view(long? stored, ChaseView shown)
    {
        using var w = new CityWorld(seed: s =>
        {
            if (stored != null)
            {
                s.SetInt(PrefKeys.CameraView, (int)stored.Value);
            }
        });
        Assert.Equal(shown, Camera(w).View);
    }

    [Fact]
    public void The_view_chosen_with_the_view_key_is_kept_for_the_next_drive()
    {
        using var w = new CityWorld();
        Assert.Equal(ChaseView.Near, Camera(w).View);
        // The key is held for one stepped frame, twice. The view is then Bonnet, kept as 2, the
        // same number the theory above reads back.
        w.World.HoldKey(Key.C);
        w.Step(1);
        w.World.HoldKey(Key.C);
        w.Step(1);
        Assert.Equal(ChaseView.Bonnet, Camera(w).View);
        Assert.Equal(2, w.Store.GetInt(PrefKeys.CameraView));
        // A new visit to the city builds a new camera, which takes the kept view.
        w.World.Load(OpenCityScene.SceneName, 2);
        Assert.Equal(ChaseView.Bonnet, Camera(w).View);
    }
}
