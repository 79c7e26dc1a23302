namespace TorqueTown.EndToEnd.Tests;

/// <summary>
/// The window readies the garage's first frame while the game is built (its shadow map and its shaders' first
/// use): the frame it then draws is the very picture of one drawn without that, at every quality level.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class FirstFrameWindowTests : IDisposable
{
    private const string Readied = "The window readied the first frame at";

    private readonly XvfbDisplay _display;
    private readonly DirectoryInfo _work = Directory.CreateTempSubdirectory("torquetown-first-frame-");

    public FirstFrameWindowTests(XvfbDisplay display)
    {
        _display = display;
    }

    public void Dispose() => _work.Delete(recursive: true);

    [Theory]
    [InlineData(0, "Low")]
    [InlineData(1, "Medium")]
    [InlineData(2, "High")]
    [InlineData(3, "Ultra")]
    public void The_readied_first_frame_is_the_same_picture(int quality, string name)
    {
        var shots = GameProcess.ScreenshotDirectory("first-frame");
        var warmed = FirstFrame(quality, "warmed", Path.Combine(shots, $"{name.ToLowerInvariant()}-warmed.png"));
        var cold = FirstFrame(quality, "cold", Path.Combine(shots, $"{name.ToLowerInvariant()}-cold.png"));

        Assert.Contains($"{Readied} {name} quality", warmed.Log);
        Assert.DoesNotContain(Readied, cold.Log);
        Assert.Equal(cold.Picture.Width, warmed.Picture.Width);
        Assert.Equal(cold.Picture.Height, warmed.Picture.Height);
        Assert.True(Png.DistinctColours(cold.Picture) > 50, "the first frame shows the garage");
        var differing = 0;
        for (var i = 0; i < cold.Picture.Data.Length; i += 3)
        {
            if (cold.Picture.Data[i] != warmed.Picture.Data[i] || cold.Picture.Data[i + 1] != warmed.Picture.Data[i + 1] || cold.Picture.Data[i + 2] != warmed.Picture.Data[i + 2])
            {
                differing++;
            }
        }
        Assert.True(differing == 0, $"{differing} pixels of the readied first frame at {name} differ");
    }

    /// <summary>The first garage frame of a new save that holds <paramref name="quality"/>, and the game's log.</summary>
    private (StbImageSharp.ImageResult Picture, string Log) FirstFrame(int quality, string preparation, string shot)
    {
        var folder = _work.CreateSubdirectory(preparation + quality);
        var prefs = Path.Combine(folder.FullName, "prefs.db");
        var set = GameProcess.Run(["prefs", "set", "graphics_quality", quality.ToString(System.Globalization.CultureInfo.InvariantCulture), "--prefs", prefs], null, TimeSpan.FromMinutes(1));
        Assert.True(set.ExitCode == 0, set.Error);
        File.Delete(shot);
        var r = GameProcess.Run(["--prefs", prefs, "--frames", "1", "--no-ads", "--seed", "1", "--first-frame", preparation, "--screenshot", shot], _display.Display, TimeSpan.FromMinutes(1));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Error}");
        return (Png.Load(shot), File.ReadAllText(Path.Combine(folder.FullName, "TorqueTown.log")));
    }
}
