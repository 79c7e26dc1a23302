/*
 * Turns 16-bit PCM into a texture, one FFT per pixel column. The samples are mixed to one mono
 * track, and each column then cuts a Hann-windowed slice from it, transforms the slice, converts
 * the bins to decibels and paints each row from its own range of bins. The row ranges are worked
 * out once before the column loop, and the transform buffers are reused from column to column. The
 * grid goes on last because it lightens pixels that are already painted. No state is kept between
 * calls; the only shared data is the constant palette.
 */
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Rendering;

namespace TorqueTown.Platform.Audio;

/// <summary>
/// A picture of a recording's spectrum over time, for looking at sound: time runs left to right,
/// frequency bottom to top on a logarithmic scale, loudness from black through purple and orange
/// to pale yellow. Faint lines mark 100 Hz, 1 kHz and 10 kHz, and every second.
/// </summary>
public static class Sonogram
{
    /// <summary>
    /// Must stay a power of two for the FFT below. Bins lie sampleRate / 4096 apart, about 11.7 Hz
    /// at 48,000 Hz, so a larger window separates low notes better but blurs time.
    /// </summary>
    public const int WindowSize = 4096;

    public static Texture Render(WavData wav, int width = 1200, int height = 400, float minHz = 30f, float maxHz = 16000f, float floorDb = -96f) =>
        Render(wav.Samples, wav.Channels, wav.SampleRate, width, height, minHz, maxHz, floorDb);

    public static Texture Render(ReadOnlySpan<short> interleaved, int channels, int sampleRate, int width = 1200, int height = 400,
        float minHz = 30f, float maxHz = 16000f, float floorDb = -96f)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 2);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 2);
        // Nothing above half the sample rate can be measured. Capping before the check means a
        // minHz at or above that limit is rejected too.
        maxHz = Math.Min(maxHz, sampleRate / 2f);
        if (!(minHz > 0f) || minHz >= maxHz || !(floorDb < 0f))
        {
            throw new ArgumentException($"A spectrogram needs 0 < minHz < maxHz and a floor below 0 dB (got {minHz}, {maxHz}, {floorDb}).");
        }
        // Whole frames only: leftover samples of an incomplete last frame are dropped.
        var frames = interleaved.Length / channels;
        var mono = new float[frames];
        for (var f = 0; f < frames; f++)
        {
            var sum = 0f;
            for (var c = 0; c < channels; c++)
            {
                sum += interleaved[f * channels + c];
            }
            mono[f] = sum / (32768f * channels);
        }

        var window = new double[WindowSize];
        var windowSum = 0.0;
        for (var i = 0; i < WindowSize; i++)
        {
            window[i] = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (WindowSize - 1));
            windowSum += window[i];
        }
        var fft = new Fft(WindowSize);
        var re = new double[WindowSize];
        var im = new double[WindowSize];
        // Real input gives a mirrored spectrum, so bins 0 to WindowSize / 2 hold all of it.
        var db = new float[WindowSize / 2 + 1];
        // Each row covers a band of bins between its edges' frequencies.
        var rowLow = new double[height];
        var rowHigh = new double[height];
        for (var y = 0; y < height; y++)
        {
            // Row 0 is the top, so y + 0.5 is the lower edge in frequency. Edges are fractional
            // bin numbers, and neighbouring rows share one.
            rowLow[y] = RowHertz(y + 0.5, height, minHz, maxHz) * WindowSize / sampleRate;
            rowHigh[y] = RowHertz(y - 0.5, height, minHz, maxHz) * WindowSize / sampleRate;
        }

        var picture = new Texture("spectrogram", width, height, new byte[width * height * 4]);
        for (var x = 0; x < width; x++)
        {
            // The first column centres on the first frame and the last on the final one; long
            // arithmetic keeps the product from overflowing on long recordings.
            var centre = frames <= 1 ? 0 : (long)x * (frames - 1) / (width - 1);
            var start = centre - WindowSize / 2;
            for (var i = 0; i < WindowSize; i++)
            {
                var s = start + i;
                // Half the window hangs over each end of the recording, where it reads silence.
                re[i] = s >= 0 && s < frames ? mono[s] * window[i] : 0.0;
                // The transform leaves its results in im, so it is cleared for each column.
                im[i] = 0.0;
            }
            fft.Transform(re, im);
            for (var b = 0; b < db.Length; b++)
            {
                // A full-scale sine peaks at half the window's sum, so this scaling puts it at
                // about 1, or 0 dB.
                var magnitude = Math.Sqrt(re[b] * re[b] + im[b] * im[b]) * 2.0 / windowSum;
                // The tiny offset keeps the logarithm finite: pure silence comes out at -240 dB.
                db[b] = (float)(20.0 * Math.Log10(magnitude + 1e-12));
            }
            for (var y = 0; y < height; y++)
            {
                var level = BandLevel(db, rowLow[y], rowHigh[y]);
                // Maps the floor to 0 and 0 dB to 1: with a floor of -96, a level of -48 gives
                // 0.5.
                picture.SetPixel(x, y, Colour((level - floorDb) / -floorDb));
            }
        }
        DrawGrid(picture, frames, sampleRate, minHz, maxHz);
        return picture;
    }

    private static double RowHertz(double y, int height, float minHz, float maxHz) =>
        minHz * Math.Pow(maxHz / minHz, (height - 1 - y) / (height - 1));

    private static float BandLevel(float[] db, double lowBin, double highBin)
    {
        lowBin = Math.Clamp(lowBin, 0, db.Length - 1);
        highBin = Math.Clamp(highBin, 0, db.Length - 1);
        var first = (int)Math.Ceiling(lowBin);
        var last = (int)Math.Floor(highBin);
        // An example: edges 5.2 and 5.6 give first 6 and last 5, so the level is read at 5.4, four
        // tenths of the way from bin 5 to bin 6.
        if (last < first)
        {
            // Narrower than a bin: read between the two nearest.
            var centre = (lowBin + highBin) / 2;
            var i = Math.Min((int)centre, db.Length - 2);
            var t = (float)(centre - i);
            return db[i] + (db[i + 1] - db[i]) * t;
        }
        // Takes the loudest bin, not the mean, so a thin tone still shows in a high row that spans
        // many bins.
        var max = float.MinValue;
        for (var b = first; b <= last; b++)
        {
            max = Math.Max(max, db[b]);
        }
        return max;
    }

    /// <summary>
    /// Stops must rise from 0 to 1, since Colour takes the first one at or above its value and
    /// blends from the stop before.
    /// </summary>
    private static readonly (float At, byte R, byte G, byte B)[] Palette =
    {
        (0f, 0, 0, 0),
        (0.3f, 40, 0, 90),
        (0.55f, 180, 20, 90),
        (0.8f, 250, 130, 20),
        (1f, 255, 250, 180),
    };

    private static Color Colour(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        for (var i = 1; i < Palette.Length; i++)
        {
            if (t <= Palette[i].At)
            {
                var a = Palette[i - 1];
                var b = Palette[i];
                var u = (t - a.At) / (b.At - a.At);
                return Color.FromBytes(Mix(a.R, b.R, u), Mix(a.G, b.G, u), Mix(a.B, b.B, u), 255);
            }
        }
        var last = Palette[^1];
        return Color.FromBytes(last.R, last.G, last.B, 255);
    }

    private static byte Mix(byte a, byte b, float u) => (byte)Math.Round(a + (b - a) * u);

    private static void DrawGrid(Texture picture, int frames, int sampleRate, float minHz, float maxHz)
    {
        var w = picture.Width;
        var h = picture.Height;
        foreach (var hz in new[] { 100f, 1000f, 10000f })
        {
            if (hz <= minHz || hz >= maxHz)
            {
                continue;
            }
            // The inverse of RowHertz: from 30 to 16,000 Hz over 400 rows, 1 kHz lands on row 176.
            var y = (int)Math.Round(h - 1 - (h - 1) * Math.Log(hz / minHz) / Math.Log(maxHz / minHz));
            for (var x = 0; x < w; x += 2)
            {
                Lighten(picture, x, y);
            }
        }
        var seconds = frames / (double)sampleRate;
        for (var s = 1; s < seconds; s++)
        {
            var x = (int)Math.Round(s / seconds * (w - 1));
            for (var y = 0; y < h; y += 2)
            {
                Lighten(picture, x, y);
            }
        }
    }

    private static void Lighten(Texture picture, int x, int y)
    {
        var c = picture.GetPixel(x, y);
        picture.SetPixel(x, y, new Color(c.R + (1f - c.R) * 0.3f, c.G + (1f - c.G) * 0.3f, c.B + (1f - c.B) * 0.3f, 1f));
    }

    /// <summary>An in-place radix-2 complex FFT of a fixed size.</summary>
    private sealed class Fft
    {
        private readonly int _size;
        private readonly double[] _cos;
        private readonly double[] _sin;

        public Fft(int size)
        {
            _size = size;
            _cos = new double[size / 2];
            _sin = new double[size / 2];
            for (var i = 0; i < size / 2; i++)
            {
                _cos[i] = Math.Cos(-2 * Math.PI * i / size);
                _sin[i] = Math.Sin(-2 * Math.PI * i / size);
            }
        }

        public void Transform(double[] re, double[] im)
        {
            var n = _size;
            // Reorders the input by bit-reversed index, with j counting up from the top bit: for n
            // = 8, i = 1, 2, 3 gives j = 4, 2, 6. Swapping only when i < j keeps a pair from being
            // swapped back.
            for (int i = 1, j = 0; i < n; i++)
            {
                var bit = n >> 1;
                for (; (j & bit) != 0; bit >>= 1)
                {
                    j ^= bit;
                }
                j ^= bit;
                if (i < j)
                {
                    (re[i], re[j]) = (re[j], re[i]);
                    (im[i], im[j]) = (im[j], im[i]);
                }
            }
            // Merges transforms of half the length into longer ones; stride picks every n /
            // length-th entry, so one table serves each pass.
            for (var length = 2; length <= n; length <<= 1)
            {
                var half = length / 2;
                var stride = n / length;
                for (var start = 0; start < n; start += length)
                {
                    for (var k = 0; k < half; k++)
                    {
                        var wr = _cos[k * stride];
                        var wi = _sin[k * stride];
                        var a = start + k;
                        var b = a + half;
                        var xr = re[b] * wr - im[b] * wi;
                        var xi = re[b] * wi + im[b] * wr;
                        re[b] = re[a] - xr;
                        im[b] = im[a] - xi;
                        re[a] += xr;
                        im[a] += xi;
                    }
                }
            }
        }
    }
}
