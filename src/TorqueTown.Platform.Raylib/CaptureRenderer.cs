using System.Diagnostics;
using Raylib_cs;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Rendering;
using TorqueTown.Platform.Services;
using static Raylib_cs.Raylib;
using GameTexture = TorqueTown.Platform.Rendering.Texture;

namespace TorqueTown.Platform.Raylib;

/// <summary>
/// Draws the pictures asked of picture cameras into off-screen surfaces and reads them back into
/// textures one frame later, so that the GPU has finished them and reading does not wait on it.
/// Surfaces are pooled by size and freed when unused for a while.
/// </summary>
internal sealed unsafe class CaptureRenderer : IDisposable
{
    /// <summary>Frames a surface stays unused before it is freed.</summary>
    private const int IdleFrames = 600;

    private readonly List<Surface> _surfaces = new();
    private readonly Core.Log _log;
    private int _frame;

    private sealed class Surface
    {
        public RenderTexture2D Target;
        public int Width;
        public int Height;
        public CaptureRequest? Pending;
        public int LastUsed;
    }

    public CaptureRenderer(Core.Log log)
    {
        _log = log;
    }

    /// <summary>Pictures drawn in the last frame.</summary>
    public int RenderedLastFrame { get; private set; }

    /// <summary>Pictures read back in the last frame.</summary>
    public int ReadBackLastFrame { get; private set; }

    /// <summary>Main-thread seconds the last frame spent on pictures (drawing and reading back).</summary>
    public double SecondsLastFrame { get; private set; }

    /// <summary>Surfaces held (each one picture in flight or idle).</summary>
    public int SurfaceCount => _surfaces.Count;

    /// <summary>Reads back the pictures drawn in an earlier frame; call before anything is drawn this frame.</summary>
    public void ReadBack()
    {
        _frame++;
        RenderedLastFrame = 0;
        ReadBackLastFrame = 0;
        SecondsLastFrame = 0;
        var started = 0L;
        for (var i = 0; i < _surfaces.Count; i++)
        {
            var surface = _surfaces[i];
            var request = surface.Pending;
            if (request == null)
            {
                continue;
            }
            if (started == 0)
            {
                started = Stopwatch.GetTimestamp();
                // Whatever is still batched goes to the GPU before its pixels are read.
                Rlgl.DrawRenderBatchActive();
            }
            surface.Pending = null;
            if (request.IsCancelled)
            {
                continue;
            }
            var image = LoadImageFromTexture(surface.Target.Texture);
            if (image.Data == null || image.Format != PixelFormat.UncompressedR8G8B8A8 || image.Width != surface.Width || image.Height != surface.Height)
            {
                UnloadImage(image);
                request.Fail("the picture could not be read back");
                continue;
            }
            var target = request.Target;
            var picture = request.Into ?? new GameTexture(target.Name, target.Width, target.Height, new byte[target.Width * target.Height * 4]);
            Copy((byte*)image.Data, surface.Width, surface.Height, target.Supersampling, picture);
            UnloadImage(image);
            picture.MarkChanged();
            request.Complete(picture);
            ReadBackLastFrame++;
        }
        if (started != 0)
        {
            SecondsLastFrame += Stopwatch.GetElapsedTime(started).TotalSeconds;
        }
        FreeIdleSurfaces();
    }

    /// <summary>Draws this frame's share of waiting pictures; call outside any other target.</summary>
    public void Render(Engine engine, SceneRenderer scene, QualityLevel quality)
    {
        if (!engine.Captures.TryTakeNext(out var request))
        {
            return;
        }
        var started = Stopwatch.GetTimestamp();
        do
        {
            var target = request.Target;
            var surface = FreeSurface(target.Width * target.Supersampling, target.Height * target.Supersampling);
            if (surface == null)
            {
                request.Fail("no off-screen surface could be made");
                continue;
            }
            BeginTextureMode(surface.Target);
            scene.RenderView(engine, request.View, quality, surface.Width, surface.Height, shadows: false);
            EndTextureMode();
            surface.Pending = request;
            surface.LastUsed = _frame;
            RenderedLastFrame++;
        }
        while (engine.Captures.TryTakeNext(out request));
        SecondsLastFrame += Stopwatch.GetElapsedTime(started).TotalSeconds;
    }

    /// <summary>
    /// Copies a read-back surface into a picture: rows turned over (GL counts them from the
    /// bottom) and, when supersampled, each block of pixels averaged by coverage so edges against
    /// a clear background do not darken.
    /// </summary>
    private static void Copy(byte* source, int sourceWidth, int sourceHeight, int factor, GameTexture picture)
    {
        var pixels = picture.Pixels;
        var width = picture.Width;
        var height = picture.Height;
        if (factor == 1)
        {
            var row = width * 4;
            fixed (byte* destination = pixels)
            {
                for (var y = 0; y < height; y++)
                {
                    Buffer.MemoryCopy(source + (long)(sourceHeight - 1 - y) * row, destination + (long)y * row, row, row);
                }
            }
            return;
        }
        var samples = factor * factor;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                int r = 0, g = 0, b = 0, a = 0;
                for (var sy = 0; sy < factor; sy++)
                {
                    var p = source + ((long)(sourceHeight - 1 - (y * factor + sy)) * sourceWidth + x * factor) * 4;
                    for (var sx = 0; sx < factor; sx++, p += 4)
                    {
                        var alpha = p[3];
                        r += p[0] * alpha;
                        g += p[1] * alpha;
                        b += p[2] * alpha;
                        a += alpha;
                    }
                }
                var i = (y * width + x) * 4;
                if (a == 0)
                {
                    pixels[i] = pixels[i + 1] = pixels[i + 2] = pixels[i + 3] = 0;
                    continue;
                }
                pixels[i] = (byte)((r + a / 2) / a);
                pixels[i + 1] = (byte)((g + a / 2) / a);
                pixels[i + 2] = (byte)((b + a / 2) / a);
                pixels[i + 3] = (byte)((a + samples / 2) / samples);
            }
        }
    }

    private Surface? FreeSurface(int width, int height)
    {
        for (var i = 0; i < _surfaces.Count; i++)
        {
            var s = _surfaces[i];
            if (s.Pending == null && s.Width == width && s.Height == height)
            {
                return s;
            }
        }
        var target = LoadRenderTexture(width, height);
        if (target.Id == 0 || !IsRenderTextureValid(target))
        {
            if (target.Id != 0)
            {
                UnloadRenderTexture(target);
            }
            _log.Warning($"An off-screen surface of {width}x{height} could not be made; that picture is left out.");
            return null;
        }
        var surface = new Surface { Target = target, Width = width, Height = height, LastUsed = _frame };
        _surfaces.Add(surface);
        return surface;
    }

    private void FreeIdleSurfaces()
    {
        for (var i = _surfaces.Count - 1; i >= 0; i--)
        {
            var s = _surfaces[i];
            if (s.Pending == null && _frame - s.LastUsed > IdleFrames)
            {
                UnloadRenderTexture(s.Target);
                _surfaces.RemoveAt(i);
            }
        }
    }

    public void Dispose()
    {
        foreach (var s in _surfaces)
        {
            s.Pending?.Fail("the window closed before the picture was read back");
            s.Pending = null;
            UnloadRenderTexture(s.Target);
        }
        _surfaces.Clear();
    }
}
