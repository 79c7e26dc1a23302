using System.Numerics;
using TorqueTown.Game.City.Cameras;
using TorqueTown.Game.City.World;
using TorqueTown.Game.Progress;
using TorqueTown.Game.Tests.Levels;
using TorqueTown.Platform.Rendering;
using TorqueTown.Platform.Vehicles;
using Xunit.Abstractions;

namespace TorqueTown.Game.Tests.Cameras;

public class PostFadeTests(ITestOutputHelper output)
{
    private static (ChaseCamera Camera, PostFade Fade) Chase(CityWorld w)
    {
        var camera = w.Scene.AllObjects().First(o => o.Name == ChaseCamera.ObjectName);
        Assert.True(w.World.RunUntil(() => camera.ActiveInHierarchy, 1200), "the chase camera takes over");
        return (camera.GetComponent<ChaseCamera>()!, camera.GetComponent<PostFade>()!);
    }

    /// <summary>
    /// A lamp post right at the back of the car, on the street corner: the camera stays behind it
    /// (it is too near the car to pull the arm in for), so the post fades to a ghost drawn apart from
    /// the other poles, and once the car has driven away it is whole again, back among them.
    /// </summary>
    [Fact]
    public void A_lamp_post_between_the_camera_and_the_car_fades_and_comes_back_once_the_car_drives_on()
    {
        using var w = new CityWorld(s => s.SetInt(PrefKeys.FreeRoam, 1));
        var (camera, fade) = Chase(w);
        var poles = w.Scene.AllObjects().First(o => o.Name == "LampPosts").GetComponent<MeshInstances>()!;
        // The corner lamp of a block at its -x, -z corner; the car stands in the street beyond it, facing -z.
        var lamps = poles.SceneObject.Transform.Children.Select(c => c.SceneObject).Where(o => o.Name == "LampPost").ToList();
        var index = lamps.FindIndex(o => MathF.Abs(o.Transform.Position.X) < 80f && MathF.Abs(o.Transform.Position.Z) < 80f);
        var middle = lamps[index].Transform.Position;
        var foot = middle with { Y = 0f };
        w.Teleport(new Vector3(foot.X, 0, foot.Z - 3.2f), 0f, frames: 2);
        w.Seconds(1.5f);
        var eye = camera.Transform.Position;
        output.WriteLine($"lamp at {foot}, car at {w.Car!.Position}, camera at {eye}, arm {camera.ArmLength:F2}, opacity {fade.LampOpacity(index):F2}");
        Assert.True(eye.Z > foot.Z + 0.5f, $"the camera at {eye} stands behind the lamp at {foot}");
        Assert.True(fade.LampOpacity(index) < 0.35f, $"the lamp in the way is drawn at {fade.LampOpacity(index):F2}");
        var ghost = w.Scene.AllObjects().Select(o => o.GetComponent<MeshRenderer>()).OfType<MeshRenderer>()
            .Single(r => r.Enabled && r.SceneObject.Name.StartsWith("FadedLamp_", StringComparison.Ordinal));
        Assert.Equal(foot.X, ghost.Transform.Position.X, 3);
        Assert.Equal(foot.Z, ghost.Transform.Position.Z, 3);
        Assert.True(ghost.Color.A < 0.35f);
        Assert.Equal(0f, poles.Transforms[index].M11);

        // Away from the lamp (the car put down a block further on), it is whole and drawn with the others again.
        w.Teleport(new Vector3(foot.X - StreetPlan.StreetWidth * 0.25f - 1.2f, 0, foot.Z - 40f), 0f, frames: 2);
        w.Seconds(1.5f);
        Assert.Equal(1f, fade.LampOpacity(index));
        Assert.Equal(Matrix4x4.CreateTranslation(middle), poles.Transforms[index]);
        Assert.DoesNotContain(w.Scene.AllObjects().Select(o => o.GetComponent<MeshRenderer>()).OfType<MeshRenderer>(),
            r => r.Enabled && r.SceneObject.Name.StartsWith("FadedLamp_", StringComparison.Ordinal));
    }

    /// <summary>
    /// The car stands in a level's finish zone, 3 m from its middle, with the zone's posts on the
    /// far side pulsing in and out behind it: a post that has stood between the camera and the car
    /// for a sixth of a second is at most half there, and one that has been clear for half a second is whole.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void A_finish_zones_post_in_the_cameras_way_fades_and_is_whole_again_once_clear(int level)
    {
        using var w = new CityWorld(s => s.SetInt(PrefKeys.CurrentSelectedLevel, level));
        var (camera, _) = Chase(w);
        var checkpoints = w.Controller(level).checkpoints.Select(c => c!).ToArray();
        foreach (var gate in checkpoints[..^1])
        {
            w.Teleport(gate.Transform.Position);
        }
        var zone = checkpoints[^1];
        Assert.True(zone.ActiveInHierarchy);
        w.Teleport(zone.Transform.Position + new Vector3(0, 0, 3f), 0f);
        var posts = zone.Transform.Children.Select(c => c.SceneObject.GetComponent<FadingPost>()).OfType<FadingPost>().ToList();
        Assert.Equal(8, posts.Count);
        var inWay = new int[posts.Count];
        var clear = new int[posts.Count];
        var ghosts = 0;
        var whole = 0;
        for (var frame = 0; frame < 60 * 3 && zone.ActiveInHierarchy; frame++)
        {
            w.Step();
            var eye = camera.Transform.Position;
            for (var i = 0; i < posts.Count; i++)
            {
                var post = posts[i];
                var centre = post.Transform.Position;
                var scale = post.Transform.LossyScale;
                var half = post.Height * scale.Y / 2;
                var blocking = PostFade.InTheWay(eye, camera.Pivot, centre, post.Width * scale.X / 2, centre.Y - half, centre.Y + half);
                inWay[i] = blocking ? inWay[i] + 1 : 0;
                clear[i] = blocking ? 0 : clear[i] + 1;
                if (inWay[i] >= 10)
                {
                    ghosts++;
                    Assert.True(post.Renderer!.Color.A < 0.5f, $"frame {frame}: post {post.Name} in the way for {inWay[i]} frames drawn at {post.Renderer.Color.A:F2}");
                }
                if (clear[i] >= 30)
                {
                    whole++;
                    Assert.Equal(post.Colour, post.Renderer!.Color);
                }
            }
        }
        output.WriteLine($"level {level}: {ghosts} frames of a post drawn as a ghost, {whole} whole");
        Assert.True(ghosts > 0, "no post stood in the camera's way");
    }
}
