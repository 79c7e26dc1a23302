using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Raylib_cs;

namespace TorqueTown.Platform.Raylib;

/// <summary>
/// The game font's distance-field glyphs, kept in the player's cache folder once they are made: making them
/// takes every core for about a twentieth of a second at each start, reading them back a few milliseconds.
/// A kept file is used only when it was made from the same font file, glyph size and glyph list by this
/// format, and is whole (its checksum holds); anything else (missing, short, damaged, another font) is
/// ignored, and the glyphs are made and kept again. The game never needs the cache: when the folder cannot
/// be written, nothing is kept.
/// </summary>
internal static unsafe class FontCache
{
    private const uint Magic = 0x46475454; // "TTGF"
    private const int FormatVersion = 1;
    private const int HeaderBytes = 4 + 4 + 32 + 4;
    private const int GlyphBytes = 6 * 4;
    private const int ChecksumBytes = 32;

    /// <summary>Larger files are no cache of ours (two faces of the game's glyphs take about 1.5 MB each).</summary>
    private const long MaxBytes = 32L << 20;

    /// <summary>The largest glyph side kept: far above what <see cref="FontFace.BaseSize"/> makes.</summary>
    private const int MaxSide = 1024;

    /// <summary>
    /// The folder the glyphs are kept in: $XDG_CACHE_HOME/TorqueTown/fonts, else ~/.cache/TorqueTown/fonts (on
    /// Windows and macOS the local application data folder); null when none can be named.
    /// </summary>
    public static string? Folder()
    {
        string? root;
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        }
        else
        {
            root = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
            if (string.IsNullOrEmpty(root) || !Path.IsPathFullyQualified(root))
            {
                var home = Environment.GetEnvironmentVariable("HOME");
                root = string.IsNullOrEmpty(home) || !Path.IsPathFullyQualified(home) ? null : Path.Combine(home, ".cache");
            }
        }
        return string.IsNullOrEmpty(root) ? null : Path.Combine(root, "TorqueTown", "fonts");
    }

    /// <summary>What names the glyphs of <paramref name="font"/> made at <paramref name="size"/> for <paramref name="codepoints"/>.</summary>
    public static byte[] Key(ReadOnlySpan<byte> font, ReadOnlySpan<int> codepoints, int size)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(Encoding.UTF8.GetBytes($"TorqueTown glyphs {FormatVersion} sdf {size} {typeof(Raylib_cs.Raylib).Assembly.GetName().Version}"));
        Span<byte> number = stackalloc byte[4];
        foreach (var c in codepoints)
        {
            BinaryPrimitives.WriteInt32LittleEndian(number, c);
            hash.AppendData(number);
        }
        hash.AppendData(font);
        return hash.GetHashAndReset();
    }

    /// <summary>The file of <paramref name="key"/> in <paramref name="folder"/>.</summary>
    public static string PathOf(string folder, byte[] key) => Path.Combine(folder, Convert.ToHexStringLower(key, 0, 16) + ".glyphs");

    /// <summary>
    /// The kept glyphs of <paramref name="key"/>, one for each of <paramref name="codepoints"/> in that order, in
    /// memory of Raylib's own (freed with UnloadFontData); 0 when the file is missing or not a whole file of that key.
    /// </summary>
    public static nint Read(string path, byte[] key, ReadOnlySpan<int> codepoints)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > MaxBytes || info.Length < HeaderBytes + ChecksumBytes)
            {
                return 0;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
        return Parse(bytes, key, codepoints);
    }

    /// <summary>The glyphs in <paramref name="bytes"/> (see <see cref="Read"/>); 0 unless every check holds.</summary>
    internal static nint Parse(byte[] bytes, byte[] key, ReadOnlySpan<int> codepoints)
    {
        if (bytes.Length < HeaderBytes + ChecksumBytes)
        {
            return 0;
        }
        var body = bytes.AsSpan(0, bytes.Length - ChecksumBytes);
        if (!SHA256.HashData(body).AsSpan().SequenceEqual(bytes.AsSpan(body.Length)))
        {
            return 0;
        }
        if (BinaryPrimitives.ReadUInt32LittleEndian(body) != Magic
            || BinaryPrimitives.ReadInt32LittleEndian(body[4..]) != FormatVersion
            || !body.Slice(8, 32).SequenceEqual(key)
            || BinaryPrimitives.ReadInt32LittleEndian(body[40..]) != codepoints.Length)
        {
            return 0;
        }
        var count = codepoints.Length;
        var glyphs = (GlyphInfo*)Raylib_cs.Raylib.MemAlloc((uint)(Math.Max(count, 1) * sizeof(GlyphInfo)));
        var at = HeaderBytes;
        var made = 0;
        var whole = true;
        for (; made < count; made++)
        {
            if (at + GlyphBytes > body.Length)
            {
                whole = false;
                break;
            }
            var g = body.Slice(at, GlyphBytes);
            var value = BinaryPrimitives.ReadInt32LittleEndian(g);
            var width = BinaryPrimitives.ReadInt32LittleEndian(g[16..]);
            var height = BinaryPrimitives.ReadInt32LittleEndian(g[20..]);
            at += GlyphBytes;
            if (value != codepoints[made] || width is < 0 or > MaxSide || height is < 0 or > MaxSide || at + width * height > body.Length)
            {
                whole = false;
                break;
            }
            var pixels = width * height;
            void* data = null;
            if (pixels > 0)
            {
                data = Raylib_cs.Raylib.MemAlloc((uint)pixels);
                body.Slice(at, pixels).CopyTo(new Span<byte>(data, pixels));
            }
            at += pixels;
            glyphs[made] = new GlyphInfo
            {
                Value = value,
                OffsetX = BinaryPrimitives.ReadInt32LittleEndian(g[4..]),
                OffsetY = BinaryPrimitives.ReadInt32LittleEndian(g[8..]),
                AdvanceX = BinaryPrimitives.ReadInt32LittleEndian(g[12..]),
                Image = new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale },
            };
        }
        if (!whole || at != body.Length)
        {
            Raylib_cs.Raylib.UnloadFontData(glyphs, made);
            return 0;
        }
        return (nint)glyphs;
    }

    /// <summary>
    /// Keeps <paramref name="count"/> glyphs made for <paramref name="key"/> at <paramref name="path"/>: written beside
    /// it and moved over it, so a reader finds the old file or the new one, never half of one. False when it cannot be.
    /// </summary>
    public static bool Write(string path, byte[] key, GlyphInfo* glyphs, int count)
    {
        var bytes = Serialize(key, glyphs, count);
        if (bytes == null)
        {
            return false;
        }
        var temporary = $"{path}.{Environment.ProcessId}.tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(temporary, bytes);
            File.Move(temporary, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                File.Delete(temporary);
            }
            catch (Exception f) when (f is IOException or UnauthorizedAccessException)
            {
            }
            return false;
        }
    }

    /// <summary>The file's bytes for the glyphs; null when a glyph is of a kind this format does not keep.</summary>
    internal static byte[]? Serialize(byte[] key, GlyphInfo* glyphs, int count)
    {
        var length = HeaderBytes + ChecksumBytes;
        for (var i = 0; i < count; i++)
        {
            var image = glyphs[i].Image;
            var pixels = image.Width * image.Height;
            if (image.Width is < 0 or > MaxSide || image.Height is < 0 or > MaxSide || (pixels > 0 && (image.Data == null || image.Format != PixelFormat.UncompressedGrayscale)))
            {
                return null;
            }
            length += GlyphBytes + pixels;
        }
        if (length > MaxBytes)
        {
            return null;
        }
        var bytes = new byte[length];
        var span = bytes.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(span, Magic);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], FormatVersion);
        key.CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], count);
        var at = HeaderBytes;
        for (var i = 0; i < count; i++)
        {
            var g = glyphs[i];
            var o = span.Slice(at, GlyphBytes);
            BinaryPrimitives.WriteInt32LittleEndian(o, g.Value);
            BinaryPrimitives.WriteInt32LittleEndian(o[4..], g.OffsetX);
            BinaryPrimitives.WriteInt32LittleEndian(o[8..], g.OffsetY);
            BinaryPrimitives.WriteInt32LittleEndian(o[12..], g.AdvanceX);
            BinaryPrimitives.WriteInt32LittleEndian(o[16..], g.Image.Width);
            BinaryPrimitives.WriteInt32LittleEndian(o[20..], g.Image.Height);
            at += GlyphBytes;
            var pixels = g.Image.Width * g.Image.Height;
            if (pixels > 0)
            {
                new ReadOnlySpan<byte>(g.Image.Data, pixels).CopyTo(span[at..]);
            }
            at += pixels;
        }
        SHA256.HashData(span[..at], span[at..]);
        return bytes;
    }
}
