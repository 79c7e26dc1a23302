namespace TorqueTown.Game.City.Effects;

/// <summary>
/// What the driving effects draw at one graphics quality: how many skid-mark segments are kept and
/// how long they last, how many puffs of smoke and sparks fly at once, how many quads make a nitro
/// flame, and whether streaks of speed show at the screen's edge.
/// </summary>
public sealed record EffectLevel(int MarkSegments, float MarkSeconds, int SmokePuffs, int Sparks, int FlameQuads, bool SpeedLines)
{
    /// <summary>The most of each kept at any level: the pools are made this big once.</summary>
    public const int MostMarkSegments = 2048;
    public const int MostSmokePuffs = 160;
    public const int MostSparks = 192;
    public const int MostFlameQuads = 8;

    private static readonly EffectLevel[] Levels =
    {
        // Low: short marks, no smoke, a few sparks, a two-quad flame, no streaks.
        new(384, 8f, 0, 24, 2, false),
        new(1024, 20f, 48, 64, 4, true),
        new(MostMarkSegments, 30f, 96, 128, 6, true),
        new(MostMarkSegments, 45f, MostSmokePuffs, MostSparks, MostFlameQuads, true),
    };

    /// <summary>The effects of the quality level at <paramref name="index"/> (Low 0 to Ultra 3; outside that, the nearest).</summary>
    public static EffectLevel For(int index) => Levels[Math.Clamp(index, 0, Levels.Length - 1)];
}
