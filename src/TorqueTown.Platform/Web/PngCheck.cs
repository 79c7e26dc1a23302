using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;
using TorqueTown.Platform.Rendering;

namespace TorqueTown.Platform.Web;

/// <summary>
/// Checks a downloaded PNG before the decoder sees it. The decoder trusts the file: it inflates the pixel
/// data into a buffer that grows for as long as the data goes on, so a file of a few hundred kilobytes can
/// inflate to gigabytes. Here the file's chunks are walked (lengths, checksums, the header's fields and
/// size, a bounded number of chunks) and the pixel data is inflated with a hard cap on the bytes it yields:
/// the size its header's pixels take, and a little more. Only a picture that passes is decoded.
/// </summary>
internal static class PngCheck
{
    /// <summary>The most chunks a picture may have (an encoder writes a few, or a few hundred for a large picture).</summary>
    public const int MaxChunks = 4096;

    /// <summary>How many bytes past what the pixels take the pixel data may inflate to (some encoders pad it).</summary>
    public const int Slack = 4096;

    /// <summary>
    /// Null when the PNG may be handed to the decoder, with the size its header declares; otherwise why not,
    /// as the end of a sentence about the picture.
    /// </summary>
    public static string? Problem(byte[] data, int maxSide, out int width, out int height)
    {
        width = 0;
        height = 0;
        if (!PngImage.HasSignature(data))
        {
            return "is not a PNG picture";
        }
        if (data.Length < 8 + 12 + 13 || BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(8)) != 13 || !data.AsSpan(12, 4).SequenceEqual("IHDR"u8))
        {
            return Damaged("its header cannot be read");
        }
        // The size first, from the header as it reads: the cheapest refusal, whatever else is wrong with the file.
        var declaredWidth = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(16));
        var declaredHeight = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(20));
        if (declaredWidth > maxSide || declaredHeight > maxSide)
        {
            return string.Create(CultureInfo.InvariantCulture,
                $"declares {declaredWidth}x{declaredHeight} pixels, more than the {maxSide}x{maxSide} shown");
        }
        var header = default(Header);
        var chunks = 0;
        var idatBytes = 0L;
        var hasPalette = false;
        var ended = false;
        var at = 8;
        while (!ended)
        {
            if (at == data.Length)
            {
                return Damaged("it ends before its last chunk");
            }
            if (++chunks > MaxChunks)
            {
                return Damaged($"it has more than {MaxChunks} chunks");
            }
            if (data.Length - at < 12)
            {
                return Damaged("a chunk runs past the end of the file");
            }
            var length = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at));
            if (length > (uint)(data.Length - at - 12))
            {
                return Damaged("a chunk runs past the end of the file");
            }
            var type = data.AsSpan(at + 4, 4);
            var body = data.AsSpan(at + 8, (int)length);
            if (!IsChunkName(type))
            {
                return Damaged("a chunk has no name");
            }
            var stored = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at + 8 + (int)length));
            if (PngImage.Crc32(data.AsSpan(at + 4, 4 + (int)length)) != stored)
            {
                return Damaged(string.Create(CultureInfo.InvariantCulture, $"its {Name(type)} chunk fails its checksum"));
            }
            if (type.SequenceEqual("IHDR"u8))
            {
                if (chunks > 1)
                {
                    return Damaged("it has two headers");
                }
                if (!Header.TryRead(body, out header, out var problem))
                {
                    return Damaged(problem);
                }
            }
            else if (type.SequenceEqual("PLTE"u8))
            {
                hasPalette = true;
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                idatBytes += length;
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                ended = true;
            }
            else if ((type[0] & 0x20) == 0)
            {
                // A chunk the picture cannot be shown without, of a kind the decoder may read its own way.
                return Damaged($"it has a {Name(type)} chunk that cannot be shown");
            }
            at += 12 + (int)length;
        }
        if (header.ColourType == 3 && !hasPalette)
        {
            return Damaged("its palette is missing");
        }
        if (idatBytes == 0)
        {
            return Damaged("it has no pixel data");
        }
        width = (int)header.Width;
        height = (int)header.Height;
        return CheckPixelData(data, (int)idatBytes, header);
    }

    /// <summary>Inflates the picture's pixel data into a small scratch buffer, counting, and stops at the cap.</summary>
    private static string? CheckPixelData(byte[] data, int idatBytes, Header header)
    {
        var packed = new byte[idatBytes];
        var filled = 0;
        for (var at = 8; filled < idatBytes; )
        {
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at));
            if (data.AsSpan(at + 4, 4).SequenceEqual("IDAT"u8))
            {
                data.AsSpan(at + 8, length).CopyTo(packed.AsSpan(filled));
                filled += length;
            }
            at += 12 + length;
        }
        var needed = header.PixelDataBytes();
        var cap = needed + Slack;
        var scratch = new byte[16 * 1024];
        var total = 0L;
        try
        {
            using var inflate = new ZLibStream(new MemoryStream(packed, writable: false), CompressionMode.Decompress);
            while (total <= cap)
            {
                // Never asks for more than one byte past the cap: what inflates beyond it is not made at all.
                var n = inflate.Read(scratch, 0, (int)Math.Min(scratch.Length, cap + 1 - total));
                if (n == 0)
                {
                    break;
                }
                total += n;
            }
        }
        catch (InvalidDataException)
        {
            return Damaged("its pixel data does not inflate");
        }
        if (total > cap)
        {
            return string.Create(CultureInfo.InvariantCulture,
                $"is refused: its pixel data inflates past the {cap} bytes that {header.Width}x{header.Height} pixels take");
        }
        if (total < needed)
        {
            return Damaged("its pixel data is shorter than its header declares");
        }
        return null;
    }

    private static string Damaged(string why) => $"is a damaged PNG picture ({why})";

    private static bool IsChunkName(ReadOnlySpan<byte> type)
    {
        foreach (var b in type)
        {
            if (b is not (>= (byte)'A' and <= (byte)'Z' or >= (byte)'a' and <= (byte)'z'))
            {
                return false;
            }
        }
        return true;
    }

    private static string Name(ReadOnlySpan<byte> type) => System.Text.Encoding.ASCII.GetString(type);

    /// <summary>The header chunk's fields.</summary>
    private readonly record struct Header(uint Width, uint Height, int BitDepth, int ColourType, bool Interlaced)
    {
        public static bool TryRead(ReadOnlySpan<byte> body, out Header header, out string problem)
        {
            header = default;
            problem = "";
            var width = BinaryPrimitives.ReadUInt32BigEndian(body);
            var height = BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
            int depth = body[8];
            int colour = body[9];
            if (width == 0 || height == 0)
            {
                problem = "its header declares no pixels";
                return false;
            }
            var depthFits = colour switch
            {
                0 => depth is 1 or 2 or 4 or 8 or 16,
                3 => depth is 1 or 2 or 4 or 8,
                2 or 4 or 6 => depth is 8 or 16,
                _ => false,
            };
            if (!depthFits)
            {
                problem = string.Create(CultureInfo.InvariantCulture, $"its header declares colour type {colour} with {depth} bits");
                return false;
            }
            if (body[10] != 0 || body[11] != 0 || body[12] > 1)
            {
                problem = "its header declares an unknown compression, filter or interlace method";
                return false;
            }
            header = new Header(width, height, depth, colour, body[12] == 1);
            return true;
        }

        private int BitsPerPixel => BitDepth * ColourType switch
        {
            2 => 3,
            4 => 2,
            6 => 4,
            _ => 1,
        };

        /// <summary>What the pixel data inflates to: each row's filter byte and its packed pixels, for each of the seven passes when interlaced.</summary>
        public long PixelDataBytes()
        {
            if (!Interlaced)
            {
                return Rows(Width, Height);
            }
            var total = 0L;
            foreach (var (x0, y0, dx, dy) in Passes)
            {
                total += Rows((Width - x0 + dx - 1) / dx, (Height - y0 + dy - 1) / dy);
            }
            return total;
        }

        /// <summary>An image (or an interlaced pass) of that size: rows of a filter byte and the packed pixels; nothing for an empty pass.</summary>
        private long Rows(long width, long height) => width <= 0 || height <= 0 ? 0 : height * (1 + (width * BitsPerPixel + 7) / 8);

        /// <summary>The seven passes of an interlaced picture: the first column and row, and the steps between them.</summary>
        private static readonly (int X0, int Y0, int Dx, int Dy)[] Passes =
            [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];
    }
}
