using TorqueTown.Game.Content;
using TorqueTown.Game.Progress;
using TorqueTown.Testing;

namespace TorqueTown.Game.Tests.Garage;

/// <summary>The quality the window readies its first frame for is the one the garage's first frame is drawn at.</summary>
public sealed class StartQualityTests
{
    [Theory]
    [InlineData(false, null, "High")] // a new save
    [InlineData(false, 0, "Low")] // a new save that already holds a quality keeps it
    [InlineData(true, 3, "Ultra")]
    [InlineData(true, 1, "Medium")]
    [InlineData(true, null, "Low")] // a set-up save without the key reads 0
    [InlineData(true, 9, "Ultra")] // out of range: the highest level
    public void The_start_quality_is_the_one_the_garage_sets_in_its_first_frame(bool setUp, int? stored, string expected)
    {
        using var world = new TestWorld(TorqueTownGame.Install, store =>
        {
            if (setUp)
            {
                store.SetInt(PrefKeys.FirstTimeInit, 1);
            }
            if (stored is { } level)
            {
                store.SetInt(PrefKeys.GraphicsQuality, level);
            }
        }, now: new DateTime(2026, 12, 23, 12, 0, 0));
        var predicted = TorqueTownGame.StartQuality(world.Engine);
        world.Load(GarageScene.SceneName);
        Assert.Equal(expected, world.Engine.Quality.Current.Name);
        Assert.Same(world.Engine.Quality.Current, predicted);
    }
}
