namespace TorqueTown.Platform.Services;

/// <summary>
/// How a quality level draws shadows. <see cref="MapSize"/> 0 means no shadow map: the cars then
/// only darken the ground under them with a soft patch (<see cref="GroundShade"/>).
/// </summary>
/// <param name="MapSize">Side of each cascade of the shadow map in texels; 0 for none.</param>
/// <param name="Cascades">How many slices of the view get a map of their own (1 or 2), the nearest sharpest.</param>
/// <param name="Distance">How far from the camera shadows reach, in metres; they fade out before it.</param>
/// <param name="Filter">How the map's edge is softened.</param>
/// <param name="GroundShade">What darkens the ground right under each car.</param>
public sealed record ShadowQuality(int MapSize, int Cascades, float Distance, ShadowFilter Filter, GroundShade GroundShade)
{
    /// <summary>The most cascades the renderer draws.</summary>
    public const int MaxCascades = 2;

    public bool HasMap => MapSize > 0 && Cascades > 0;
}

/// <summary>How the edge of a shadow-map shadow is softened.</summary>
public enum ShadowFilter
{
    /// <summary>Four texels blended: a clean edge about one texel wide.</summary>
    Bilinear,

    /// <summary>Nine blended taps over a 4x4 texel footprint: an even, soft edge about three texels wide.</summary>
    Soft,

    /// <summary>A rotated disc of taps whose width grows with the distance from the caster: sharp where a wheel meets the ground, softer further out.</summary>
    ContactHardening,
}

/// <summary>What darkens the ground right under each car, apart from the shadow map.</summary>
public enum GroundShade
{
    None,

    /// <summary>A soft dark patch the size of the car: the car's only shadow when there is no map.</summary>
    Blob,

    /// <summary>A tight darkening where the car's underside shuts out the sky: ambient occlusion under the car, over the map's shadow.</summary>
    Occlusion,
}
