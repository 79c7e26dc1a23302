/*
 * What a camera clears to, copied into each CameraView.
 */
namespace TorqueTown.Platform.Rendering;

public enum ClearMode
{
    /// <summary>
    /// Value zero, so a default CameraView holds it too.
    /// </summary>
    Sky,
    SolidColor,
    DepthOnly,
    Nothing,
}
