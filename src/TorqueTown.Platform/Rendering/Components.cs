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
}

/// <summary>Draws a mesh at its object's placement, tinted by <see cref="Color"/> (paint changes this colour).</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh;
    public Material? Material;

    /// <summary>Multiplies the material colour and the vertex colours; the body paint of a car.</summary>
    public Color Color = Color.White;

    public bool CastsShadow = true;
}

public enum ClearMode
{
    Sky,
    SolidColor,
    DepthOnly,
    Nothing,
}

/// <summary>A view into the 3D scene; cameras draw in <see cref="Depth"/> order.</summary>
public sealed class Camera : Component
{
    public float FieldOfView = 60f;
    public float NearClip = 0.1f;
    public float FarClip = 1000f;
    public int Depth;
    public ClearMode Clear = ClearMode.Sky;
    public Color Background = new(0.2f, 0.25f, 0.3f, 1f);

    /// <summary>Lookups of "the main camera" take the active camera tagged MainCamera, else the first.</summary>
    public const string MainCameraTag = "MainCamera";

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

    /// <summary>Screen pixel (top-left origin) of a world point; z &lt;= 0 when behind the camera.</summary>
    public Vector3 WorldToScreen(Vector3 world, float screenWidth, float screenHeight)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), ViewMatrix * ProjectionMatrix(screenWidth / screenHeight));
        if (clip.W <= 1e-6f)
        {
            return new Vector3(-1, -1, -1);
        }
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        return new Vector3((ndc.X * 0.5f + 0.5f) * screenWidth, (0.5f - ndc.Y * 0.5f) * screenHeight, clip.W);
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
