using System.Numerics;
using Raylib_cs;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Rendering;
using TorqueTown.Platform.Services;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace TorqueTown.Platform.Raylib;

/// <summary>
/// The window backend: draws each frame with OpenGL through Raylib. The pictures asked of picture
/// cameras (read back a frame later), every screen camera's 3D view (directly, or through an
/// off-screen target when the quality level renders at a lower scale or smooths edges), then the
/// canvases, then the GUI commands. Create it once the window is open. A frame allocates no
/// managed memory once meshes, textures and texts have been seen (a picture read back makes its
/// texture unless it was given one).
/// </summary>
public sealed unsafe class RaylibRenderBackend : IRenderBackend, IDisposable
{
    private readonly GpuResources _resources = new();
    private readonly SceneRenderer _scene;
    private readonly CaptureRenderer _captures;
    private readonly UiRenderer _ui;
    private readonly FontFace _regular;
    private readonly FontFace _bold;
    private Shader _fxaa;
    private readonly int _locFxaaTexel;
    private RenderTexture2D _target;
    private int _targetWidth;
    private int _targetHeight;
    private string? _screenshotPath;
    private bool _disposed;

    /// <summary>Creates the backend for the open window, loading the game font.</summary>
    public RaylibRenderBackend(Core.Log log) : this(log, null)
    {
    }

    internal RaylibRenderBackend(Core.Log log, FontPreparation? fonts)
    {
        if (!IsWindowReady())
        {
            throw new InvalidOperationException("The window backend needs an open window.");
        }
        (_regular, _bold) = (fonts ?? FontPreparation.Start()).Finish(log);
        _scene = new SceneRenderer(_resources, log);
        _captures = new CaptureRenderer(log);
        _ui = new UiRenderer(_resources, _regular, _bold, log);
        _fxaa = SceneRenderer.LoadShader(Shaders.UiVertex, Shaders.FxaaFragment, "anti-aliasing", log);
        _locFxaaTexel = GetShaderLocation(_fxaa, "texel");
    }

    /// <summary>
    /// Readies, before the first frame, what a frame at <paramref name="quality"/> draws with (the shadow map and
    /// the shaders' first use), while the game is built on another thread, until <paramref name="handedOver"/> says
    /// the game waits; the first frame shows the same picture.
    /// </summary>
    internal void WarmUp(QualityLevel quality, Func<bool> handedOver)
    {
        _scene.WarmUp(quality, handedOver);
        if (!handedOver())
        {
            _ui.WarmUp();
        }
    }

    public bool IsHeadless => false;

    public int ScreenWidth => GetScreenWidth();

    public int ScreenHeight => GetScreenHeight();

    /// <summary>Frames drawn so far.</summary>
    public int FramesDrawn { get; private set; }

    /// <summary>Mesh renderers drawn in the last frame after distance and view culling.</summary>
    public int RenderersDrawnLastFrame => _scene.DrawnLastFrame;

    /// <summary>Draw calls and vertices of the 3D views since the backend began.</summary>
    public DrawWork Work => _scene.Work;

    /// <summary>Pictures of picture cameras drawn in the last frame.</summary>
    public int CapturesRenderedLastFrame => _captures.RenderedLastFrame;

    /// <summary>Pictures read back into textures in the last frame.</summary>
    public int CapturesReadBackLastFrame => _captures.ReadBackLastFrame;

    /// <summary>Main-thread seconds the last frame spent drawing and reading back pictures.</summary>
    public double CaptureSecondsLastFrame => _captures.SecondsLastFrame;

    /// <summary>Path of the TrueType file of the regular face, or "built-in".</summary>
    public string FontSource => _regular.Source;

    /// <summary>True when the last drawn frame also saved a screenshot (a slow frame).</summary>
    public bool ScreenshotInLastFrame { get; private set; }

    /// <summary>How many screenshots could not be saved (each is logged as an error).</summary>
    public int ScreenshotsFailed { get; private set; }

    public float MeasureText(string text, float fontSize, bool bold) => _ui.Measure(text, fontSize, bold);

    public bool RequestScreenshot(string path)
    {
        _screenshotPath = Path.GetFullPath(path);
        return true;
    }

    /// <summary>While true, frames are not drawn (nobody sees the window), except one that saves a screenshot.</summary>
    public bool SkipDrawing { get; set; }

    public void DrawFrame(Engine engine)
    {
        if (_disposed || (SkipDrawing && _screenshotPath == null))
        {
            return;
        }
        var quality = engine.Quality.Current;
        var width = GetScreenWidth();
        var height = GetScreenHeight();
        // Pictures drawn last frame are read back before this frame draws anything.
        _captures.ReadBack();
        if (width > 0 && height > 0)
        {
            // The shadow pass binds its own target, so it runs before the frame's target.
            _scene.RenderShadows(engine, quality, width / (float)height);
        }
        // Pictures bind their own targets too and never use the main camera's shadows.
        _captures.Render(engine, _scene, quality);
        BeginDrawing();
        if (width > 0 && height > 0)
        {
            var scale = Math.Clamp(quality.RenderScale, 0.1f, 1f);
            var smooth = quality.AntiAliasing > 0;
            if (scale < 0.999f || smooth)
            {
                var tw = Math.Max(1, (int)MathF.Round(width * scale));
                var th = Math.Max(1, (int)MathF.Round(height * scale));
                EnsureTarget(tw, th);
                BeginTextureMode(_target);
                _scene.RenderCameras(engine, quality, tw, th);
                EndTextureMode();
                if (smooth)
                {
                    var texel = new Vector2(1f / tw, 1f / th);
                    SetShaderValue(_fxaa, _locFxaaTexel, &texel, ShaderUniformDataType.Vec2);
                    BeginShaderMode(_fxaa);
                }
                // The view covers the whole screen and replaces it, with no clear under it: blending
                // would let the view's alpha (below 1 where glass and smoke were blended) darken it.
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableColorBlend();
                // Render textures read back upside down: a negative source height flips them.
                DrawTexturePro(_target.Texture, new Rectangle(0, 0, tw, -th), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, RlColor.White);
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
                if (smooth)
                {
                    EndShaderMode();
                }
            }
            else
            {
                _scene.RenderCameras(engine, quality, width, height);
            }
            _ui.Draw(engine);
        }
        else
        {
            ClearBackground(RlColor.Black);
        }
        ScreenshotInLastFrame = _screenshotPath != null;
        if (_screenshotPath != null)
        {
            SaveScreenshot(engine, _screenshotPath);
            _screenshotPath = null;
        }
        EndDrawing();
        _resources.EndFrame();
        FramesDrawn++;
    }

    private void EnsureTarget(int width, int height)
    {
        if (_target.Id != 0 && _targetWidth == width && _targetHeight == height)
        {
            return;
        }
        if (_target.Id != 0)
        {
            UnloadRenderTexture(_target);
        }
        _target = LoadRenderTexture(width, height);
        SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        SetTextureWrap(_target.Texture, TextureWrap.Clamp);
        _targetWidth = width;
        _targetHeight = height;
    }

    private void SaveScreenshot(Engine engine, string path)
    {
        Rlgl.DrawRenderBatchActive();
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            engine.Log.Error($"Cannot save the screenshot {path}: {e.Message}");
            ScreenshotsFailed++;
            return;
        }
        var image = LoadImageFromScreen();
        var ok = ExportImage(image, path);
        UnloadImage(image);
        if (ok)
        {
            engine.Log.Info($"Screenshot saved to {path}");
        }
        else
        {
            engine.Log.Error($"Cannot save the screenshot {path}.");
            ScreenshotsFailed++;
        }
    }

    /// <summary>Frees every GPU resource; call before the window closes.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        if (_target.Id != 0)
        {
            UnloadRenderTexture(_target);
            _target = default;
        }
        if (_fxaa.Id != 0)
        {
            UnloadShader(_fxaa);
            _fxaa = default;
        }
        _captures.Dispose();
        _ui.Dispose();
        _scene.Dispose();
        _resources.Dispose();
        if (!ReferenceEquals(_bold, _regular))
        {
            _bold.Dispose();
        }
        _regular.Dispose();
    }
}
