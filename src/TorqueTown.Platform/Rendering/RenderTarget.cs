using System.Numerics;
using TorqueTown.Platform.Core;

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

/// <summary>
/// What a camera sees, taken at one moment: where it stands, its lens, what it clears to, where
/// it draws and which objects. The backend draws screen cameras from a fresh view every frame and
/// captures from the view taken when the capture was asked for.
/// </summary>
public readonly struct CameraView
{
    public Vector3 Position { get; init; }

    public Vector3 Forward { get; init; }

    public Vector3 Up { get; init; }

    public Vector3 Right { get; init; }

    public float FieldOfView { get; init; }

    public float NearClip { get; init; }

    public float FarClip { get; init; }

    public ClearMode Clear { get; init; }

    public Color Background { get; init; }

    public ViewportRect Viewport { get; init; }

    public int DrawnLayers { get; init; }

    public SceneObject? DrawOnly { get; init; }

    /// <summary>The look of the camera's scene; null for a camera outside any scene (the backend then uses the running scene's).</summary>
    public SceneEnvironment? Environment { get; init; }

    public RenderTarget? Target { get; init; }

    public Matrix4x4 ViewMatrix => Matrix4x4.CreateLookAt(Position, Position + Forward, Up);

    public bool DrawsLayer(int layer) => (DrawnLayers & (1 << layer)) != 0;

    public static CameraView Of(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var t = camera.Transform;
        var rotation = t.Rotation;
        return new CameraView
        {
            Position = t.Position,
            Forward = Vector3.Transform(-Vector3.UnitZ, rotation),
            Up = Vector3.Transform(Vector3.UnitY, rotation),
            Right = Vector3.Transform(Vector3.UnitX, rotation),
            FieldOfView = camera.FieldOfView,
            NearClip = camera.NearClip,
            FarClip = camera.FarClip,
            Clear = camera.Clear,
            Background = camera.Background,
            Viewport = camera.Viewport,
            DrawnLayers = camera.DrawnLayers,
            DrawOnly = camera.DrawOnly,
            Environment = camera.Scene?.Environment,
            Target = camera.Target,
        };
    }
}
