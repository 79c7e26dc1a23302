namespace TorqueTown.Platform.Rendering;

/// <summary>A part of the screen or of a target, in shares of its size (0 to 1) from the top left.</summary>
public readonly record struct ViewportRect(float X, float Y, float Width, float Height)
{
    public static readonly ViewportRect Full = new(0, 0, 1, 1);

    public bool IsFull => X <= 0 && Y <= 0 && X + Width >= 1 && Y + Height >= 1;

    /// <summary>The pixels it covers of a surface of that size, from the top left; at least one pixel, never outside the surface.</summary>
    public (int X, int Y, int Width, int Height) ToPixels(int surfaceWidth, int surfaceHeight)
    {
        var x0 = Clamp(X, surfaceWidth);
        var y0 = Clamp(Y, surfaceHeight);
        var x1 = Clamp(X + Width, surfaceWidth);
        var y1 = Clamp(Y + Height, surfaceHeight);
        x0 = Math.Min(x0, Math.Max(0, surfaceWidth - 1));
        y0 = Math.Min(y0, Math.Max(0, surfaceHeight - 1));
        return (x0, y0, Math.Max(1, x1 - x0), Math.Max(1, y1 - y0));
    }

    private static int Clamp(float share, int size) =>
        float.IsNaN(share) ? 0 : (int)MathF.Round(Math.Clamp(share, 0f, 1f) * size);
}
