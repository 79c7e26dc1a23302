using TorqueTown.Platform.Core;

namespace TorqueTown.Platform.Rendering;

/// <summary>
/// A soft dark patch on the ground under its object (a car), in the object's own plane at its
/// origin, as wide and as long as given. At quality levels without a shadow map it is the car's
/// shadow; at the highest it is the tighter darkening where the car's underside hides the sky.
/// </summary>
public sealed class GroundShadow : Component
{
    /// <summary>Across the object (its x axis), in metres.</summary>
    public float Width = 1.8f;

    /// <summary>Along the object (its z axis), in metres.</summary>
    public float Length = 4.2f;

    /// <summary>How dark the middle of the patch is, 0 to 1.</summary>
    public float Darkness = 0.6f;
}
