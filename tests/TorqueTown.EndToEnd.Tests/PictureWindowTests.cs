using System.Reflection;
using StbImageSharp;

namespace TorqueTown.EndToEnd.Tests;

/// <summary>
/// Pictures drawn by picture cameras in a real window, read back and shown as interface images
/// (the probe program's scene: see tests/TorqueTown.PictureProbe).
/// </summary>
[Collection(WindowCollection.Name)]
public class PictureWindowTests
{
    private static readonly string ProbeDll = typeof(PictureWindowTests).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "PictureProbePath").Value!;

    private static readonly byte[] Clear = [0, 0, 0, 0];
    private static readonly byte[] Blue = [0, 0, 255, 255];
    private static readonly byte[] Yellow = [255, 255, 0, 255];
    private static readonly byte[] Green = [0, 255, 0, 255];
    private static readonly byte[] White = [255, 255, 255, 255];
    private static readonly byte[] Red = [255, 0, 0, 255];
    private static readonly byte[] Magenta = [255, 0, 255, 255];
    private static readonly byte[] Backdrop = [26, 26, 26, 255];

    private readonly XvfbDisplay _display;

    public PictureWindowTests(XvfbDisplay display)
    {
        _display = display;
    }

    [Fact]
    public void Picture_cameras_draw_their_objects_into_textures_that_read_back_upright_and_show_as_images()
    {
        Assert.True(File.Exists(ProbeDll), $"The probe was not built at {ProbeDll}.");
        var shots = GameProcess.ScreenshotDirectory("pictures");
        foreach (var old in Directory.GetFiles(shots, "*.png"))
        {
            File.Delete(old);
        }
        var result = GameProcess.RunProgram(ProbeDll, ["pictures", shots], _display.Display, TimeSpan.FromMinutes(1));
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Output}\n{result.Error}");

        // Asked in the first frame; two a frame, each answered at the end of the frame after it was drawn.
        var answers = result.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(line => line.Split(' '))
            .ToDictionary(words => words[0], words => (Asked: int.Parse(words[2]), Answered: int.Parse(words[4]), Status: words[5]));
        Assert.Equal(["layers", "smooth", "subject"], answers.Keys.Order());
        Assert.All(answers.Values, a => Assert.Equal("Done", a.Status));
        Assert.Equal(answers["subject"].Asked + 1, answers["subject"].Answered);
        Assert.Equal(answers["subject"].Answered, answers["layers"].Answered);
        Assert.Equal(answers["subject"].Answered + 1, answers["smooth"].Answered);

        // The free object tree alone, on a clear background: blue above the middle, yellow low on the left.
        var subject = Load(shots, "subject.png", 256, 160);
        AssertPixel(subject, 128, 52, Blue);
        AssertPixel(subject, 72, 108, Yellow);
        AssertPixel(subject, 128, 108, Clear);
        AssertPixel(subject, 2, 2, Clear);
        AssertPixel(subject, 253, 157, Clear);
        var lit = Pixel(subject, 183, 110);
        Assert.True(lit[3] == 255 && lit[0] > 60 && Math.Abs(lit[0] - lit[2]) < 40, $"the lit white cube reads {string.Join(",", lit)}");

        // Only the picture layer: the green cube, and not the red one in the middle of the view.
        var layers = Load(shots, "layers.png", 160, 160);
        AssertPixel(layers, 80, 45, Green);
        AssertPixel(layers, 80, 80, White);
        AssertPixel(layers, 2, 157, White);

        // Drawn at twice the size and averaged down.
        var smooth = Load(shots, "smooth.png", 128, 80);
        AssertPixel(smooth, 64, 26, Blue);
        AssertPixel(smooth, 36, 54, Yellow);
        AssertPixel(smooth, 1, 1, Clear);

        // The window: the main camera leaves the picture layer out, the corner camera draws its own viewport,
        // and the pictures show as interface images (the clear parts let the scene through).
        var screen = Load(shots, "screen.png", 1280, 720);
        AssertPixel(screen, 640, 360, Red);
        AssertPixel(screen, 640, 204, Backdrop);
        AssertPixel(screen, 970, 170, Magenta);
        AssertPixel(screen, 1120, 90, Red);
        AssertPixel(screen, 950, 170, Backdrop);
        AssertPixel(screen, 20 + 128, 540 + 52, Blue);
        AssertPixel(screen, 20 + 128, 540 + 108, Backdrop);
        AssertPixel(screen, 300 + 80, 540 + 45, Green);
        AssertPixel(screen, 300 + 80, 540 + 80, White);
        AssertPixel(screen, 480 + 64, 540 + 26, Blue);
    }

    private static ImageResult Load(string folder, string name, int width, int height)
    {
        var path = Path.Combine(folder, name);
        Assert.True(File.Exists(path), $"{name} was not written");
        using var stream = File.OpenRead(path);
        var image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((width, height), (image.Width, image.Height));
        return image;
    }

    private static byte[] Pixel(ImageResult image, int x, int y) => image.Data.AsSpan((y * image.Width + x) * 4, 4).ToArray();

    private static void AssertPixel(ImageResult image, int x, int y, byte[] expected)
    {
        var actual = Pixel(image, x, y);
        // Clear pixels only need no coverage; the colour under no coverage is not shown.
        var close = expected[3] == 0 ? actual[3] == 0 : actual.Zip(expected).All(p => Math.Abs(p.First - p.Second) <= 6);
        Assert.True(close, $"pixel ({x}, {y}) reads {string.Join(",", actual)}, expected {string.Join(",", expected)}");
    }
}
