using StbImageSharp;

namespace TorqueTown.EndToEnd.Tests;

/// <summary>Reads the game's screenshots back for comparisons.</summary>
internal static class Png
{
    public static ImageResult Load(string path)
    {
        using var stream = File.OpenRead(path);
        return ImageResult.FromStream(stream, ColorComponents.RedGreenBlue);
    }

    /// <summary>Mean absolute difference of two pictures in a centred box, 0 to 255.</summary>
    public static double CentreDifference(ImageResult a, ImageResult b, double share = 0.5)
    {
        Assert.Equal(a.Width, b.Width);
        Assert.Equal(a.Height, b.Height);
        var x0 = (int)(a.Width * (1 - share) / 2);
        var y0 = (int)(a.Height * (1 - share) / 2);
        var x1 = a.Width - x0;
        var y1 = a.Height - y0;
        double sum = 0;
        long count = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var i = (y * a.Width + x) * 3;
                for (var c = 0; c < 3; c++)
                {
                    sum += Math.Abs(a.Data[i + c] - b.Data[i + c]);
                    count++;
                }
            }
        }
        return sum / count;
    }

    /// <summary>Number of distinct colours, a rough test that the frame shows a scene and not a blank.</summary>
    public static int DistinctColours(ImageResult image)
    {
        var set = new HashSet<int>();
        for (var i = 0; i < image.Data.Length; i += 3 * 7)
        {
            set.Add(image.Data[i] << 16 | image.Data[i + 1] << 8 | image.Data[i + 2]);
        }
        return set.Count;
    }
}
