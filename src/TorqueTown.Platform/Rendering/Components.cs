using System.Numerics;
using TorqueTown.Platform.Core;

namespace TorqueTown.Platform.Rendering;

/// <summary>Surface look shared by many renderers: a base colour, shininess and glow.</summary>
public sealed class Material
{
    public Material(string name, Color color, float specular = 0.2f, float emission = 0f)
    {
        Name = name;
        Color = color;
        Specular = specular;
        Emission = emission;
    }

    public string Name { get; }

    public Color Color { get; set; }

    /// <summary>Strength of the highlight from the directional light, 0 to 1.</summary>
    public float Specular { get; set; }

    /// <summary>Self-lit share, 0 (lit) to 1 (glows: lamps, windows, lights).</summary>
    public float Emission { get; set; }

    /// <summary>Optional picture drawn over the surface, with the mesh's texture coordinates.</summary>
    public Texture? Texture { get; set; }

    /// <summary>
    /// True for a solid surface (a car's paint): its colour's alpha is ignored and it is always
    /// drawn opaque, so a colour read with no alpha shows as that colour, never as see-through.
    /// </summary>
    public bool Opaque { get; set; }

    /// <summary>The suffix of a renderer's own copy of a shared material.</summary>
    public const string InstanceSuffix = " (Instance)";

    /// <summary>A copy with the same look under another name.</summary>
    public Material Copy(string name) => new(name, Color, Specular, Emission) { Texture = Texture, Opaque = Opaque };
}

/// <summary>
/// Draws a mesh at its object's placement with its materials: <see cref="Material"/>, then each
/// of <see cref="MoreMaterials"/> over it, tinted by <see cref="Color"/>. Materials are shared
/// (every copy of a template draws with the template's) until <see cref="Materials"/> is read.
/// </summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh;
    public Material? Material;

    /// <summary>Further materials the mesh is drawn with, after <see cref="Material"/>, in order; empty for most renderers.</summary>
    public List<Material> MoreMaterials = new();

    /// <summary>Multiplies the material colour and the vertex colours.</summary>
    public Color Color = Color.White;

    public bool CastsShadow = true;

    // True once the materials are this renderer's own copies; a copy of the renderer starts out sharing them again.
    private bool _ownsCopies;
    private List<Material> _own = new();

    internal override void OnCopied()
    {
        _ownsCopies = false;
        _own = new List<Material>();
    }

    /// <summary>
    /// The renderer's own copies of its materials, <see cref="Material"/> first. The first read
    /// replaces every material with a copy named after it with <see cref="Rendering.Material.InstanceSuffix"/>
    /// appended, so changing one changes this renderer only; later reads return the same copies.
    /// </summary>
    public IReadOnlyList<Material> Materials
    {
        get
        {
            if (!_ownsCopies)
            {
                _ownsCopies = true;
                _own.Clear();
                if (Material != null)
                {
                    Material = Material.Copy(Material.Name + Rendering.Material.InstanceSuffix);
                    _own.Add(Material);
                }
                var more = new List<Material>(MoreMaterials.Count);
                foreach (var m in MoreMaterials)
                {
                    var copy = m.Copy(m.Name + Rendering.Material.InstanceSuffix);
                    more.Add(copy);
                    _own.Add(copy);
                }
                MoreMaterials = more;
            }
            return _own;
        }
    }
}

/// <summary>The world box around renderers, for framing pictures of an object.</summary>
public static class RenderBounds
{
    /// <summary>
    /// The world box of the meshes of <paramref name="root"/> and its descendants that a camera
    /// drawing only that tree would draw (active objects, enabled renderers); false when there are none.
    /// </summary>
    public static bool TryGet(SceneObject root, out Vector3 min, out Vector3 max)
    {
        ArgumentNullException.ThrowIfNull(root);
        min = new Vector3(float.PositiveInfinity);
        max = new Vector3(float.NegativeInfinity);
        Grow(root, ref min, ref max);
        return min.X <= max.X;
    }

    private static void Grow(SceneObject obj, ref Vector3 min, ref Vector3 max)
    {
        if (!obj.ActiveInHierarchy || obj.IsDestroyed)
        {
            return;
        }
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is MeshRenderer { Enabled: true, IsDestroyed: false, Mesh: { VertexCount: > 0 } mesh } renderer)
            {
                var world = renderer.Transform.WorldMatrix;
                var (lo, hi) = mesh.Bounds;
                for (var corner = 0; corner < 8; corner++)
                {
                    var p = Vector3.Transform(new Vector3((corner & 1) == 0 ? lo.X : hi.X, (corner & 2) == 0 ? lo.Y : hi.Y, (corner & 4) == 0 ? lo.Z : hi.Z), world);
                    min = Vector3.Min(min, p);
                    max = Vector3.Max(max, p);
                }
            }
        }
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Grow(children[i].SceneObject, ref min, ref max);
        }
    }
}

public enum ClearMode
{
    Sky,
    SolidColor,
    DepthOnly,
    Nothing,
}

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

public enum LightKind
{
    Directional,
}

/// <summary>A directional light shining along its object's forward.</summary>
public sealed class Light : Component
{
    public LightKind Kind = LightKind.Directional;
    public Color Color = Color.White;
    public float Intensity = 1f;

    public Vector3 Direction => Transform.Forward;
}

/// <summary>A scene's look: ambient light, fog and sky colours.</summary>
public sealed class SceneEnvironment
{
    public Color Ambient { get; set; } = new(0.35f, 0.38f, 0.42f, 1f);

    public Color FogColor { get; set; } = new(0.6f, 0.68f, 0.78f, 1f);

    /// <summary>Distance where fog starts and where it is full.</summary>
    public float FogStart { get; set; } = 60f;

    public float FogEnd { get; set; } = 400f;

    public Color SkyTop { get; set; } = new(0.32f, 0.55f, 0.86f, 1f);

    public Color SkyHorizon { get; set; } = new(0.75f, 0.84f, 0.93f, 1f);
}

/// <summary>An RGBA picture kept on the CPU, readable headless; uploaded by the window backend on first use.</summary>
public sealed class Texture
{
    public Texture(string name, int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"{name}: {width}x{height} needs {width * height * 4} bytes, got {rgba.Length}.");
        }
        Name = name;
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Rows from the top, 4 bytes a pixel.</summary>
    public byte[] Pixels { get; }

    public int Version { get; private set; }

    public object? GpuHandle { get; set; }

    public bool Smooth { get; set; } = true;

    public void MarkChanged() => Version++;

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        var i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        var i = (y * Width + x) * 4;
        Pixels[i] = c.R8;
        Pixels[i + 1] = c.G8;
        Pixels[i + 2] = c.B8;
        Pixels[i + 3] = c.A8;
    }

    public static Texture Generate(string name, int width, int height, Func<int, int, Color> pixel)
    {
        var t = new Texture(name, width, height, new byte[width * height * 4]);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                t.SetPixel(x, y, pixel(x, y));
            }
        }
        return t;
    }
}
