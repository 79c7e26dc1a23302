/*
 * Checks how ColorEntry turns a colour into text in the preferences store and back, and what it
 * gives for damaged or missing text. Each test writes with SaveColor or plants raw text with
 * SetString, then reads through LoadColor and looks at the colour, the log or both. The store and
 * LoadColor write to the same log, and xUnit builds a new instance for each case, so a log check
 * sees that case's messages alone.
 */
using TorqueTown.Game.Progress;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Store;

namespace TorqueTown.Game.Tests.Progress;

public class ColorEntryTests
{
    private readonly Log _log = new();
    private readonly PreferencesStore _store;

    public ColorEntryTests()
    {
        _store = PreferencesStore.InMemory(_log);
    }

    [Fact]
    public void A_colour_is_stored_as_base64_of_a_tagged_float_block()
    {
        // The text decodes to 17 bytes: tag 0, then red, green, blue and alpha as little-endian
        // floats, so 1 is 00 00 80 3F and 0.5 is 00 00 00 3F.
        ColorEntry.SaveColor(_store, "pait_car_3", new Color(1f, 0.5f, 0.25f, 1f));
        Assert.Equal("AAAAgD8AAAA/AACAPgAAgD8=", _store.GetString("pait_car_3"));
        Assert.Equal(new Color(1f, 0.5f, 0.25f, 1f), ColorEntry.LoadColor(_store, _log, "pait_car_3"));
    }

    [Fact]
    public void Every_written_colour_takes_24_characters_and_round_trips()
    {
        var random = new RandomSource(9);
        for (var i = 0; i < 200; i++)
        {
            // Red runs from -2 to 2 to show that a channel outside 0 to 1 comes back exactly,
            // without clamping.
            var c = new Color(random.Range(-2f, 2f), random.Range(0f, 1f), random.Range(0f, 1f), random.Range(0f, 1f));
            ColorEntry.SaveColor(_store, "k", c);
            // 17 bytes make five groups of three with two left over: six groups of four
            // characters, the last padded with one "=".
            Assert.Equal(24, _store.GetString("k").Length);
            Assert.EndsWith("=", _store.GetString("k"));
            Assert.Equal(c, ColorEntry.LoadColor(_store, _log, "k"));
        }
    }

    /// <summary>
    /// The last column is the error the log must hold, or null where it must hold no error.
    /// </summary>
    public static TheoryData<string, byte[], float[], string?> Entries() => new()
    {
        // Eight floats (33 bytes): the first four are the colour.
        { "eight floats", Block(0, 0.1f, 0.2f, 0.3f, 0.4f, 5, 6, 7, 8), new[] { 0.1f, 0.2f, 0.3f, 0.4f }, null },
        // Three floats (13 bytes): too few, transparent black, no error.
        { "three floats", Block(0, 0.1f, 0.2f, 0.3f), new[] { 0f, 0, 0, 0 }, null },
        // A length that is not 1 + 4n.
        { "bad length", new byte[] { 0, 1, 2, 3, 4, 5 }, new[] { 0f, 0, 0, 0 }, "Corrupt preference file for k" },
        // A tag other than 0.
        { "bad tag", Block(2, 0.1f, 0.2f, 0.3f, 0.4f), new[] { 0f, 0, 0, 0 }, "k is not a Float array" },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void Stored_entries_read_back_as_their_first_four_floats_or_transparent_black(string what, byte[] block, float[] expected, string? error)
    {
        _store.SetString("k", Convert.ToBase64String(block));
        var c = ColorEntry.LoadColor(_store, _log, "k");
        Assert.True(new Color(expected[0], expected[1], expected[2], expected[3]) == c, what);
        if (error != null)
        {
            Assert.True(_log.Contains(LogLevel.Error, error), what);
        }
        else
        {
            Assert.DoesNotContain(_log.Entries, e => e.Level == LogLevel.Error);
        }
    }

    [Theory]
    [InlineData("not base64 at all!")]
    [InlineData("AAAA*")]
    public void Text_that_is_not_base64_reads_as_transparent_black_with_an_error(string text)
    {
        _store.SetString("pait_car_1", text);
        Assert.Equal(Color.Clear, ColorEntry.LoadColor(_store, _log, "pait_car_1"));
        // The error has to name the key, so that the damaged entry can be found.
        Assert.True(_log.Contains(LogLevel.Error, "pait_car_1"));
    }

    [Fact]
    public void A_missing_key_reads_as_transparent_black_without_an_error()
    {
        Assert.Equal(Color.Clear, ColorEntry.LoadColor(_store, _log, "pait_car_60"));
        Assert.Empty(_log.Entries);
    }

    /// <summary>
    /// Builds an entry by hand, so a case can carry another tag or number of floats than SaveColor
    /// writes.
    /// </summary>
    private static byte[] Block(byte tag, params float[] floats)
    {
        var bytes = new byte[1 + floats.Length * 4];
        bytes[0] = tag;
        for (var i = 0; i < floats.Length; i++)
        {
            System.Buffers.Binary.BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(1 + i * 4), floats[i]);
        }
        return bytes;
    }
}
