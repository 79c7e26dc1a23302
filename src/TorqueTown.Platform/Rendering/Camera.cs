using System.Numerics;
using TorqueTown.Platform.Core;

namespace TorqueTown.Platform.Rendering;

/// <summary>
/// A view into the 3D scene. Screen cameras draw every frame in <see cref="Depth"/> order, each
/// into its <see cref="Viewport"/> of the screen. A camera with a <see cref="Target"/> is a picture
/// camera: it draws only when a capture asks for it (<see cref="CameraCaptures"/>), and it need not
/// be in a scene or active.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Every layer: the default of <see cref="DrawnLayers"/>.</summary>
    public const int AllLayers = -1;

    public float FieldOfView = 60f;
    public float NearClip = 0.1f;
    public float FarClip = 1000f;
    public int Depth;
    public ClearMode Clear = ClearMode.Sky;
    public Color Background = new(0.2f, 0.25f, 0.3f, 1f);

    /// <summary>Where the camera draws: null for the screen, else the off-screen picture that captures read back.</summary>
    public RenderTarget? Target;

    /// <summary>The part of the screen (or of the target) drawn into; the whole by default.</summary>
    public ViewportRect Viewport = ViewportRect.Full;

    /// <summary>The layers drawn, one bit a layer (bit n for layer n); every layer by default.</summary>
    public int DrawnLayers = AllLayers;

    /// <summary>
    /// When set, the camera draws only this object and its descendants (those active, on a drawn
    /// layer) instead of every renderer of the running scene: a template or a free copy can be
    /// pictured without being put in a scene.
    /// </summary>
    public SceneObject? DrawOnly;

    /// <summary>Lookups of "the main camera" take the active screen camera tagged MainCamera, else the first screen camera.</summary>
    public const string MainCameraTag = "MainCamera";

    public bool DrawsLayer(int layer) => (DrawnLayers & (1 << layer)) != 0;

    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            var pos = t.Position;
            return Matrix4x4.CreateLookAt(pos, pos + t.Forward, t.Up);
        }
    }

    public Matrix4x4 ProjectionMatrix(float aspect) =>
        Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathF.PI / 180f, MathF.Max(aspect, 0.01f), NearClip, MathF.Max(FarClip, NearClip + 0.01f));

    /// <summary>Pixel (top-left origin) of a world point on a screen of that size, inside this camera's viewport; z &lt;= 0 when behind the camera.</summary>
    public Vector3 WorldToScreen(Vector3 world, float screenWidth, float screenHeight)
    {
        var (vx, vy, vw, vh) = Viewport.IsFull ? (0f, 0f, screenWidth, screenHeight)
            : (Viewport.X * screenWidth, Viewport.Y * screenHeight, Viewport.Width * screenWidth, Viewport.Height * screenHeight);
        var clip = Vector4.Transform(new Vector4(world, 1), ViewMatrix * ProjectionMatrix(vw / vh));
        if (clip.W <= 1e-6f)
        {
            return new Vector3(-1, -1, -1);
        }
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        return new Vector3(vx + (ndc.X * 0.5f + 0.5f) * vw, vy + (0.5f - ndc.Y * 0.5f) * vh, clip.W);
    }

    /// <summary>
    /// Places the camera to look along <paramref name="direction"/> at the middle of a world box
    /// (see <see cref="RenderBounds"/>), as close as it can while every corner of the box stays in
    /// view with <paramref name="margin"/> to spare (0.1 = a tenth of the view), and fits the clip
    /// distances to the box: for pictures of one object.
    /// </summary>
    public void Frame(Vector3 min, Vector3 max, Vector3 direction, float aspect, float margin = 0.05f)
    {
        if (direction.LengthSquared() < 1e-12f)
        {
            direction = -Vector3.UnitZ;
        }
        direction = Vector3.Normalize(direction);
        var up = MathF.Abs(Vector3.Dot(direction, Vector3.UnitY)) > 0.99f ? -Vector3.UnitZ : Vector3.UnitY;
        var rotation = LookRotation(direction, up);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var cameraUp = Vector3.Transform(Vector3.UnitY, rotation);
        var tanV = MathF.Tan(Math.Clamp(FieldOfView, 1f, 179f) * MathF.PI / 360f) * (1f - Math.Clamp(margin, 0f, 0.9f));
        var tanH = tanV * MathF.Max(aspect, 0.01f);
        var centre = (min + max) * 0.5f;
        // A corner at (x, y) across the view and z along it is in view when |x| <= (distance + z) tanH, and likewise for y.
        var distance = 0f;
        var nearest = float.PositiveInfinity;
        var farthest = float.NegativeInfinity;
        for (var corner = 0; corner < 8; corner++)
        {
            var p = new Vector3((corner & 1) == 0 ? min.X : max.X, (corner & 2) == 0 ? min.Y : max.Y, (corner & 4) == 0 ? min.Z : max.Z) - centre;
            var z = Vector3.Dot(p, direction);
            distance = MathF.Max(distance, MathF.Max(MathF.Abs(Vector3.Dot(p, right)) / tanH, MathF.Abs(Vector3.Dot(p, cameraUp)) / tanV) - z);
            nearest = MathF.Min(nearest, z);
            farthest = MathF.Max(farthest, z);
        }
        distance = MathF.Max(distance, 0.01f - nearest);
        var t = Transform;
        t.Position = centre - direction * distance;
        t.Rotation = rotation;
        NearClip = MathF.Max(0.01f, (distance + nearest) * 0.5f);
        FarClip = (distance + farthest) * 1.5f + 0.01f;
    }

    /// <summary>The rotation that turns forward (-z) to <paramref name="forward"/> with y nearest <paramref name="up"/>.</summary>
    private static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var view = Matrix4x4.CreateLookAt(Vector3.Zero, forward, up);
        Matrix4x4.Invert(view, out var world);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(world));
    }
}
