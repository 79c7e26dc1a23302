using System.Buffers.Binary;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlFont = Raylib_cs.Font;

namespace TorqueTown.Platform.Raylib;

/// <summary>
/// One loaded face of the game font: a distance-field atlas drawn at any size, or Raylib's
/// built-in pixel font when the TrueType file is missing. Sizes given to the game are em sizes
/// (pixels per em); Raylib sizes are line heights, so <see cref="RaylibSize"/> converts.
/// </summary>
internal sealed unsafe class FontFace : IDisposable
{
    /// <summary>Pixel size the distance field is generated at.</summary>
    public const int BaseSize = 64;

    /// <summary>
    /// Goes both to the atlas generator and into the font's GlyphPadding; the two must agree or
    /// glyphs are cut from the atlas at the wrong margins.
    /// </summary>
    private const int AtlasPadding = 2;

    /// <summary>
    /// True while the font is this object's to unload; never true for the built-in font, which
    /// belongs to Raylib.
    /// </summary>
    private bool _owned;

    private FontFace(RlFont font, bool sdf, bool owned, float lineHeightPerEm, string source)
    {
        Font = font;
        IsSdf = sdf;
        _owned = owned;
        LineHeightPerEm = lineHeightPerEm;
        Source = source;
    }

    public RlFont Font { get; }

    public bool IsSdf { get; }

    /// <summary>Raylib size (ascent to descent) per em.</summary>
    public float LineHeightPerEm { get; }

    public string Source { get; }

    /// <summary>
    /// With 1.164 line heights per em, 20 pixels per em becomes a Raylib size of 23.28.
    /// </summary>
    public float RaylibSize(float emPixels) => emPixels * LineHeightPerEm;

    public static FontFace BuiltIn() => new(Raylib_cs.Raylib.GetFontDefault(), false, false, 1f, "built-in");

    /// <summary>Codepoints every face carries: printable Latin-1 and the symbols the game's screens use.</summary>
    public static int[] Codepoints()
    {
        // Read one char at a time below, so each symbol must fit in a single UTF-16 unit; a
        // surrogate pair would be added as two invalid codepoints.
        const string symbols = "←↑→↓↔↻⟳▲▼▶◀►◄●○■□◆★☆✓✔✕✖✗♥♪⚑⚙…€£¥•·–—‘’‚“”„†‰™°±×÷√∞≈≠≤≥ŒœŠšŽžŸƒ";
        var list = new List<int>(256 + symbols.Length);
        for (var c = 32; c < 127; c++)
        {
            list.Add(c);
        }
        // Starts at 160 because 127 to 159 are control codes with nothing to draw.
        for (var c = 160; c < 256; c++)
        {
            list.Add(c);
        }
        foreach (var ch in symbols)
        {
            // Some symbols, such as £, ° and ×, are already in the Latin-1 range and would
            // otherwise get a second glyph.
            if (!list.Contains(ch))
            {
                list.Add(ch);
            }
        }
        return list.ToArray();
    }

    /// <summary>
    /// Finds and rasterizes a face off the main thread (no GL): the distance-field glyphs are read from
    /// the cache (<see cref="FontCache"/>), or built in parallel chunks and kept there, and packed into
    /// the atlas. <see cref="Upload"/> on the window's thread, after the window exists, makes the font.
    /// </summary>
    /// <remarks>
    /// Each face gets a thread of its own: the first task of the shared pool would make the caller (the game's
    /// start) wait while the pool gets going. That thread gets the pool going instead, for the game's own tasks.
    /// </remarks>
    public static Task<PreparedFace?> PrepareAsync(string pattern, string fallbackPath) =>
        Task.Factory.StartNew(() => Prepare(pattern, fallbackPath), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    private static PreparedFace? Prepare(string pattern, string fallbackPath)
    {
        ThreadPool.UnsafeQueueUserWorkItem(static _ => { }, null);
        var path = FindFontFile(pattern) ?? (File.Exists(fallbackPath) ? fallbackPath : null);
        if (path == null)
        {
            return null;
        }
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        var lineHeight = ReadLineHeightPerEm(data);
        var codepoints = Codepoints();
        // Glyphs made at an earlier start are read back; made here (and kept) otherwise.
        var folder = FontCache.Folder();
        var key = folder != null ? FontCache.Key(data, codepoints, BaseSize) : null;
        var cachePath = folder != null ? FontCache.PathOf(folder, key!) : null;
        var glyphs = (GlyphInfo*)(cachePath != null ? FontCache.Read(cachePath, key!, codepoints) : 0);
        string? keptIn = null;
        if (glyphs == null)
        {
            glyphs = Rasterize(data, codepoints);
            if (glyphs == null)
            {
                return null;
            }
            if (cachePath != null && FontCache.Write(cachePath, key!, glyphs, codepoints.Length))
            {
                keptIn = cachePath;
            }
        }
        var total = codepoints.Length;
        // The atlas is packed here too (no GL): the window's thread only uploads it.
        Rectangle* recs = null;
        var atlas = Raylib_cs.Raylib.GenImageFontAtlas(glyphs, &recs, total, BaseSize, AtlasPadding, 1);
        return new PreparedFace(path, (nint)glyphs, total, lineHeight, atlas, (nint)recs, keptIn);
    }

    /// <summary>The distance-field glyphs of <paramref name="codepoints"/>, made in parallel chunks; null when the font cannot make them.</summary>
    private static GlyphInfo* Rasterize(byte[] data, int[] codepoints)
    {
        var chunks = Math.Clamp(Environment.ProcessorCount - 1, 1, 8);
        var per = (codepoints.Length + chunks - 1) / chunks;
        var results = new nint[chunks];
        var counts = new int[chunks];
        var native = (byte*)NativeMemory.Alloc((nuint)data.Length);
        try
        {
            data.AsSpan().CopyTo(new Span<byte>(native, data.Length));
            var fileData = (nint)native;
            Parallel.For(0, chunks, i =>
            {
                var start = i * per;
                var count = Math.Min(per, codepoints.Length - start);
                if (count <= 0)
                {
                    return;
                }
                fixed (int* cp = &codepoints[start])
                {
                    results[i] = (nint)Raylib_cs.Raylib.LoadFontData((byte*)fileData, data.Length, BaseSize, cp, count, FontType.Sdf);
                }
                counts[i] = count;
            });
        }
        finally
        {
            NativeMemory.Free(native);
        }
        var total = 0;
        for (var i = 0; i < chunks; i++)
        {
            if (results[i] == 0 && counts[i] > 0)
            {
                FreeChunks(results, counts);
                return null;
            }
            total += counts[i];
        }
        var glyphs = (GlyphInfo*)Raylib_cs.Raylib.MemAlloc((uint)(total * sizeof(GlyphInfo)));
        var at = 0;
        for (var i = 0; i < chunks; i++)
        {
            if (counts[i] == 0)
            {
                continue;
            }
            Buffer.MemoryCopy((void*)results[i], glyphs + at, (long)(total - at) * sizeof(GlyphInfo), (long)counts[i] * sizeof(GlyphInfo));
            at += counts[i];
            Raylib_cs.Raylib.MemFree((void*)results[i]);
        }
        return glyphs;
    }

    /// <summary>
    /// Frees the glyph images as well as the arrays, so it is only valid before the chunks are
    /// merged.
    /// </summary>
    private static void FreeChunks(nint[] results, int[] counts)
    {
        for (var i = 0; i < results.Length; i++)
        {
            if (results[i] != 0)
            {
                Raylib_cs.Raylib.UnloadFontData((GlyphInfo*)results[i], counts[i]);
            }
        }
    }

    /// <summary>Uploads the prepared atlas and makes the GPU font of it; needs the window.</summary>
    public static FontFace Upload(PreparedFace prepared)
    {
        var atlas = prepared.Atlas;
        var texture = Raylib_cs.Raylib.LoadTextureFromImage(atlas);
        Raylib_cs.Raylib.UnloadImage(atlas);
        Raylib_cs.Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        var font = new RlFont
        {
            BaseSize = BaseSize,
            GlyphCount = prepared.Count,
            GlyphPadding = AtlasPadding,
            Texture = texture,
            Recs = (Rectangle*)prepared.Recs,
            Glyphs = (GlyphInfo*)prepared.Glyphs,
        };
        return new FontFace(font, true, true, prepared.LineHeightPerEm, prepared.Path);
    }

    /// <summary>Frees prepared glyphs and their atlas that were never uploaded.</summary>
    public static void Discard(PreparedFace prepared)
    {
        Raylib_cs.Raylib.UnloadFontData((GlyphInfo*)prepared.Glyphs, prepared.Count);
        Raylib_cs.Raylib.UnloadImage(prepared.Atlas);
        Raylib_cs.Raylib.MemFree((void*)prepared.Recs);
    }

    private static string? FindFontFile(string pattern)
    {
        try
        {
            var info = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            info.ArgumentList.Add("-f");
            info.ArgumentList.Add("%{file}");
            info.ArgumentList.Add(pattern);
            using var process = Process.Start(info);
            if (process == null)
            {
                return null;
            }
            // Drained before waiting, since a child blocked on a full output pipe would not exit.
            var output = process.StandardOutput.ReadToEnd().Trim();
            // ExitCode can be read only after the process has exited, so the wait is tested first.
            if (!process.WaitForExit(3000) || process.ExitCode != 0)
            {
                return null;
            }
            var ext = Path.GetExtension(output).ToLowerInvariant();
            // Other formats, such as .ttc collections, are turned down here, which sends the
            // caller to its fallback path.
            return output.Length > 0 && (ext == ".ttf" || ext == ".otf") && File.Exists(output) ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // Process.Start throws Win32Exception where fc-match is not installed.
            return null;
        }
    }

    /// <summary>(ascender - descender) / units per em from the font's head and hhea tables; 1.164 (DejaVu) when unreadable.</summary>
    internal static float ReadLineHeightPerEm(ReadOnlySpan<byte> ttf)
    {
        const float fallback = 1.164f;
        try
        {
            var tables = BinaryPrimitives.ReadUInt16BigEndian(ttf[4..]);
            int unitsPerEm = 0, ascender = 0, descender = 0;
            for (var i = 0; i < tables; i++)
            {
                // Table records follow the 12-byte header, 16 bytes each: the tag comes first and
                // the table's offset at byte 8.
                var rec = ttf.Slice(12 + i * 16, 16);
                var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
                if (rec[..4].SequenceEqual("head"u8))
                {
                    unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(ttf[(offset + 18)..]);
                }
                else if (rec[..4].SequenceEqual("hhea"u8))
                {
                    // Signed, as the descender is normally negative: 1901 and -483 at 2048 units
                    // per em give 2384 / 2048, about 1.164.
                    ascender = BinaryPrimitives.ReadInt16BigEndian(ttf[(offset + 4)..]);
                    descender = BinaryPrimitives.ReadInt16BigEndian(ttf[(offset + 6)..]);
                }
            }
            if (unitsPerEm <= 0 || ascender - descender <= 0)
            {
                return fallback;
            }
            var k = (ascender - descender) / (float)unitsPerEm;
            // A ratio outside this range is taken as bad font data and would distort every text
            // size.
            return k is > 0.5f and < 3f ? k : fallback;
        }
        catch (ArgumentOutOfRangeException)
        {
            // A truncated file or a wild offset makes the slicing or reading throw, and ends here.
            return fallback;
        }
    }

    public void Dispose()
    {
        // Cleared on the first call, so disposing twice is harmless; Finish can return one face as
        // both regular and bold.
        if (_owned)
        {
            _owned = false;
            Raylib_cs.Raylib.UnloadFont(Font);
        }
    }
}

/// <summary>Glyphs rasterized off the main thread and packed into their atlas image (with its rectangles), waiting for the upload.</summary>
/// <see cref="KeptIn"/> names the cache file the glyphs were just kept in (null when they were read from it, or not kept).
internal sealed record PreparedFace(string Path, nint Glyphs, int Count, float LineHeightPerEm, Image Atlas, nint Recs, string? KeptIn);

/// <summary>The regular and bold faces, prepared together.</summary>
internal sealed class FontPreparation
{
    private readonly Task<PreparedFace?> _regular;
    private readonly Task<PreparedFace?> _bold;

    private FontPreparation(Task<PreparedFace?> regular, Task<PreparedFace?> bold)
    {
        _regular = regular;
        _bold = bold;
    }

    /// <summary>
    /// Returns at once with both faces loading side by side, and needs no window yet.
    /// </summary>
    public static FontPreparation Start() => new(
        FontFace.PrepareAsync("DejaVu Sans", "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"),
        FontFace.PrepareAsync("DejaVu Sans:bold", "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf"));

    /// <summary>Waits for both faces and uploads them (main thread, window open). Missing faces fall back.</summary>
    public (FontFace Regular, FontFace Bold) Finish(Core.Log log)
    {
        var regular = Wait(_regular, log);
        var bold = Wait(_bold, log);
        foreach (var kept in new[] { regular?.KeptIn, bold?.KeptIn })
        {
            if (kept != null)
            {
                log.Info($"The game font's glyphs were made and kept in {kept} for the next start.");
            }
        }
        FontFace r, b;
        if (regular == null)
        {
            log.Warning("The game font (DejaVu Sans) was not found; text uses the built-in pixel font.");
            r = FontFace.BuiltIn();
        }
        else
        {
            r = FontFace.Upload(regular);
        }
        if (bold == null)
        {
            if (regular != null)
            {
                log.Warning("The bold game font (DejaVu Sans Bold) was not found; bold text uses the regular face.");
            }
            b = r;
        }
        else
        {
            b = FontFace.Upload(bold);
        }
        return (r, b);
    }

    private static PreparedFace? Wait(Task<PreparedFace?> task, Core.Log log)
    {
        try
        {
            // Rethrows the task's own exception instead of wrapping it in an AggregateException,
            // so the logged message is the useful one.
            return task.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            log.Warning("Loading the game font failed: " + e.Message);
            return null;
        }
    }
}
