/*
 * Checks the shadow settings of the levels QualitySettings lists, going by their position from
 * lowest to highest. One test covers level 0, which has no shadow map, and the other compares
 * neighbours among the rest before looking at the last.
 */
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Services;

namespace TorqueTown.Platform.Tests.Services;

/// <summary>What each quality level adds to the shadows over the one below it.</summary>
public class QualityLevelTests
{
    private static IReadOnlyList<QualityLevel> Levels() => new QualitySettings(new Log()).Levels;

    [Fact]
    public void Without_a_map_the_cars_still_shade_the_ground_under_them()
    {
        var low = Levels()[0];
        Assert.False(low.Shadows);
        Assert.Equal(GroundShade.Blob, low.Shadow.GroundShade);
        Assert.All(Levels().Skip(1), level => Assert.True(level.Shadows, level.Name));
    }

    [Fact]
    public void Each_level_up_draws_shadows_at_least_as_fine_as_far_and_as_soft()
    {
        var levels = Levels();
        // Level 0 has no map to compare, so the first pair is levels 1 and 2.
        for (var i = 2; i < levels.Count; i++)
        {
            var below = levels[i - 1].Shadow;
            var level = levels[i].Shadow;
            var name = levels[i].Name;
            Assert.True(level.MapSize >= below.MapSize, $"{name} has a coarser map");
            Assert.True(level.Cascades >= below.Cascades, $"{name} has fewer cascades");
            // Distance and filter must grow with each step, while map size and cascades may stay
            // equal.
            Assert.True(level.Distance > below.Distance, $"{name} reaches no further");
            Assert.True(level.Filter > below.Filter, $"{name} filters no better");
        }
        var ultra = levels[^1].Shadow;
        Assert.InRange(ultra.Cascades, 2, ShadowQuality.MaxCascades);
        Assert.Equal(GroundShade.Occlusion, ultra.GroundShade);
    }
}
