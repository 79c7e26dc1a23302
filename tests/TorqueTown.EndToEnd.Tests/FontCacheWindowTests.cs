/*
 * Checks the glyph cache by starting the real game twice and comparing what the starts leave
 * behind. Each start gets its own store folder, while the cache home is passed in, so in the
 * theory the cache is what one start hands to the next. The theory takes a first start, harms the
 * kept files or leaves them alone, then starts again and compares log, file bytes and picture. The
 * other test points the cache home at a plain file.
 */
namespace TorqueTown.EndToEnd.Tests;

/// <summary>
/// The game font's glyphs are made at the first start and kept in the cache folder; later starts read them back
/// and draw the same garage. A kept file that is damaged is not used: the glyphs are made and kept again.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class FontCacheWindowTests : IDisposable
{
    private const string Kept = "The game font's glyphs were made and kept in ";

    private readonly XvfbDisplay _display;
    /// <summary>
    /// xUnit builds a new instance for each case, so each damage case begins with an empty cache
    /// folder.
    /// </summary>
    private readonly DirectoryInfo _work = Directory.CreateTempSubdirectory("torquetown-font-cache-");

    public FontCacheWindowTests(XvfbDisplay display)
    {
        _display = display;
    }

    public void Dispose() => _work.Delete(recursive: true);

    public enum Damage
    {
        None,
        Emptied,
        CutShort,
        OneByteChanged,
        OtherFontsGlyphs,
    }

    [Theory]
    [InlineData(Damage.None)]
    [InlineData(Damage.Emptied)]
    [InlineData(Damage.CutShort)]
    [InlineData(Damage.OneByteChanged)]
    [InlineData(Damage.OtherFontsGlyphs)]
    public void Kept_glyphs_draw_the_same_garage_and_damaged_ones_are_made_again(Damage damage)
    {
        var cache = _work.CreateSubdirectory("cache").FullName;
        var first = Start("first", cache);
        // Sorted so that an index means the same file throughout; the swap below also needs
        // exactly two files.
        var files = Directory.GetFiles(Path.Combine(cache, "TorqueTown", "fonts"), "*.glyphs").Order().ToArray();
        Assert.Equal(2, files.Length);
        Assert.Equal(2, first.Log.Split('\n').Count(l => l.Contains(Kept, StringComparison.Ordinal)));
        // The bytes are held in memory before any damage, because the swap overwrites file 0
        // before file 1 needs its old content.
        var made = files.Select(File.ReadAllBytes).ToArray();

        foreach (var (file, i) in files.Select((f, i) => (f, i)))
        {
            switch (damage)
            {
                case Damage.Emptied:
                    File.WriteAllBytes(file, []);
                    break;
                case Damage.CutShort:
                    File.WriteAllBytes(file, made[i][..(made[i].Length / 2)]);
                    break;
                case Damage.OneByteChanged:
                    var changed = (byte[])made[i].Clone();
                    // Flipping one bit always changes the byte while the length stays the same, so
                    // a check of the size alone would miss it; for 900 bytes it is the byte at
                    // index 300.
                    changed[changed.Length / 3] ^= 0x40;
                    File.WriteAllBytes(file, changed);
                    break;
                case Damage.OtherFontsGlyphs:
                    File.WriteAllBytes(file, made[1 - i]);
                    break;
            }
        }
        var second = Start("second", cache);

        if (damage == Damage.None)
        {
            Assert.DoesNotContain(Kept, second.Log);
        }
        else
        {
            Assert.Equal(2, second.Log.Split('\n').Count(l => l.Contains(Kept, StringComparison.Ordinal)));
        }
        // Glyphs made again must match the first ones byte for byte, so making them has to give
        // the same result each time.
        Assert.Equal(made, files.Select(File.ReadAllBytes).ToArray());
        Assert.True(first.Picture.Data.AsSpan().SequenceEqual(second.Picture.Data), $"the garage drawn after {damage} differs");
    }

    [Fact]
    public void A_cache_folder_that_cannot_be_made_keeps_nothing_and_draws_the_same_garage()
    {
        var cache = _work.CreateSubdirectory("cache").FullName;
        var kept = Start("kept", cache);
        // A file where the folder would be.
        var blocked = Path.Combine(_work.FullName, "blocked");
        File.WriteAllText(blocked, "not a folder");
        // No folder can be created beneath a path that is a file, so this start has nowhere to
        // keep its glyphs.
        var uncached = Start("blocked", blocked);

        Assert.DoesNotContain(Kept, uncached.Log);
        Assert.True(kept.Picture.Data.AsSpan().SequenceEqual(uncached.Picture.Data), "the garage drawn without a cache differs");
    }

    private (StbImageSharp.ImageResult Picture, string Log) Start(string name, string cacheHome)
    {
        var folder = _work.CreateSubdirectory("start-" + name);
        var shot = Path.Combine(GameProcess.ScreenshotDirectory("font-cache"), name + ".png");
        // The screenshot folder outlives the run and the names repeat between cases, so an old
        // picture must not be there to be loaded in place of a new one.
        File.Delete(shot);
        var r = GameProcess.Run(["--prefs", Path.Combine(folder.FullName, "prefs.db"), "--frames", "1", "--no-ads", "--seed", "1", "--screenshot", shot],
            _display.Display, TimeSpan.FromMinutes(1), new Dictionary<string, string> { ["XDG_CACHE_HOME"] = cacheHome });
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Error}");
        return (Png.Load(shot), File.ReadAllText(Path.Combine(folder.FullName, "TorqueTown.log")));
    }
}
