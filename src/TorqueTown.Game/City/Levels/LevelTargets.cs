namespace TorqueTown.Game.City.Levels;

/// <summary>
/// A level's star targets: three stars for a finish below its three-star time, two within
/// <see cref="TwoStarBand"/> seconds more, one for any other finish.
/// </summary>
public readonly record struct LevelTargets(int ThreeStarSeconds)
{
    public const int TwoStarBand = 30;

    /// <summary>The finish time (seconds) that three stars must beat.</summary>
    public int ThreeStars => ThreeStarSeconds;

    /// <summary>The finish time (seconds) that two stars must beat.</summary>
    public int TwoStars => ThreeStarSeconds + TwoStarBand;

    /// <summary>One star: a finish within the time limit (a finish count that runs past it still earns one).</summary>
    public int OneStar => StartLevel.TimeLimit;

    /// <summary>The time to beat for <paramref name="stars"/> stars (1 to 3), in seconds.</summary>
    public int For(int stars) => stars >= 3 ? ThreeStars : stars == 2 ? TwoStars : OneStar;

    /// <summary>The stars a finish of <paramref name="finishMs"/> whole milliseconds earns.</summary>
    public int StarsFor(int finishMs) =>
        finishMs < ThreeStars * 1000L ? 3 : finishMs < TwoStars * 1000L ? 2 : 1;
}
