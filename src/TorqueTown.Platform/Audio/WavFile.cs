/*
 * Turns the bytes of a RIFF/WAVE file into interleaved 16-bit samples. Read loads the whole file
 * and hands it to Parse, which checks the 12-byte header and then walks the chunks in file order.
 * The format chunk must come before the samples, and the first data chunk ends the walk.
 */
using System.Buffers.Binary;

namespace TorqueTown.Platform.Audio;

/// <summary>Reads 16-bit PCM WAV files (the game's recordings and sampled sounds).</summary>
public static class WavFile
{
    /// <summary>Reads a file; <see cref="InvalidDataException"/> when it is not a 16-bit PCM WAV.</summary>
    public static WavData Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        return Parse(bytes, path);
    }

    public static WavData Parse(ReadOnlySpan<byte> bytes, string name = "the sound")
    {
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException($"{name} is not a WAV file.");
        }
        int? rate = null;
        var channels = 0;
        var offset = 12;
        while (offset + 8 <= bytes.Length)
        {
            var id = bytes.Slice(offset, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(offset + 4, 4));
            var body = offset + 8;
            // The smaller value is taken as unsigned before the cast, so a declared size above
            // int.MaxValue cannot turn negative. A chunk that claims more than the file holds is
            // cut to the bytes present.
            var available = (int)Math.Min(size, (uint)(bytes.Length - body));
            if (id.SequenceEqual("fmt "u8))
            {
                if (available < 16)
                {
                    throw new InvalidDataException($"{name} has a short format chunk.");
                }
                var format = BinaryPrimitives.ReadUInt16LittleEndian(bytes.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(bytes.Slice(body + 2, 2));
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(body + 4, 4));
                var bits = BinaryPrimitives.ReadUInt16LittleEndian(bytes.Slice(body + 14, 2));
                // A rate too large for int has wrapped to a negative number by here, so it is
                // refused too.
                if (format != 1 || bits != 16 || channels < 1 || rate < 1)
                {
                    throw new InvalidDataException($"{name} is not 16-bit PCM (format {format}, {bits} bits, {channels} channels).");
                }
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (rate == null)
                {
                    throw new InvalidDataException($"{name} has its samples before its format.");
                }
                // Rounds down to whole frames: 11 bytes in stereo give 5 samples, then 4, which is
                // 2 frames.
                var count = available / 2 / channels * channels;
                var samples = new short[count];
                var data = bytes.Slice(body, count * 2);
                for (var i = 0; i < count; i++)
                {
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(data.Slice(i * 2, 2));
                }
                return new WavData(rate.Value, channels, samples);
            }
            // Chunks are padded to an even length, so a size of 5 moves on by 6. The sum is a long
            // because size can be near the uint limit.
            var next = (long)body + size + (size & 1);
            if (next > bytes.Length)
            {
                break;
            }
            offset = (int)next;
        }
        throw new InvalidDataException($"{name} has no samples.");
    }
}
