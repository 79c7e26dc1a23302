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
/// higher quality levels, a shadow map fitted to what the main camera sees; after dark the lamps
/// nearest the view and a headlight), and a soft patch on the ground under each car where the
/// level asks for one.
/// Matrices go to Raylib transposed (System.Numerics uses row vectors).
/// </summary>
internal sealed unsafe partial class SceneRenderer : IDisposable
{
    // Used when a renderer has no material or a camera's scene no environment; kept per backend, so engines share nothing.
    private readonly GameMaterial _defaultMaterial = new("Default", GameColor.White);
    private readonly SceneEnvironment _defaultEnvironment = new();

    // The night factor of the view being drawn: it lights the surfaces that glow after dark.
    private float _nightFactor;

    // Where the sun's light of the view being drawn shines: the sky draws its glow the other way.
    private Vector3 _sunDirection = new(0, -1, 0);

    // Values of rlgl's cull-face modes.
    private const int CullFront = 0;
    private const int CullBack = 1;

    private readonly GpuResources _resources;
    private readonly Core.Log _log;

    private RlMaterial _litMaterial;

    // The lamps and the headlight nearest the view being drawn, and what goes to the shader of them.
    // One lamp more than the shader takes: the next one in line, by which the farthest taken fades.
    private readonly NearestLights _lamps = new(Shaders.Lamps + 1);
    private readonly NearestLights _spots = new(1);
    private readonly Vector4[] _lampPos = new Vector4[Shaders.Lamps];
    private readonly Vector3[] _lampColor = new Vector3[Shaders.Lamps];

    /// <summary>Lamps whose light ends further than this from the eye are left out: the shader lights nothing beyond it.</summary>
    private const float LampReach = Shaders.LampReach;

    private const float LampsAhead = 15f;

    /// <summary>Over this many metres before the next lamp in line, a lamp's light fades, so a lamp is never switched off at once.</summary>
    private const float LampFade = 18f;

    private Shader _depth;
    private RlMaterial _depthMaterial;
    private Shader _depthInstanced;
    private RlMaterial _depthInstancedMaterial;

    private Shader _groundShade;
    private RlMaterial _groundShadeMaterial;
    private readonly int _locShade, _locShadeViewPos, _locShadeFogRange;
    private Shader _groundShadeInstanced;
    private RlMaterial _groundShadeInstancedMaterial;
    private readonly int _locShadeInstanced, _locShadeInstancedViewPos, _locShadeInstancedFogRange;
    private readonly Rendering.Mesh _groundQuad;

    private Shader _sky;
    private readonly int _locSkyRight, _locSkyUp, _locSkyForward, _locSkyTan, _locSkyRes, _locSkyOrigin, _locSkyTop, _locSkyHorizon, _locSkySunDir, _locSkySunGlow;

    // The shadow map is an atlas: one square per cascade, side by side.
    private RenderTexture2D _shadowMap;
    private int _shadowSize;
    private int _shadowCascades;
    private bool _shadowReady;
    private bool _shadowsUnavailable;
    private readonly ShadowBox[] _shadowBoxes = new ShadowBox[ShadowQuality.MaxCascades];
    private ShadowQuality? _shadowQuality;
    private float _shadowReach;
    private readonly Vector3[] _sliceCorners = new Vector3[8];

    private readonly Texture2D _white;

    // The view's see-through surfaces, farthest first, blended over what is behind them.
    private readonly DrawList _transparent = new(nearestFirst: false, capacity: 64);

    // The view's solid surfaces, nearest first: drawn in that order, the depth test turns away what
    // they hide before it is shaded, which software GL pays for pixel by pixel.
    private readonly DrawList _opaque = new(nearestFirst: true, capacity: 128);

    // Every how many solid surfaces the view hands its queued draws to the driver (0: only at the end).
    private int _handOverEvery;

    /// <summary>Renderers drawn in the last frame (after culling), for diagnostics.</summary>
    public int DrawnLastFrame { get; private set; }

    private long _litDraws, _litVertices, _shadowDraws, _shadowVertices;

    /// <summary>Draw calls and vertices sent since the renderer began, for the benchmarks.</summary>
    public DrawWork Work => new(_litDraws, _litVertices, _shadowDraws, _shadowVertices);

    public SceneRenderer(GpuResources resources, Core.Log log)
    {
        _resources = resources;
        _log = log;
        _white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

        _litMaterial = LoadMaterialDefault();
        _litMaterial.Maps[0].Texture = _white;
        _litMaterial.Maps[0].Color = RlColor.White;
        _litMaterial.Maps[1].Texture = _white;
        LoadLit(ShadowFilter.Soft, lamps: 0, cascades: 1);

        _depth = LoadChecked(Shaders.DepthVertex, Shaders.DepthFragment, "depth");
        _depthMaterial = LoadMaterialDefault();
        _depthMaterial.Shader = _depth;
        _depthInstanced = LoadChecked(Shaders.DepthInstancedVertex, Shaders.DepthFragment, "instanced depth");
        _depthInstanced.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(_depthInstanced, "instanceTransform");
        _depthInstancedMaterial = LoadMaterialDefault();
        _depthInstancedMaterial.Shader = _depthInstanced;

        _groundShade = LoadChecked(Shaders.GroundShadowVertex, Shaders.GroundShadowFragment, "ground shadow");
        _locShade = GetShaderLocation(_groundShade, "shade");
        _locShadeViewPos = GetShaderLocation(_groundShade, "viewPos");
        _locShadeFogRange = GetShaderLocation(_groundShade, "fogRange");
        _groundShadeMaterial = LoadMaterialDefault();
        _groundShadeMaterial.Shader = _groundShade;
        _groundShadeInstanced = LoadChecked(Shaders.GroundShadowInstancedVertex, Shaders.GroundShadowFragment, "instanced ground shadow");
        _groundShadeInstanced.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(_groundShadeInstanced, "instanceTransform");
        _locShadeInstanced = GetShaderLocation(_groundShadeInstanced, "shade");
        _locShadeInstancedViewPos = GetShaderLocation(_groundShadeInstanced, "viewPos");
        _locShadeInstancedFogRange = GetShaderLocation(_groundShadeInstanced, "fogRange");
        _groundShadeInstancedMaterial = LoadMaterialDefault();
        _groundShadeInstancedMaterial.Shader = _groundShadeInstanced;
        var quad = new MeshBuilder();
        quad.Quad(new Vector3(-0.5f, 0, 0.5f), new Vector3(0.5f, 0, 0.5f), new Vector3(0.5f, 0, -0.5f), new Vector3(-0.5f, 0, -0.5f), GameColor.White);
        _groundQuad = quad.Build("ground-shadow");

        _sky = LoadChecked(Shaders.SkyVertex, Shaders.SkyFragment, "sky");
        _locSkyRight = GetShaderLocation(_sky, "camRight");
        _locSkyUp = GetShaderLocation(_sky, "camUp");
        _locSkyForward = GetShaderLocation(_sky, "camForward");
        _locSkyTan = GetShaderLocation(_sky, "tanHalf");
        _locSkyRes = GetShaderLocation(_sky, "resolution");
        _locSkyOrigin = GetShaderLocation(_sky, "origin");
        _locSkyTop = GetShaderLocation(_sky, "skyTop");
        _locSkyHorizon = GetShaderLocation(_sky, "skyHorizon");
        _locSkySunDir = GetShaderLocation(_sky, "sunDir");
        _locSkySunGlow = GetShaderLocation(_sky, "sunGlow");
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

    /// <summary>
    /// Renders the shadow map for the main camera, before any render target is bound: for each
    /// cascade, the light's box fitted to that slice of the camera's view (<see cref="ShadowFit"/>),
    /// drawn into its square of the atlas. <paramref name="aspect"/> is the screen's width over height.
    /// </summary>
    public void RenderShadows(Engine engine, QualityLevel quality, float aspect)
    {
        _shadowReady = false;
        var settings = quality.Shadow;
        if (!settings.HasMap)
        {
            return;
        }
        var sun = NearestLights.Sun(engine.Registry.Lights);
        var camera = engine.Registry.MainCamera;
        if (sun == null || !sun.CastsShadows || camera == null)
        {
            return;
        }
        var cascades = Math.Clamp(settings.Cascades, 1, ShadowQuality.MaxCascades);
        var size = settings.MapSize;
        if (!EnsureShadowMap(size, cascades))
        {
            return;
        }

        var view = CameraView.Of(camera);
        var dir = SafeNormalize(sun.Direction, new Vector3(0, -1, 0));
        var fov = Math.Clamp(view.FieldOfView, 1f, 179f) * MathF.PI / 180f;
        var near = MathF.Max(view.NearClip, 0.05f);
        var reach = MathF.Max(MathF.Min(settings.Distance, view.FarClip), near + 1f);
        aspect = MathF.Max(aspect * Math.Max(view.Viewport.Width, 0.01f) / Math.Max(view.Viewport.Height, 0.01f), 0.01f);

        BeginTextureMode(_shadowMap);
        ClearBackground(RlColor.White);
        // Both faces are drawn: single-sided parts (glass, panels, trim) cast too, and the receiver's
        // normal offset and slope bias in the lit shader keep surfaces from shadowing themselves.
        Rlgl.DisableBackfaceCulling();
        var sliceNear = near;
        for (var c = 0; c < cascades; c++)
        {
            var sliceFar = ShadowFit.SplitDistance(near, reach, cascades, c);
            var box = ShadowFit.Fit(view.Position, view.Forward, fov, aspect, sliceNear, sliceFar, dir, size);
            _shadowBoxes[c] = box;
            sliceNear = sliceFar;
            Rlgl.DrawRenderBatchActive();
            Rlgl.Viewport(c * size, 0, size, size);
            Begin3D(box.View, box.Projection);
            DrawCasters(engine, camera, box, dir);
            EndMode3D();
        }
        Rlgl.EnableBackfaceCulling();
        EndTextureMode();
        _shadowQuality = settings;
        _shadowReach = reach;
        _shadowReady = true;
    }

    /// <summary>Draws every shadow-casting renderer near one cascade's box into the bound square of the map.</summary>
    private void DrawCasters(Engine engine, Camera camera, in ShadowBox box, Vector3 dir)
    {
        var (right, up) = ShadowFit.Basis(dir);
        var renderers = engine.Registry.Renderers;
        var count = renderers.Count;
        for (var i = 0; i < count; i++)
        {
            var r = renderers[i];
            if (!r.CastsShadow || r.Mesh == null || !camera.DrawsLayer(r.SceneObject.Layer) || !CastsWith(r))
            {
                continue;
            }
            var world = r.Transform.WorldMatrix;
            BoundingSphere(r.Mesh, world, out var c, out var radius);
            var rel = c - box.Centre;
            var side = box.HalfSize + radius;
            if (MathF.Abs(Vector3.Dot(rel, right)) > side || MathF.Abs(Vector3.Dot(rel, up)) > side || Vector3.Dot(rel, dir) > side)
            {
                continue;
            }
            var gpu = _resources.Get(r.Mesh);
            if (gpu == null)
            {
                continue;
            }
            DrawMesh(gpu.Mesh, _depthMaterial, Matrix4x4.Transpose(world));
            _shadowDraws++;
            _shadowVertices += gpu.Mesh.VertexCount;
        }
        // Batches of instanced casters draw here too, through DrawCasterBatch.
        DrawInstanceShadows(engine, camera, box, dir);
    }

    /// <summary>
    /// Draws a batch of instances of one mesh into the bound square of the shadow map, inside
    /// <see cref="RenderShadows"/>; <paramref name="transposedWorlds"/> holds each instance's model
    /// matrix already transposed for Raylib.
    /// </summary>
    internal void DrawCasterBatch(Rendering.Mesh mesh, Matrix4x4[] transposedWorlds, int count)
    {
        var gpu = _resources.Get(mesh);
        if (gpu == null || count <= 0)
        {
            return;
        }
        var n = Math.Min(count, transposedWorlds.Length);
        DrawMeshInstanced(gpu.Mesh, _depthInstancedMaterial, transposedWorlds, n);
        _shadowDraws++;
        _shadowVertices += (long)gpu.Mesh.VertexCount * n;
    }

    /// <summary>See-through renderers (glass) let the light through and cast no shadow.</summary>
    private static bool CastsWith(MeshRenderer r)
    {
        var material = r.Material;
        return material == null || Alpha(r, material) >= 0.999f;
    }

    private bool EnsureShadowMap(int size, int cascades)
    {
        if (_shadowSize == size && _shadowCascades == cascades && _shadowMap.Id != 0)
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
        var depth = Rlgl.LoadTextureDepth(size * cascades, size, false);
        DirectGl.DepthTexture16(depth, size * cascades, size);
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
            Texture = new Texture2D { Id = 0, Width = size * cascades, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            Depth = new Texture2D { Id = depth, Width = size * cascades, Height = size, Mipmaps = 1 },
        };
        // Taps just past a cascade's edge read the edge, never the next square or the far side.
        Rlgl.TextureParameters(depth, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.TextureParameters(depth, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
        _shadowSize = size;
        _shadowCascades = cascades;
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
        _shadowCascades = 0;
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
            RenderView(engine, CameraView.Of(camera), quality, width, height, shadows: true);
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
    /// or only those of its <see cref="CameraView.DrawOnly"/> tree. With <paramref name="shadows"/>
    /// (the screen's views, not pictures) it uses this frame's shadow map, when there is one, and
    /// the quality level's shade under the cars.
    /// </summary>
    public void RenderView(Engine engine, in CameraView view, QualityLevel quality, int width, int height, bool shadows)
    {
        var env = view.Environment ?? engine.ActiveScene?.Environment ?? _defaultEnvironment;
        _nightFactor = Math.Clamp(env.NightFactor, 0f, 1f);
        // Lamps are chosen around a point a little ahead of the eye, where the view looks.
        var lamps = ChooseLamps(engine, view.Position + view.Forward * LampsAhead);
        var cascades = Math.Clamp(quality.Shadow.Cascades, 1, ShadowQuality.MaxCascades);
        if (!shadows)
        {
            // A picture keeps the programs the screen's view chose, so the two never swap programs each frame.
            lamps = _litLamps;
            cascades = _litCascades;
        }
        var filter = quality.Shadow.Filter;
        if (filter != _litFilter || lamps != _litLamps || cascades != _litCascades)
        {
            LoadLit(filter, lamps, cascades);
        }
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
        // A view of many pixels hands its draws over as it goes, so the driver's workers shade them
        // meanwhile; a small one (a reduced quality, a picture) has too little to shade for that to pay.
        _handOverEvery = vw * vh >= DirectGl.ManyPixels ? DirectGl.HandOverEvery : 0;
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
        SetFrameUniforms(engine, env, camPos, fogStart, fogEnd, shadows && _shadowReady && quality.Shadow.HasMap);

        Begin3D(viewMatrix, proj);
        var pass = new Pass(new Frustum(viewMatrix * proj), camPos, drawDistance, view.DrawnLayers);
        _transparent.Clear();
        if (view.DrawOnly is { } root)
        {
            DrawTree(root, pass);
            DrawOpaqueNearestFirst();
        }
        else
        {
            var renderers = engine.Registry.Renderers;
            var count = renderers.Count;
            for (var i = 0; i < count; i++)
            {
                Consider(renderers[i], pass);
            }
            DrawOpaqueNearestFirst();
            DirectGl.Flush();
            DrawInstances(engine, pass);
            DirectGl.Flush();
        }
        if (shadows && view.DrawOnly == null)
        {
            // Without this frame's map (the quality has none, or the sun casts none) the patch is each car's whole shadow.
            var shade = quality.Shadow.HasMap && !_shadowReady ? GroundShade.Blob : quality.Shadow.GroundShade;
            DrawGroundShadows(engine, shade, pass, camPos, fogStart, fogEnd);
        }
        if (view.Clear == ClearMode.Sky)
        {
            DrawSky(view, env, fov, aspect, vx, glY, vw, vh);
        }
        if (_transparent.Count > 0)
        {
            Rlgl.DisableDepthMask();
            for (var i = 0; i < _transparent.Count; i++)
            {
                DrawRenderer(_transparent[i]);
            }
            _transparent.Clear();
            Rlgl.EnableDepthMask();
        }
        if (view.DrawOnly == null)
        {
            DrawEffects(engine, view, pass, env, fogStart, fogEnd);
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
        var near = MathF.Max(distance - radius, 0f);
        Consider(r, mesh, r.Material ?? _defaultMaterial, world, distance, near);
        var more = r.MoreMaterials;
        for (var i = 0; i < more.Count; i++)
        {
            Consider(r, mesh, more[i] ?? _defaultMaterial, world, distance, near);
        }
    }

    private void Consider(MeshRenderer r, Rendering.Mesh mesh, GameMaterial material, Matrix4x4 world, float distance, float near)
    {
        var alpha = Alpha(r, material);
        if (alpha <= 0.001f)
        {
            return;
        }
        if (alpha < 0.999f)
        {
            _transparent.Add(new SurfaceDraw(r, material, world, distance, near));
            return;
        }
        _opaque.Add(new SurfaceDraw(r, material, world, distance + r.SortBias, near));
    }

    private void DrawOpaqueNearestFirst()
    {
        for (var i = 0; i < _opaque.Count; i++)
        {
            DrawRenderer(_opaque[i]);
            if (_handOverEvery > 0 && i % _handOverEvery == _handOverEvery - 1)
            {
                DirectGl.Flush();
            }
        }
        _opaque.Clear();
    }

    /// <summary>How opaque the renderer draws with the material: a solid material ignores its colour's alpha.</summary>
    private static float Alpha(MeshRenderer r, GameMaterial material) => (material.Opaque ? 1f : material.Color.A) * r.Color.A;

    private void DrawRenderer(in SurfaceDraw draw)
    {
        var r = draw.Renderer;
        var material = draw.Material;
        var world = draw.World;
        var gpu = _resources.Get(r.Mesh!);
        if (gpu == null)
        {
            return;
        }
        var tint = (material.Color * r.Color).ToVector4();
        tint.W = Alpha(r, material);
        var surface = new Vector2(Math.Clamp(material.Specular, 0f, 1f), material.EmissionAt(_nightFactor));
        UseProgram(ProgramFor(draw.Near, r.ReceivesShadows), tint, surface);
        _litMaterial.Maps[0].Texture = material.Texture != null ? _resources.Get(material.Texture, repeat: true) : _white;
        var mirrored = world.GetDeterminant() < 0;
        if (mirrored)
        {
            Rlgl.SetCullFace(CullFront);
        }
        DrawMesh(gpu.Mesh, _litMaterial, Matrix4x4.Transpose(world));
        _litDraws++;
        _litVertices += gpu.Mesh.VertexCount;
        if (mirrored)
        {
            Rlgl.SetCullFace(CullBack);
        }
        DrawnLastFrame++;
    }

    private Vector3 ColourOf(Light light)
    {
        var c = light.Color;
        return new Vector3(c.R, c.G, c.B) * light.IntensityAt(_nightFactor);
    }

    /// <summary>
    /// Darkens the ground under each car that has a <see cref="GroundShadow"/>: the soft patch that
    /// is its whole shadow without a map, or the tight occlusion under it over the map's shadow.
    /// Drawn after the opaque meshes, blended, without writing depth.
    /// </summary>
    private void DrawGroundShadows(Engine engine, GroundShade shade, in Pass pass, Vector3 camPos, float fogStart, float fogEnd)
    {
        var shadows = engine.Registry.GroundShadows;
        if (shade == GroundShade.None || (shadows.Count == 0 && engine.Registry.Instances.Count == 0))
        {
            return;
        }
        var gpu = _resources.Get(_groundQuad);
        if (gpu == null)
        {
            return;
        }
        // The patch reaches past the car's outline and fades over most of its half size; the
        // occlusion sits inside the outline, darker and squarer, fading only near its edge.
        var (grow, soft, square, darkness) = shade == GroundShade.Blob ? (1.22f, 0.7f, 2.2f, 0.85f) : (1.08f, 0.45f, 3f, 1f);
        var fogRange = new Vector2(fogStart, 1f / MathF.Max(fogEnd - fogStart, 0.01f));
        SetShaderValue(_groundShade, _locShadeViewPos, &camPos, ShaderUniformDataType.Vec3);
        SetShaderValue(_groundShadeInstanced, _locShadeInstancedViewPos, &camPos, ShaderUniformDataType.Vec3);
        SetShaderValue(_groundShadeInstanced, _locShadeInstancedFogRange, &fogRange, ShaderUniformDataType.Vec2);
        SetShaderValue(_groundShade, _locShadeFogRange, &fogRange, ShaderUniformDataType.Vec2);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        for (var i = 0; i < shadows.Count; i++)
        {
            var g = shadows[i];
            if ((pass.Layers & (1 << g.SceneObject.Layer)) == 0)
            {
                continue;
            }
            var world = g.Transform.WorldMatrix;
            var centre = world.Translation;
            var radius = 0.5f * MathF.Sqrt(g.Width * g.Width + g.Length * g.Length) * grow;
            if (Vector3.Distance(centre, pass.Eye) - radius > pass.DrawDistance || !pass.Frustum.Intersects(centre, radius))
            {
                continue;
            }
            // A couple of centimetres up, so the patch never fights the ground it lies on.
            var placement = Matrix4x4.CreateScale(g.Width * grow, 1f, g.Length * grow) * Matrix4x4.CreateTranslation(0, 0.02f, 0) * world;
            var values = new Vector4(Math.Clamp(g.Darkness * darkness, 0f, 1f), soft, square, 0f);
            SetShaderValue(_groundShade, _locShade, &values, ShaderUniformDataType.Vec4);
            DrawMesh(gpu.Mesh, _groundShadeMaterial, Matrix4x4.Transpose(placement));
        }
        DrawInstancePatches(engine, pass, gpu.Mesh, grow, darkness, soft, square);
        Rlgl.EnableDepthMask();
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
        var toSun = -SafeNormalize(_sunDirection, new Vector3(0, -1, 0));
        var glow = new Vector3(env.SunGlow.R, env.SunGlow.G, env.SunGlow.B);
        SetShaderValue(_sky, _locSkySunDir, &toSun, ShaderUniformDataType.Vec3);
        SetShaderValue(_sky, _locSkySunGlow, &glow, ShaderUniformDataType.Vec3);
        DrawSkyQuad();
    }

    /// <summary>The sky program over the whole view: one quad from corner to corner in clip space.</summary>
    private void DrawSkyQuad()
    {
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

    private static Vector3 SafeNormalize(Vector3 v, Vector3 fallback)
    {
        var l = v.Length();
        return l > 1e-6f ? v / l : fallback;
    }

    internal static RlColor ToRl(GameColor c) => new(c.R8, c.G8, c.B8, c.A8);

    public void Dispose()
    {
        DisposeEffects();
        FreeShadowMap();
        FreeMaterial(ref _litMaterial);
        FreeMaterial(ref _depthMaterial);
        FreeMaterial(ref _depthInstancedMaterial);
        FreeMaterial(ref _groundShadeMaterial);
        FreeMaterial(ref _groundShadeInstancedMaterial);
        FreeLit();
        UnloadShader(_depth);
        UnloadShader(_depthInstanced);
        UnloadShader(_groundShade);
        UnloadShader(_groundShadeInstanced);
        UnloadShader(_sky);
        _depth = default;
        _depthInstanced = default;
        _groundShade = default;
        _groundShadeInstanced = default;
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
