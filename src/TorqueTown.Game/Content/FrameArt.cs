using TorqueTown.Platform.Core;
using TorqueTown.Platform.Rendering;

namespace TorqueTown.Game.Content;

/// <summary>A white rounded frame with soft edges and a clear middle, tinted by the image that shows it.</summary>
internal static class FrameArt
{
    public static Texture Ring(string name, int width, int height, float radius, float thickness)
    {
        return Texture.Generate(name, width, height, (x, y) =>
        {
            // Distance to the rounded rectangle's edge, negative inside.
            var px = x + 0.5f - width / 2f;
            var py = y + 0.5f - height / 2f;
            var qx = MathF.Abs(px) - (width / 2f - radius);
            var qy = MathF.Abs(py) - (height / 2f - radius);
            var outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0)) + MathF.Min(MathF.Max(qx, qy), 0) - radius;
            // Covered between the edge and the frame's inner line, with a pixel of soft edge on both sides.
            var outer = Math.Clamp(0.5f - outside, 0f, 1f);
            var inner = Math.Clamp(0.5f + outside + thickness, 0f, 1f);
            return new Color(1, 1, 1, MathF.Min(outer, inner));
        });
    }
}
