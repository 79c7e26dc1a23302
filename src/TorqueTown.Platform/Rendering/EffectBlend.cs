namespace TorqueTown.Platform.Rendering;

/// <summary>How an <see cref="EffectBatch"/> lays its quads over the scene.</summary>
public enum EffectBlend
{
    /// <summary>Over what is behind, by the colour's alpha (marks, smoke).</summary>
    Alpha,

    /// <summary>Adds its light to what is behind (sparks, flames, streaks of speed).</summary>
    Additive,
}
