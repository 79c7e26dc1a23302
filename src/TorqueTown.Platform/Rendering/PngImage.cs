using System.Buffers.Binary;
using System.IO.Compression;
using StbImageSharp;

namespace TorqueTown.Platform.Rendering;

/// <summary>
/// PNG pictures: writing a texture as an RGBA PNG, reading the size a PNG declares before its pixels are
/// decoded, and decoding one into a texture's raw RGBA pixels.
/// </summary>
public static class PngImage
{
    /// <summary>The eight bytes every PNG file starts with.</summary>
    public static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>True when <paramref name="data"/> starts with the PNG signature.</summary>
    public static bool HasSignature(ReadOnlySpan<byte> data) => data.Length >= 8 && data[..8].SequenceEqual(Signature);

    /// <summary>True when <paramref name="data"/> starts like a JPEG file (a start-of-image marker).</summary>
    public static bool LooksLikeJpeg(ReadOnlySpan<byte> data) => data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF;

    /// <summary>
    /// The width and height the PNG's header chunk declares; false when the data does not start with the
    /// signature and a whole header chunk (13 bytes, "IHDR") of a positive size.
    /// </summary>
    public static bool TryReadSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = 0;
        height = 0;
        if (!HasSignature(data) || data.Length < 8 + 8 + 13)
        {
            return false;
        }
        var length = BinaryPrimitives.ReadUInt32BigEndian(data[8..]);
        if (length != 13 || !data.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            return false;
        }
        var w = BinaryPrimitives.ReadUInt32BigEndian(data[16..]);
        var h = BinaryPrimitives.ReadUInt32BigEndian(data[20..]);
        if (w == 0 || h == 0 || w > int.MaxValue || h > int.MaxValue)
        {
            return false;
        }
        width = (int)w;
        height = (int)h;
        return true;
    }

    /// <summary>
    /// Decodes a PNG into a texture of raw RGBA pixels. Meant for data whose size was checked first
    /// (<see cref="TryReadSize"/>); throws <see cref="InvalidDataException"/> for a damaged picture.
    /// </summary>
    public static Texture Decode(byte[] data, string name)
    {
        ImageResult result;
        try
        {
            result = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new InvalidDataException($"the PNG picture is damaged ({ex.Message})", ex);
        }
        if (result == null || result.Width <= 0 || result.Height <= 0 || result.Data == null
            || result.Data.Length != (long)result.Width * result.Height * 4)
        {
            throw new InvalidDataException("the PNG picture is damaged");
        }
        return new Texture(name, result.Width, result.Height, result.Data);
    }

    /// <summary>The texture as an RGBA PNG, each row filtered the way that packs it best.</summary>
    public static byte[] Encode(Texture picture)
    {
        using var file = new MemoryStream();
        file.Write(Signature);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, picture.Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), picture.Height);
        header[8] = 8;
        header[9] = 6;
        Chunk(file, "IHDR", header);
        Chunk(file, "IDAT", Deflate(FilteredRows(picture)));
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    public static void Write(string path, Texture picture) => File.WriteAllBytes(path, Encode(picture));

    /// <summary>Each row with the filter (none, left, up, average, Paeth) that leaves the smallest sum of bytes.</summary>
    private static byte[] FilteredRows(Texture picture)
    {
        var stride = picture.Width * 4;
        var pixels = picture.Pixels;
        var raw = new byte[(stride + 1) * picture.Height];
        var candidate = new byte[stride];
        for (var y = 0; y < picture.Height; y++)
        {
            var row = pixels.AsSpan(y * stride, stride);
            var above = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : Span<byte>.Empty;
            var best = long.MaxValue;
            for (byte filter = 0; filter < 5; filter++)
            {
                var sum = 0L;
                for (var i = 0; i < stride; i++)
                {
                    int a = i >= 4 ? row[i - 4] : 0;
                    int b = above.IsEmpty ? 0 : above[i];
                    int c = i >= 4 && !above.IsEmpty ? above[i - 4] : 0;
                    var predicted = filter switch
                    {
                        0 => 0,
                        1 => a,
                        2 => b,
                        3 => (a + b) / 2,
                        _ => Paeth(a, b, c),
                    };
                    var value = (byte)(row[i] - predicted);
                    candidate[i] = value;
                    sum += value < 128 ? value : 256 - value;
                }
                if (sum < best)
                {
                    best = sum;
                    var at = y * (stride + 1);
                    raw[at] = filter;
                    candidate.CopyTo(raw.AsSpan(at + 1));
                }
            }
        }
        return raw;
    }

    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static byte[] Deflate(byte[] raw)
    {
        using var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            z.Write(raw);
        }
        return packed.ToArray();
    }

    private static void Chunk(Stream stream, string type, byte[] data)
    {
        var length = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        stream.Write(length);
        var body = new byte[4 + data.Length];
        for (var i = 0; i < 4; i++)
        {
            body[i] = (byte)type[i];
        }
        data.CopyTo(body, 4);
        stream.Write(body);
        var sum = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(sum, Crc32(body));
        stream.Write(sum);
    }

    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>The checksum a PNG chunk ends with, over its name and its data.</summary>
    internal static uint Crc32(ReadOnlySpan<byte> data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }
        return crc ^ 0xFFFFFFFFu;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
            table[n] = c;
        }
        return table;
    }
}
