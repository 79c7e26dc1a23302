using System.Buffers.Binary;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Store;

namespace TorqueTown.Game.Progress;

/// <summary>
/// A colour kept as a preference text: Base64 of a 17-byte block, a type tag 0 (a list of floats)
/// followed by red, green, blue and alpha as little-endian single-precision floats.
/// </summary>
public static class ColorEntry
{
    private const byte FloatListTag = 0;

    /// <summary>Writes the colour with all four channels under <paramref name="key"/>.</summary>
    public static void SaveColor(IPreferences store, string key, Color colour) => store.SetString(key, Encode(colour));

    public static string Encode(Color colour)
    {
        Span<byte> block = stackalloc byte[17];
        block[0] = FloatListTag;
        BinaryPrimitives.WriteSingleLittleEndian(block[1..], colour.R);
        BinaryPrimitives.WriteSingleLittleEndian(block[5..], colour.G);
        BinaryPrimitives.WriteSingleLittleEndian(block[9..], colour.B);
        BinaryPrimitives.WriteSingleLittleEndian(block[13..], colour.A);
        return Convert.ToBase64String(block);
    }

    /// <summary>
    /// Reads a colour entry back. A missing key, fewer than four floats, a block of the wrong
    /// length or tag, or text that is not Base64 read as transparent black (the last three log an error).
    /// </summary>
    public static Color LoadColor(IPreferences store, Log log, string key)
    {
        var text = store.GetString(key);
        if (text.Length == 0)
        {
            return Color.Clear;
        }
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(text);
        }
        catch (FormatException)
        {
            log.Error("Corrupt preference file for " + key);
            return Color.Clear;
        }
        if ((bytes.Length - 1) % 4 != 0 || bytes.Length == 0)
        {
            log.Error("Corrupt preference file for " + key);
            return Color.Clear;
        }
        if (bytes[0] != FloatListTag)
        {
            log.Error(key + " is not a " + "Float" + " array");
            return Color.Clear;
        }
        var count = (bytes.Length - 1) / 4;
        if (count < 4)
        {
            return Color.Clear;
        }
        ReadOnlySpan<byte> floats = bytes.AsSpan(1);
        return new Color(
            BinaryPrimitives.ReadSingleLittleEndian(floats),
            BinaryPrimitives.ReadSingleLittleEndian(floats[4..]),
            BinaryPrimitives.ReadSingleLittleEndian(floats[8..]),
            BinaryPrimitives.ReadSingleLittleEndian(floats[12..]));
    }
}
