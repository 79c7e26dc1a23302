using System.Numerics;
using TorqueTown.Platform.Rendering;

namespace TorqueTown.Game.Content;

/// <summary>The game's star pictures: three white five-pointed stars side by side, with soft edges, tinted by the image that shows them.</summary>
internal static class StarArt
{
    /// <param name="name">The texture's name.</param>
    /// <param name="slotWidth">Width of each star's third, in pixels.</param>
    /// <param name="height">Height of the strip in pixels.</param>
    /// <param name="outerShare">The stars' outer radius as a share of the height.</param>
    /// <param name="centreShare">Height of the stars' centres as a share of the height, from the top.</param>
    public static Texture Strip(string name, int slotWidth, int height, float outerShare, float centreShare)
    {
        const int samples = 4;
        var width = slotWidth * 3;
        var outer = height * outerShare;
        var inner = outer * 0.42f;
        var points = new Vector2[10];
        for (var k = 0; k < 10; k++)
        {
            var angle = -MathF.PI / 2 + k * MathF.PI / 5;
            var r = k % 2 == 0 ? outer : inner;
            points[k] = new Vector2(MathF.Cos(angle) * r, MathF.Sin(angle) * r);
        }
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var centre = new Vector2((x / slotWidth) * slotWidth + slotWidth * 0.5f, height * centreShare);
                var hits = 0;
                for (var sy = 0; sy < samples; sy++)
                {
                    for (var sx = 0; sx < samples; sx++)
                    {
                        if (Inside(points, new Vector2(x + (sx + 0.5f) / samples, y + (sy + 0.5f) / samples) - centre))
                        {
                            hits++;
                        }
                    }
                }
                var i = (y * width + x) * 4;
                rgba[i] = 255;
                rgba[i + 1] = 255;
                rgba[i + 2] = 255;
                rgba[i + 3] = (byte)(255 * hits / (samples * samples));
            }
        }
        return new Texture(name, width, height, rgba);
    }

    private static bool Inside(Vector2[] polygon, Vector2 p)
    {
        var inside = false;
        for (int a = 0, b = polygon.Length - 1; a < polygon.Length; b = a++)
        {
            var pa = polygon[a];
            var pb = polygon[b];
            if ((pa.Y > p.Y) != (pb.Y > p.Y) && p.X < (pb.X - pa.X) * (p.Y - pa.Y) / (pb.Y - pa.Y) + pa.X)
            {
                inside = !inside;
            }
        }
        return inside;
    }
}
