using System.Numerics;
using Raylib_cs;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Rendering;
using TorqueTown.Platform.Services;
using static Raylib_cs.Raylib;
using GameColor = TorqueTown.Platform.Core.Color;
using GameMaterial = TorqueTown.Platform.Rendering.Material;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace TorqueTown.Platform.Raylib;

/// <summary>
/// Draws the 3D view of every camera: the sky or a clear colour, then each mesh renderer through
/// one lit shader (a directional light, ambient, specular, emission, fog, textures and, at the
/// higher quality levels, a shadow map from the main camera's surroundings).
/// Matrices go to Raylib transposed (System.Numerics uses row vectors).
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    // Used when a renderer has no material or a camera's scene no environment; kept per backend, so engines share nothing.
    private readonly GameMaterial _defaultMaterial = new("Default", GameColor.White);
    private readonly SceneEnvironment _defaultEnvironment = new();

    // Values of rlgl's cull-face modes.
    private const int CullFront = 0;
    private const int CullBack = 1;

    private readonly GpuResources _resources;
    private readonly Core.Log _log;

    private Shader _lit;
    private RlMaterial _litMaterial;
    private readonly int _locTint, _locSurface, _locLightDir, _locLightColor, _locAmbient, _locViewPos, _locFogColor, _locFogRange, _locLightVP, _locShadow;

    private Shader _depth;
    private RlMaterial _depthMaterial;

    private Shader _sky;
    private readonly int _locSkyRight, _locSkyUp, _locSkyForward, _locSkyTan, _locSkyRes, _locSkyOrigin, _locSkyTop, _locSkyHorizon;

    private RenderTexture2D _shadowMap;
    private int _shadowSize;
    private bool _shadowReady;
    private bool _shadowsUnavailable;
    private Matrix4x4 _lightViewProjection;
    private float _shadowTexelWorld;

    private readonly Texture2D _white;

    private MeshRenderer[] _transparent = new MeshRenderer[64];
    private GameMaterial[] _transparentMaterial = new GameMaterial[64];
    private float[] _transparentDistance = new float[64];
    private int _transparentCount;

    /// <summary>Renderers drawn in the last frame (after culling), for diagnostics.</summary>
    public int DrawnLastFrame { get; private set; }

    public SceneRenderer(GpuResources resources, Core.Log log)
    {
        _resources = resources;
        _log = log;
        _white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

        _lit = LoadChecked(Shaders.LitVertex, Shaders.LitFragment, "lit");
        _locTint = GetShaderLocation(_lit, "tint");
        _locSurface = GetShaderLocation(_lit, "surface");
        _locLightDir = GetShaderLocation(_lit, "lightDir");
        _locLightColor = GetShaderLocation(_lit, "lightColor");
        _locAmbient = GetShaderLocation(_lit, "ambient");
        _locViewPos = GetShaderLocation(_lit, "viewPos");
        _locFogColor = GetShaderLocation(_lit, "fogColor");
        _locFogRange = GetShaderLocation(_lit, "fogRange");
        _locLightVP = GetShaderLocation(_lit, "lightVP");
        _locShadow = GetShaderLocation(_lit, "shadowParams");
        _litMaterial = LoadMaterialDefault();
        _litMaterial.Shader = _lit;
        _litMaterial.Maps[0].Texture = _white;
        _litMaterial.Maps[0].Color = RlColor.White;
        _litMaterial.Maps[1].Texture = _white;

        _depth = LoadChecked(Shaders.DepthVertex, Shaders.DepthFragment, "depth");
        _depthMaterial = LoadMaterialDefault();
        _depthMaterial.Shader = _depth;

        _sky = LoadChecked(Shaders.SkyVertex, Shaders.SkyFragment, "sky");
        _locSkyRight = GetShaderLocation(_sky, "camRight");
        _locSkyUp = GetShaderLocation(_sky, "camUp");
        _locSkyForward = GetShaderLocation(_sky, "camForward");
        _locSkyTan = GetShaderLocation(_sky, "tanHalf");
        _locSkyRes = GetShaderLocation(_sky, "resolution");
        _locSkyOrigin = GetShaderLocation(_sky, "origin");
        _locSkyTop = GetShaderLocation(_sky, "skyTop");
        _locSkyHorizon = GetShaderLocation(_sky, "skyHorizon");
    }

    internal static Shader LoadShader(string vertex, string fragment, string name, Core.Log log)
    {
        var shader = LoadShaderFromMemory(vertex, fragment);
        if (!IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
        {
            log.Error($"The {name} shader did not compile; drawing falls back to Raylib's default shader.");
        }
        return shader;
    }

    private Shader LoadChecked(string vertex, string fragment, string name) => LoadShader(vertex, fragment, name, _log);

    /// <summary>Renders the shadow map for the main camera, before any render target is bound.</summary>
    public void RenderShadows(Engine engine, QualityLevel quality)
    {
        _shadowReady = false;
        if (!quality.Shadows)
        {
            return;
        }
        var lights = engine.Registry.Lights;
        var camera = engine.Registry.MainCamera;
        if (lights.Count == 0 || camera == null)
        {
            return;
        }
        var size = quality.AntiAliasing > 0 ? 2048 : 1024;
        var halfExtent = quality.AntiAliasing > 0 ? 45f : 35f;
        if (!EnsureShadowMap(size))
        {
            return;
        }

        var dir = SafeNormalize(lights[0].Direction, new Vector3(0, -1, 0));
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(dir, up));
        var lightUp = Vector3.Cross(right, dir);
        var camT = camera.Transform;
        var focus = camT.Position + camT.Forward * (halfExtent * 0.6f);
        var texel = 2f * halfExtent / size;
        // Snap the focus to whole shadow texels so the shadows do not shimmer while the camera moves.
        var fx = MathF.Floor(Vector3.Dot(focus, right) / texel) * texel;
        var fy = MathF.Floor(Vector3.Dot(focus, lightUp) / texel) * texel;
        var fz = Vector3.Dot(focus, dir);
        var center = right * fx + lightUp * fy + dir * fz;
        const float depthReach = 150f;
        var view = Matrix4x4.CreateLookAt(center - dir * depthReach, center, lightUp);
        var proj = OrthographicGl(halfExtent, 0.5f, depthReach * 2f);
        _lightViewProjection = view * proj;
        _shadowTexelWorld = texel;

        BeginTextureMode(_shadowMap);
        ClearBackground(RlColor.White);
        Begin3D(view, proj);
        Rlgl.SetCullFace(CullFront);
        var renderers = engine.Registry.Renderers;
        var count = renderers.Count;
        for (var i = 0; i < count; i++)
        {
            var r = renderers[i];
            if (!r.CastsShadow || r.Mesh == null || !camera.DrawsLayer(r.SceneObject.Layer))
            {
                continue;
            }
            var world = r.Transform.WorldMatrix;
            BoundingSphere(r.Mesh, world, out var c, out var radius);
            var rel = c - center;
            if (MathF.Abs(Vector3.Dot(rel, right)) > halfExtent + radius || MathF.Abs(Vector3.Dot(rel, lightUp)) > halfExtent + radius)
            {
                continue;
            }
            var gpu = _resources.Get(r.Mesh);
            if (gpu == null)
            {
                continue;
            }
            DrawMesh(gpu.Mesh, _depthMaterial, Matrix4x4.Transpose(world));
        }
        Rlgl.SetCullFace(CullBack);
        EndMode3D();
        EndTextureMode();
        _shadowReady = true;
    }

    private bool EnsureShadowMap(int size)
    {
        if (_shadowSize == size && _shadowMap.Id != 0)
        {
            return true;
        }
        if (_shadowsUnavailable)
        {
            return false;
        }
        FreeShadowMap();
        var fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0)
        {
            return false;
        }
        Rlgl.EnableFramebuffer(fbo);
        var depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        var complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Rlgl.UnloadFramebuffer(fbo);
            Rlgl.UnloadTexture(depth);
            _log.Warning("The shadow map could not be created; shadows are off.");
            _shadowsUnavailable = true;
            return false;
        }
        _shadowMap = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = 0, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            Depth = new Texture2D { Id = depth, Width = size, Height = size, Mipmaps = 1 },
        };
        _shadowSize = size;
        return true;
    }

    private void FreeShadowMap()
    {
        if (_shadowMap.Id != 0)
        {
            Rlgl.UnloadFramebuffer(_shadowMap.Id);
            Rlgl.UnloadTexture(_shadowMap.Depth.Id);
            _shadowMap = default;
        }
        _shadowSize = 0;
    }

    /// <summary>Draws every screen camera into the current target of <paramref name="width"/> x <paramref name="height"/> pixels.</summary>
    public void RenderCameras(Engine engine, QualityLevel quality, int width, int height)
    {
        DrawnLastFrame = 0;
        var cameras = engine.Registry.Cameras;
        var drawn = false;
        for (var i = 0; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            if (camera.Target != null)
            {
                // Picture cameras draw only when a capture asks.
                continue;
            }
            RenderView(engine, CameraView.Of(camera), quality, width, height, _shadowReady);
            drawn = true;
        }
        if (!drawn)
        {
            ClearBackground(RlColor.Black);
        }
    }

    /// <summary>
    /// Draws one view into its viewport of the current target of <paramref name="width"/> x
    /// <paramref name="height"/> pixels: the renderers of the running scene on the view's layers,
    /// or only those of its <see cref="CameraView.DrawOnly"/> tree.
    /// </summary>
    public void RenderView(Engine engine, in CameraView view, QualityLevel quality, int width, int height, bool shadows)
    {
        var env = view.Environment ?? engine.ActiveScene?.Environment ?? _defaultEnvironment;
        var (vx, vy, vw, vh) = view.Viewport.ToPixels(width, height);
        // GL counts rows from the bottom, of the screen and of targets alike.
        var glY = height - vy - vh;
        var partial = vx != 0 || vy != 0 || vw != width || vh != height;
        if (partial)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.Viewport(vx, glY, vw, vh);
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(vx, glY, vw, vh);
        }
        var aspect = vw / (float)Math.Max(1, vh);
        var near = MathF.Max(view.NearClip, 0.001f);
        var far = MathF.Max(view.FarClip, near + 0.01f);
        var fov = Math.Clamp(view.FieldOfView, 1f, 179f) * MathF.PI / 180f;
        var viewMatrix = view.ViewMatrix;
        var proj = PerspectiveGl(fov, aspect, near, far);
        var camPos = view.Position;

        switch (view.Clear)
        {
            case ClearMode.Sky:
                // The sky itself is drawn after the opaque meshes, only where they left the far depth.
                ClearBackground(ToRl(env.SkyHorizon));
                break;
            case ClearMode.SolidColor:
                ClearBackground(ToRl(view.Background));
                break;
            case ClearMode.DepthOnly:
                Rlgl.DrawRenderBatchActive();
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }

        var drawDistance = MathF.Min(quality.DrawDistance, far);
        var fogEnd = MathF.Min(env.FogEnd, quality.DrawDistance);
        var fogStart = MathF.Min(env.FogStart, fogEnd - 0.01f);
        SetFrameUniforms(engine, env, camPos, fogStart, fogEnd, shadows && _shadowReady);

        Begin3D(viewMatrix, proj);
        var pass = new Pass(new Frustum(viewMatrix * proj), camPos, drawDistance, view.DrawnLayers);
        _transparentCount = 0;
        if (view.DrawOnly is { } root)
        {
            DrawTree(root, pass);
        }
        else
        {
            var renderers = engine.Registry.Renderers;
            var count = renderers.Count;
            for (var i = 0; i < count; i++)
            {
                Consider(renderers[i], pass);
            }
        }
        if (view.Clear == ClearMode.Sky)
        {
            DrawSky(view, env, fov, aspect, vx, glY, vw, vh);
        }
        if (_transparentCount > 0)
        {
            Rlgl.DisableDepthMask();
            for (var i = 0; i < _transparentCount; i++)
            {
                var r = _transparent[i];
                DrawRenderer(r, r.Mesh!, _transparentMaterial[i], r.Transform.WorldMatrix);
                _transparent[i] = null!;
                _transparentMaterial[i] = null!;
            }
            Rlgl.EnableDepthMask();
        }
        EndMode3D();
        if (partial)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
            Rlgl.Viewport(0, 0, width, height);
        }
    }

    /// <summary>What one view's pass culls by: its frustum, its eye, how far it draws and its layers.</summary>
    private readonly struct Pass(Frustum frustum, Vector3 eye, float drawDistance, int layers)
    {
        public readonly Frustum Frustum = frustum;
        public readonly Vector3 Eye = eye;
        public readonly float DrawDistance = drawDistance;
        public readonly int Layers = layers;
    }

    /// <summary>Draws the active renderers of an object tree (which may be a template outside any scene).</summary>
    private void DrawTree(SceneObject obj, in Pass pass)
    {
        if (!obj.ActiveInHierarchy || obj.IsDestroyed)
        {
            return;
        }
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is MeshRenderer { Enabled: true, IsDestroyed: false } r)
            {
                Consider(r, pass);
            }
        }
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            DrawTree(children[i].SceneObject, pass);
        }
    }

    /// <summary>Culls one renderer, then draws it (opaque) or keeps it for the transparent pass.</summary>
    private void Consider(MeshRenderer r, in Pass pass)
    {
        var mesh = r.Mesh;
        if (mesh == null || (pass.Layers & (1 << r.SceneObject.Layer)) == 0)
        {
            return;
        }
        var world = r.Transform.WorldMatrix;
        BoundingSphere(mesh, world, out var center, out var radius);
        var distance = Vector3.Distance(center, pass.Eye);
        if (distance - radius > pass.DrawDistance || !pass.Frustum.Intersects(center, radius))
        {
            return;
        }
        Consider(r, mesh, r.Material ?? _defaultMaterial, world, distance);
        var more = r.MoreMaterials;
        for (var i = 0; i < more.Count; i++)
        {
            Consider(r, mesh, more[i] ?? _defaultMaterial, world, distance);
        }
    }

    private void Consider(MeshRenderer r, Rendering.Mesh mesh, GameMaterial material, Matrix4x4 world, float distance)
    {
        var alpha = Alpha(r, material);
        if (alpha <= 0.001f)
        {
            return;
        }
        if (alpha < 0.999f)
        {
            AddTransparent(r, material, distance);
            return;
        }
        DrawRenderer(r, mesh, material, world);
    }

    /// <summary>How opaque the renderer draws with the material: a solid material ignores its colour's alpha.</summary>
    private static float Alpha(MeshRenderer r, GameMaterial material) => (material.Opaque ? 1f : material.Color.A) * r.Color.A;

    private void AddTransparent(MeshRenderer r, GameMaterial material, float distance)
    {
        if (_transparentCount == _transparent.Length)
        {
            Array.Resize(ref _transparent, _transparent.Length * 2);
            Array.Resize(ref _transparentMaterial, _transparentMaterial.Length * 2);
            Array.Resize(ref _transparentDistance, _transparentDistance.Length * 2);
        }
        // Insertion keeps the list far to near.
        var i = _transparentCount++;
        while (i > 0 && _transparentDistance[i - 1] < distance)
        {
            _transparent[i] = _transparent[i - 1];
            _transparentMaterial[i] = _transparentMaterial[i - 1];
            _transparentDistance[i] = _transparentDistance[i - 1];
            i--;
        }
        _transparent[i] = r;
        _transparentMaterial[i] = material;
        _transparentDistance[i] = distance;
    }

    private void DrawRenderer(MeshRenderer r, Rendering.Mesh mesh, GameMaterial material, Matrix4x4 world)
    {
        var gpu = _resources.Get(mesh);
        if (gpu == null)
        {
            return;
        }
        var tint = (material.Color * r.Color).ToVector4();
        tint.W = Alpha(r, material);
        var surface = new Vector2(Math.Clamp(material.Specular, 0f, 1f), Math.Clamp(material.Emission, 0f, 1f));
        SetShaderValue(_lit, _locTint, &tint, ShaderUniformDataType.Vec4);
        SetShaderValue(_lit, _locSurface, &surface, ShaderUniformDataType.Vec2);
        _litMaterial.Maps[0].Texture = material.Texture != null ? _resources.Get(material.Texture, repeat: true) : _white;
        var mirrored = world.GetDeterminant() < 0;
        if (mirrored)
        {
            Rlgl.SetCullFace(CullFront);
        }
        DrawMesh(gpu.Mesh, _litMaterial, Matrix4x4.Transpose(world));
        if (mirrored)
        {
            Rlgl.SetCullFace(CullBack);
        }
        DrawnLastFrame++;
    }

    private void SetFrameUniforms(Engine engine, SceneEnvironment env, Vector3 camPos, float fogStart, float fogEnd, bool shadows)
    {
        var lights = engine.Registry.Lights;
        Vector3 lightDir, lightColor;
        if (lights.Count > 0)
        {
            var light = lights[0];
            lightDir = SafeNormalize(light.Direction, new Vector3(0, -1, 0));
            var c = light.Color;
            lightColor = new Vector3(c.R, c.G, c.B) * light.Intensity;
        }
        else
        {
            lightDir = new Vector3(0, -1, 0);
            lightColor = Vector3.Zero;
        }
        var ambient = new Vector3(env.Ambient.R, env.Ambient.G, env.Ambient.B);
        var fogColor = new Vector3(env.FogColor.R, env.FogColor.G, env.FogColor.B);
        var fogRange = new Vector2(fogStart, 1f / MathF.Max(fogEnd - fogStart, 0.01f));
        SetShaderValue(_lit, _locLightDir, &lightDir, ShaderUniformDataType.Vec3);
        SetShaderValue(_lit, _locLightColor, &lightColor, ShaderUniformDataType.Vec3);
        SetShaderValue(_lit, _locAmbient, &ambient, ShaderUniformDataType.Vec3);
        SetShaderValue(_lit, _locViewPos, &camPos, ShaderUniformDataType.Vec3);
        SetShaderValue(_lit, _locFogColor, &fogColor, ShaderUniformDataType.Vec3);
        SetShaderValue(_lit, _locFogRange, &fogRange, ShaderUniformDataType.Vec2);
        Vector4 shadow;
        if (shadows)
        {
            shadow = new Vector4(1f / _shadowSize, 0f, _shadowTexelWorld * 1.5f, 0.00015f);
            SetShaderValueMatrix(_lit, _locLightVP, Matrix4x4.Transpose(_lightViewProjection));
            _litMaterial.Maps[1].Texture = _shadowMap.Depth;
        }
        else
        {
            shadow = Vector4.Zero;
            _litMaterial.Maps[1].Texture = _white;
        }
        SetShaderValue(_lit, _locShadow, &shadow, ShaderUniformDataType.Vec4);
    }

    private void DrawSky(in CameraView view, SceneEnvironment env, float fov, float aspect, int x, int y, int width, int height)
    {
        var right = view.Right;
        var up = view.Up;
        var forward = view.Forward;
        var tanHalf = MathF.Tan(fov * 0.5f);
        var tan = new Vector2(tanHalf * aspect, tanHalf);
        var res = new Vector2(width, height);
        var origin = new Vector2(x, y);
        var top = new Vector3(env.SkyTop.R, env.SkyTop.G, env.SkyTop.B);
        var horizon = new Vector3(env.SkyHorizon.R, env.SkyHorizon.G, env.SkyHorizon.B);
        SetShaderValue(_sky, _locSkyRight, &right, ShaderUniformDataType.Vec3);
        SetShaderValue(_sky, _locSkyUp, &up, ShaderUniformDataType.Vec3);
        SetShaderValue(_sky, _locSkyForward, &forward, ShaderUniformDataType.Vec3);
        SetShaderValue(_sky, _locSkyTan, &tan, ShaderUniformDataType.Vec2);
        SetShaderValue(_sky, _locSkyRes, &res, ShaderUniformDataType.Vec2);
        SetShaderValue(_sky, _locSkyOrigin, &origin, ShaderUniformDataType.Vec2);
        SetShaderValue(_sky, _locSkyTop, &top, ShaderUniformDataType.Vec3);
        SetShaderValue(_sky, _locSkyHorizon, &horizon, ShaderUniformDataType.Vec3);
        BeginShaderMode(_sky);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Vertex3f(-1, -1, 0);
        Rlgl.Vertex3f(1, -1, 0);
        Rlgl.Vertex3f(1, 1, 0);
        Rlgl.Vertex3f(-1, 1, 0);
        Rlgl.End();
        Rlgl.SetTexture(0);
        EndShaderMode();
    }

    /// <summary>Like BeginMode3D, with the game's own view and projection.</summary>
    private static void Begin3D(Matrix4x4 view, Matrix4x4 projection)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
    }

    private static void BoundingSphere(Rendering.Mesh mesh, Matrix4x4 world, out Vector3 center, out float radius)
    {
        var (min, max) = mesh.Bounds;
        center = Vector3.Transform((min + max) * 0.5f, world);
        var sx = new Vector3(world.M11, world.M12, world.M13).LengthSquared();
        var sy = new Vector3(world.M21, world.M22, world.M23).LengthSquared();
        var sz = new Vector3(world.M31, world.M32, world.M33).LengthSquared();
        radius = (max - min).Length() * 0.5f * MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz)));
    }

    /// <summary>An OpenGL perspective projection (depth -1..1) in row-vector form.</summary>
    internal static Matrix4x4 PerspectiveGl(float fovY, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fovY * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    /// <summary>A centred OpenGL orthographic projection (depth -1..1) in row-vector form.</summary>
    private static Matrix4x4 OrthographicGl(float halfExtent, float near, float far) => new(
        1f / halfExtent, 0, 0, 0,
        0, 1f / halfExtent, 0, 0,
        0, 0, -2f / (far - near), 0,
        0, 0, -(far + near) / (far - near), 1);

    private static Vector3 SafeNormalize(Vector3 v, Vector3 fallback)
    {
        var l = v.Length();
        return l > 1e-6f ? v / l : fallback;
    }

    internal static RlColor ToRl(GameColor c) => new(c.R8, c.G8, c.B8, c.A8);

    public void Dispose()
    {
        FreeShadowMap();
        FreeMaterial(ref _litMaterial);
        FreeMaterial(ref _depthMaterial);
        UnloadShader(_lit);
        UnloadShader(_depth);
        UnloadShader(_sky);
        _lit = default;
        _depth = default;
        _sky = default;
    }

    /// <summary>Frees a material's map table only: its shader and textures are owned elsewhere.</summary>
    private static void FreeMaterial(ref RlMaterial material)
    {
        if (material.Maps != null)
        {
            MemFree(material.Maps);
            material.Maps = null;
        }
    }

    /// <summary>The six planes of a view-projection in row-vector form (OpenGL clip space).</summary>
    private readonly struct Frustum
    {
        private readonly Vector4 _left, _right, _bottom, _top, _near, _far;

        public Frustum(Matrix4x4 m)
        {
            var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
            var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
            var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
            var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
            _left = Normalize(c4 + c1);
            _right = Normalize(c4 - c1);
            _bottom = Normalize(c4 + c2);
            _top = Normalize(c4 - c2);
            _near = Normalize(c4 + c3);
            _far = Normalize(c4 - c3);
        }

        private static Vector4 Normalize(Vector4 p)
        {
            var l = new Vector3(p.X, p.Y, p.Z).Length();
            return l > 1e-9f ? p / l : p;
        }

        private static float Distance(Vector4 p, Vector3 c) => p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W;

        public bool Intersects(Vector3 c, float r) =>
            Distance(_left, c) >= -r && Distance(_right, c) >= -r && Distance(_bottom, c) >= -r &&
            Distance(_top, c) >= -r && Distance(_near, c) >= -r && Distance(_far, c) >= -r;
    }
}
