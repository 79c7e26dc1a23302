namespace TorqueTown.Platform.Rendering;

/// <summary>
/// An off-screen picture of a fixed size that a camera draws into instead of the screen (car and
/// wheel pictures for the menus). The window backend draws it on the GPU and reads it back into a
/// <see cref="Texture"/> when a capture asks for it (<see cref="CameraCaptures"/>); headless there
/// are no pixels. Several cameras may share one target: each capture gets a picture of its own.
/// </summary>
public sealed class RenderTarget
{
    /// <summary>The largest side of a target, counted with its supersampling.</summary>
    public const int MaxSide = 4096;

    public RenderTarget(string name, int width, int height, int supersampling = 1)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (supersampling is < 1 or > 4)
        {
            throw new ArgumentOutOfRangeException(nameof(supersampling), supersampling, "Supersampling is 1 to 4.");
        }
        if (width < 1 || width * supersampling > MaxSide)
        {
            throw new ArgumentOutOfRangeException(nameof(width), width, $"A target is 1 to {MaxSide / supersampling} pixels wide at {supersampling}x supersampling.");
        }
        if (height < 1 || height * supersampling > MaxSide)
        {
            throw new ArgumentOutOfRangeException(nameof(height), height, $"A target is 1 to {MaxSide / supersampling} pixels high at {supersampling}x supersampling.");
        }
        Name = name;
        Width = width;
        Height = height;
        Supersampling = supersampling;
    }

    public string Name { get; }

    /// <summary>Width of the picture read back, in pixels.</summary>
    public int Width { get; }

    /// <summary>Height of the picture read back, in pixels.</summary>
    public int Height { get; }

    /// <summary>
    /// Drawn at this many times the size in each direction and averaged down when read back, for
    /// smooth edges on small pictures; costs that factor squared in pixels drawn.
    /// </summary>
    public int Supersampling { get; }

    public float Aspect => Width / (float)Height;
}
