using System.Numerics;

namespace TorqueTown.Platform.Rendering;

/// <summary>
/// Fits a directional light's orthographic box to a slice of a camera's view, for one shadow
/// map. The box is a cube around the slice's bounding sphere, so its size does not change as the
/// camera turns, and its centre moves in whole texels, so shadow edges stay put as the camera
/// moves. Matrices are in row-vector form with OpenGL clip depth (-1..1).
/// </summary>
public static class ShadowFit
{
    /// <summary>How far the box reaches towards the light beyond the slice, for casters outside the view (metres).</summary>
    public const float DefaultCasterReach = 40f;

    /// <summary>
    /// Writes the eight corners of the part of the view between <paramref name="near"/> and
    /// <paramref name="far"/> metres along its forward: the near four first (bottom left, bottom
    /// right, top right, top left), then the far four.
    /// </summary>
    public static void SliceCorners(Vector3 position, Vector3 forward, Vector3 up, Vector3 right, float fovYRadians, float aspect, float near, float far, Span<Vector3> corners)
    {
        if (corners.Length < 8)
        {
            throw new ArgumentException("Eight corners are needed.", nameof(corners));
        }
        var tan = MathF.Tan(fovYRadians * 0.5f);
        for (var i = 0; i < 2; i++)
        {
            var d = i == 0 ? near : far;
            var h = d * tan;
            var w = h * aspect;
            var c = position + forward * d;
            corners[i * 4] = c - right * w - up * h;
            corners[i * 4 + 1] = c + right * w - up * h;
            corners[i * 4 + 2] = c + right * w + up * h;
            corners[i * 4 + 3] = c - right * w + up * h;
        }
    }

    /// <summary>
    /// The radius of the sphere around a slice of the view between <paramref name="near"/> and
    /// <paramref name="far"/>, and how far along the view its centre lies. It depends only on the
    /// lens, never on where the camera stands or looks.
    /// </summary>
    public static (float Radius, float CentreDistance) SliceSphere(float fovYRadians, float aspect, float near, float far)
    {
        var tan = MathF.Tan(fovYRadians * 0.5f);
        // Squared half diagonal of a cross-section per metre of depth.
        var k = tan * tan * (1f + aspect * aspect);
        // The centre on the view axis at equal distance from the near and the far corners, kept within the slice.
        var centre = Math.Clamp((far + near) * 0.5f * (1f + k), near, far);
        var toFar = MathF.Sqrt((far - centre) * (far - centre) + far * far * k);
        var toNear = MathF.Sqrt((centre - near) * (centre - near) + near * near * k);
        return (MathF.Max(toFar, toNear), centre);
    }

    /// <summary>
    /// The light's box around a slice of the view: looking along <paramref name="lightDirection"/>,
    /// a square of the slice sphere's diameter whose centre is snapped to the texels of a map of
    /// <paramref name="mapSize"/>, deep enough to hold casters up to <paramref name="casterReach"/>
    /// metres towards the light.
    /// </summary>
    public static ShadowBox Fit(Vector3 cameraPosition, Vector3 cameraForward, float fovYRadians, float aspect, float near, float far, Vector3 lightDirection, int mapSize, float casterReach = DefaultCasterReach)
    {
        if (mapSize < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(mapSize), "A shadow map has at least one texel.");
        }
        var dir = lightDirection.LengthSquared() > 1e-12f ? Vector3.Normalize(lightDirection) : -Vector3.UnitY;
        var (lightRight, lightUp) = Basis(dir);
        var (radius, centreDistance) = SliceSphere(fovYRadians, aspect, near, far);
        // A radius rounded up to whole texels of a fixed grid keeps the box's size steady frame to frame.
        radius = MathF.Ceiling(radius * 16f) / 16f;
        var texel = 2f * radius / mapSize;
        var centre = cameraPosition + cameraForward * centreDistance;
        var x = MathF.Floor(Vector3.Dot(centre, lightRight) / texel) * texel;
        var y = MathF.Floor(Vector3.Dot(centre, lightUp) / texel) * texel;
        var z = Vector3.Dot(centre, dir);
        var snapped = lightRight * x + lightUp * y + dir * z;
        var back = radius + Math.Max(casterReach, 0f);
        var eye = snapped - dir * back;
        var view = Matrix4x4.CreateLookAt(eye, snapped, lightUp);
        var depth = back + radius;
        var projection = Orthographic(radius, depth);
        return new ShadowBox(view, projection, texel, depth, snapped, radius);
    }

    /// <summary>Two axes across the light, the first horizontal where the light is not straight down.</summary>
    public static (Vector3 Right, Vector3 Up) Basis(Vector3 lightDirection)
    {
        var up = MathF.Abs(lightDirection.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(lightDirection, up));
        return (right, Vector3.Cross(right, lightDirection));
    }

    /// <summary>
    /// Where the view is cut into <paramref name="cascades"/> slices between <paramref name="near"/>
    /// and <paramref name="far"/>: half way between even and logarithmic steps, so the nearest slice
    /// is short and sharp. Returns the far end of slice <paramref name="index"/>.
    /// </summary>
    public static float SplitDistance(float near, float far, int cascades, int index)
    {
        if (cascades < 1 || index < 0 || index >= cascades)
        {
            throw new ArgumentOutOfRangeException(nameof(index));
        }
        if (index == cascades - 1)
        {
            return far;
        }
        var t = (index + 1) / (float)cascades;
        var log = near * MathF.Pow(far / near, t);
        var even = near + (far - near) * t;
        return 0.5f * (log + even);
    }

    /// <summary>An OpenGL orthographic projection (depth -1..1) for a square of half size <paramref name="half"/> from 0 to <paramref name="depth"/> in front of the eye.</summary>
    private static Matrix4x4 Orthographic(float half, float depth) => new(
        1f / half, 0, 0, 0,
        0, 1f / half, 0, 0,
        0, 0, -2f / depth, 0,
        0, 0, -1f, 1);
}

/// <summary>
/// One fitted light box: its view and projection (row-vector form, OpenGL clip depth), the world
/// size of one texel of its map, its depth in metres, its centre and the half size of its square.
/// </summary>
public readonly record struct ShadowBox(Matrix4x4 View, Matrix4x4 Projection, float TexelWorld, float Depth, Vector3 Centre, float HalfSize)
{
    public Matrix4x4 ViewProjection => View * Projection;
}
