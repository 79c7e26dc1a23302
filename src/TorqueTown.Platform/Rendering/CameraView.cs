using System.Numerics;
using TorqueTown.Platform.Core;

namespace TorqueTown.Platform.Rendering;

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
