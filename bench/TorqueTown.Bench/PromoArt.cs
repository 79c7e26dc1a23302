/*
 * Paints fixed scenes in memory and saves them as PNG files, through two entry points, Run and
 * Icon, which return 0 on success and 2 when the options cannot be read. A scene method creates a
 * Painter, lays shapes over one another from back to front, and ends with ToTexture, whose result
 * goes to PngImage.Encode. Painter calls share one float colour buffer, so their order is part of
 * the picture: a later shape covers an earlier one, and a vignette darkens only what is already
 * there. Text comes from PixelFont, whose cells Painter enlarges. Random details use fixed seeds
 * passed to RandomSource.
 */
using System.Numerics;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Rendering;

namespace TorqueTown.Bench;

/// <summary>
/// Paints the pictures of the game's own promotion feed (the studio's other games) and writes them as PNG
/// files: promo-art --out FOLDER. The pictures are committed with the feed; run this again after changing them.
/// </summary>
internal static class PromoArt
{
    /// <summary>
    /// The scene methods place their shapes at absolute pixel positions chosen for 640 by 320, so a
    /// new size here also means moving those shapes. Painter has its own Width and Height, which
    /// hide these two inside it; the icon relies on that to be 256 square.
    /// </summary>
    public const int Width = 640;
    public const int Height = 320;

    public static int Run(string[] args)
    {
        // A relative path, resolved against the working directory, so the default only reaches the
        // feed folder when the command starts from the folder that holds src.
        var output = "src/TorqueTown.Game/Content/Promotion/Feed";
        // The handler assigns the captured local, so output holds the chosen folder only after
        // ReadOptions has run.
        var options = new Dictionary<string, Action<string>> { ["--out"] = v => output = v };
        if (!BenchSupport.ReadOptions(args, options))
        {
            return 2;
        }
        Directory.CreateDirectory(output);
        // The table holds the paint methods rather than finished textures, so each picture is
        // painted, encoded and written before the next one starts. If one fails, the files before
        // it are already on disk.
        var pictures = new (string File, Func<Texture> Paint)[]
        {
            ("rally.png", Rally),
            ("harbor-haul.png", HarborHaul),
            ("neon-karts.png", NeonKarts),
            ("skyline-drift.png", SkylineDrift),
        };
        foreach (var (file, paint) in pictures)
        {
            var path = Path.Combine(output, file);
            var bytes = PngImage.Encode(paint());
            // Replaces an existing file of the same name.
            File.WriteAllBytes(path, bytes);
            Console.WriteLine($"{path}: {bytes.Length} bytes");
        }
        return 0;
    }

    /// <summary>
    /// Paints the game's desktop icon (icon --out FILE.png): a car on the garage's turntable under its lights,
    /// 256 pixels square. The published build carries it beside its desktop entry.
    /// </summary>
    public static int Icon(string[] args)
    {
        var output = "artifacts/torquetown.png";
        var options = new Dictionary<string, Action<string>> { ["--out"] = v => output = v };
        if (!BenchSupport.ReadOptions(args, options))
        {
            return 2;
        }
        const int side = 256;
        var c = new Painter(side, side);
        // The backdrop covers the full square behind the rounded panel, so the corners outside the
        // panel show this darker colour; ToTexture writes full alpha, so they are not transparent.
        c.Box(new Vector2(0, 0), new Vector2(side, side), new Color(0.07f, 0.09f, 0.15f), 0);
        c.Box(new Vector2(8, 8), new Vector2(side - 16, side - 16), new Color(0.11f, 0.14f, 0.23f), 44);
        c.Glow(new Vector2(128, 96), 120, new Color(0.35f, 0.55f, 0.95f), 0.35f);
        // The turntable is two boxes: the grey one on the next line leaves an orange rim of 8
        // pixels at the sides, 4 at the top and 6 at the bottom.
        c.Box(new Vector2(30, 168), new Vector2(196, 40), new Color(1f, 0.62f, 0.1f), 20);
        c.Box(new Vector2(38, 172), new Vector2(180, 30), new Color(0.2f, 0.23f, 0.3f), 15);
        c.Car(new Vector2(128, 186), 1.3f, new Color(1f, 0.45f, 0.1f), new Color(0.8f, 0.92f, 1f));
        c.Title("TT", 7, 26, new Color(1f, 1f, 1f, 0.95f), new Color(1f, 0.62f, 0.1f));
        var bytes = PngImage.Encode(c.ToTexture("icon"));
        // GetFullPath comes first so that a bare file name such as icon.png yields the working
        // directory instead of an empty folder name. The check below covers a path without a
        // parent folder.
        var folder = Path.GetDirectoryName(Path.GetFullPath(output));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        File.WriteAllBytes(output, bytes);
        Console.WriteLine($"{output}: {bytes.Length} bytes");
        return 0;
    }

    /// <summary>Dusty hills at sunset, a gravel road and a rally car kicking up dust.</summary>
    private static Texture Rally()
    {
        // The layers run from far to near: the second row of hills hides the foot of the first,
        // and the ground hides the foot of both from row 205 down. Dust goes in before the car so
        // that the car stays sharp in front of it.
        var c = new Painter(Width, Height);
        c.Sky(new Color(0.98f, 0.55f, 0.22f), new Color(1f, 0.86f, 0.55f), 0.62f);
        c.Sun(new Vector2(470, 150), 46, new Color(1f, 0.97f, 0.82f), new Color(1f, 0.7f, 0.3f));
        c.Hills(150, 26, 0.011f, 1.3f, new Color(0.74f, 0.36f, 0.20f));
        c.Hills(190, 18, 0.019f, 4.1f, new Color(0.55f, 0.25f, 0.15f));
        c.Ground(205, new Color(0.72f, 0.50f, 0.30f), new Color(0.52f, 0.33f, 0.18f));
        c.Road(205, 320, 14, 300, new Color(0.83f, 0.66f, 0.45f), Color.Clear);
        c.Dust(new Vector2(250, 262), 80, new Color(0.95f, 0.82f, 0.62f));
        c.Car(new Vector2(320, 270), 1.25f, new Color(0.95f, 0.22f, 0.18f), new Color(1f, 0.95f, 0.9f));
        c.Title("TORQUETOWN", 3, 34, new Color(1, 1, 1, 0.92f));
        c.Title("RALLY", 9, 58, new Color(1f, 0.98f, 0.9f));
        c.Vignette(0.35f);
        return c.ToTexture("rally");
    }

    /// <summary>A harbour at dawn: cranes, stacks of containers and a truck on the quay.</summary>
    private static Texture HarborHaul()
    {
        var c = new Painter(Width, Height);
        c.Sky(new Color(0.18f, 0.52f, 0.70f), new Color(0.78f, 0.93f, 0.93f), 0.7f);
        c.Sun(new Vector2(120, 170), 34, new Color(1f, 0.98f, 0.9f), new Color(1f, 0.85f, 0.6f));
        c.Water(190, new Color(0.10f, 0.42f, 0.52f), new Color(0.05f, 0.22f, 0.32f));
        for (var i = 0; i < 3; i++)
        {
            // Three cranes at x 380, 468 and 556, each 6 pixels taller than the one before.
            c.Crane(380 + i * 88, 196, 70 + i * 6, new Color(0.08f, 0.16f, 0.22f));
        }
        var colours = new[] { new Color(0.93f, 0.36f, 0.20f), new Color(0.12f, 0.70f, 0.62f), new Color(0.98f, 0.76f, 0.22f), new Color(0.30f, 0.45f, 0.85f) };
        for (var row = 0; row < 3; row++)
        {
            // Rows hold 6, 5 and 4 containers. Each row starts 23 pixels further right, half the
            // 46 pixel pitch, so a container sits across the joint of the two below it.
            for (var i = 0; i < 6 - row; i++)
            {
                // The shift of three per row keeps the colours from lining up: row 0 starts with
                // colour 0, row 1 with colour 3, row 2 with colour 6 % 4 = 2.
                var colour = colours[(i + row * 3) % colours.Length];
                c.Box(new Vector2(330 + i * 46 + row * 23, 248 - row * 22), new Vector2(44, 20), colour, 2);
            }
        }
        // The quay goes in after the containers because it hides the lower part of the bottom row,
        // which reaches down to 268.
        c.Rect(new Vector2(0, 258), new Vector2(Width, 62), new Color(0.20f, 0.24f, 0.28f));
        c.Rect(new Vector2(0, 256), new Vector2(Width, 4), new Color(0.85f, 0.75f, 0.25f));
        c.Truck(new Vector2(190, 252), 1.2f, new Color(0.10f, 0.62f, 0.58f), colours[0]);
        c.Title("HARBOR HAUL", 8, 40, new Color(1f, 1f, 1f));
        c.Vignette(0.3f);
        return c.ToTexture("harbor-haul");
    }

    /// <summary>Karts on a glowing grid under a violet night sky.</summary>
    private static Texture NeonKarts()
    {
        var c = new Painter(Width, Height);
        c.Sky(new Color(0.08f, 0.02f, 0.18f), new Color(0.55f, 0.10f, 0.55f), 0.58f);
        c.Sun(new Vector2(320, 170), 70, new Color(1f, 0.45f, 0.75f), new Color(0.9f, 0.25f, 0.7f), stripes: true);
        // Covers the lower part of the striped sun from row 186 on. It must come before Grid,
        // which only adds light to what is already painted.
        c.Ground(186, new Color(0.10f, 0.02f, 0.16f), new Color(0.03f, 0.0f, 0.06f));
        c.Grid(186, new Color(0.2f, 0.95f, 1f));
        c.Kart(new Vector2(220, 270), 1.3f, new Color(0.2f, 0.95f, 1f));
        c.Kart(new Vector2(420, 252), 1.0f, new Color(1f, 0.3f, 0.85f));
        c.Title("NEON KARTS", 9, 44, new Color(1f, 0.95f, 1f), glow: new Color(1f, 0.3f, 0.9f));
        c.Vignette(0.4f);
        return c.ToTexture("neon-karts");
    }

    /// <summary>A city skyline at night and a car drifting on a wet road.</summary>
    private static Texture SkylineDrift()
    {
        var c = new Painter(Width, Height);
        c.Sky(new Color(0.03f, 0.05f, 0.16f), new Color(0.16f, 0.28f, 0.58f), 0.62f);
        // Stars come before the moon and the buildings so that both can cover them.
        c.Stars(120, 9);
        c.Sun(new Vector2(96, 128), 20, new Color(0.95f, 0.96f, 1f), new Color(0.6f, 0.7f, 1f));
        c.Skyline(200, new Color(0.05f, 0.07f, 0.16f), new Color(1f, 0.85f, 0.45f), 11);
        c.Ground(200, new Color(0.10f, 0.12f, 0.20f), new Color(0.04f, 0.05f, 0.09f));
        c.Road(200, 320, 40, 420, new Color(0.13f, 0.15f, 0.24f), new Color(0.9f, 0.9f, 1f));
        c.Dust(new Vector2(250, 276), 70, new Color(0.75f, 0.82f, 0.95f));
        // The negative tilt raises the body, since y grows downwards: -0.12 * 40 * 1.3 is about
        // -6.2 pixels.
        c.Car(new Vector2(330, 272), 1.3f, new Color(0.22f, 0.55f, 1f), new Color(0.9f, 0.95f, 1f), tilt: -0.12f);
        c.Title("SKYLINE DRIFT", 7, 40, new Color(1f, 1f, 1f), glow: new Color(0.3f, 0.6f, 1f));
        c.Vignette(0.35f);
        return c.ToTexture("skyline-drift");
    }

    /// <summary>A small painter: layers of shapes with soft edges over a colour buffer.</summary>
    private sealed class Painter(int width, int height)
    {
        /// <summary>
        /// One colour per pixel, row by row, starting black. There is no alpha channel, and Add can
        /// push values above 1; they are cut back to the range 0 to 1 only in ToTexture.
        /// </summary>
        private readonly Vector3[] _rgb = new Vector3[width * height];

        public int Width { get; } = width;
        public int Height { get; } = height;

        /// <summary>
        /// Mixes a colour over the pixel by coverage times the colour's alpha: coverage 0.5 with
        /// alpha 0.5 moves the pixel a quarter of the way. Positions outside the picture are
        /// ignored, which lets the shape methods loop over their whole bounds without clipping.
        /// </summary>
        private void Blend(int x, int y, Color colour, float coverage)
        {
            // The cast turns a negative coordinate into a very large number, so one comparison per
            // axis covers both ends.
            if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            {
                return;
            }
            var a = Math.Clamp(coverage * colour.A, 0f, 1f);
            if (a <= 0)
            {
                return;
            }
            ref var p = ref _rgb[y * Width + x];
            p = Vector3.Lerp(p, new Vector3(colour.R, colour.G, colour.B), a);
        }

        /// <summary>
        /// Adds light instead of covering, for halos, glows and grid lines. The colour's alpha is
        /// not used here; only amount sets the strength.
        /// </summary>
        private void Add(int x, int y, Color colour, float amount)
        {
            if ((uint)x >= (uint)Width || (uint)y >= (uint)Height || amount <= 0)
            {
                return;
            }
            ref var p = ref _rgb[y * Width + x];
            p += new Vector3(colour.R, colour.G, colour.B) * amount;
        }

        /// <summary>
        /// Turns a signed distance to a shape's edge, in pixels and negative inside, into coverage:
        /// -0.5 or less gives 1, 0 gives 0.5, and 0.5 or more gives 0. This gives shapes an edge
        /// one pixel wide.
        /// </summary>
        private static float Smooth(float edge) => Math.Clamp(0.5f - edge, 0f, 1f);

        /// <summary>
        /// Paints every pixel at full coverage, so it has to be the first layer. The gradient ends
        /// at row Height * at, for example 320 * 0.62 = 198.4, and the rows below keep the horizon
        /// colour. The power of 1.4 holds the top colour longer: halfway down, the mix is about
        /// 0.38 rather than 0.5.
        /// </summary>
        public void Sky(Color top, Color horizon, float at)
        {
            for (var y = 0; y < Height; y++)
            {
                var t = MathF.Pow(Math.Clamp(y / (Height * at), 0f, 1f), 1.4f);
                var colour = Color.Lerp(top, horizon, t);
                for (var x = 0; x < Width; x++)
                {
                    Blend(x, y, colour, 1);
                }
            }
        }

        public void Sun(Vector2 centre, float radius, Color core, Color halo, bool stripes = false)
        {
            for (var y = 0; y < Height; y++)
            {
                for (var x = 0; x < Width; x++)
                {
                    var d = Vector2.Distance(new Vector2(x, y), centre);
                    // The halo lies only outside the disc. It starts at 0.45 at the rim and falls
                    // by a factor of e for each 1.2 radii further out, across the whole picture.
                    Add(x, y, halo, 0.45f * MathF.Exp(-MathF.Max(0, d - radius) / (radius * 1.2f)) * (d > radius ? 1 : 0));
                    var inside = Smooth(d - radius);
                    // Below the centre, bands 9 pixels high alternate between kept and dropped,
                    // starting with a kept one. With the centre at 170, rows 179 to 187 are
                    // dropped, and the sky shows through because the halo is not added inside the
                    // disc either.
                    if (stripes && y > centre.Y && ((int)((y - centre.Y) / 9) & 1) == 1)
                    {
                        inside *= 0.0f;
                    }
                    var colour = Color.Lerp(core, halo, Math.Clamp((y - (centre.Y - radius)) / (2 * radius), 0, 1));
                    Blend(x, y, colour, inside);
                }
            }
        }

        public void Hills(float baseY, float amplitude, float frequency, float phase, Color colour)
        {
            for (var x = 0; x < Width; x++)
            {
                // The weights 0.7 and 0.3 add up to 1, so the ridge stays within baseY plus or
                // minus amplitude: 150 and 26 give rows 124 to 176. The second, faster wave keeps
                // the ridge from looking regular.
                var top = baseY - amplitude * (MathF.Sin(x * frequency + phase) * 0.7f + MathF.Sin(x * frequency * 2.3f + phase * 1.7f) * 0.3f);
                // Starts above the ridge so that its soft edge is painted, then fills the column
                // to the bottom of the picture.
                for (var y = (int)top - 1; y < Height; y++)
                {
                    Blend(x, y, colour, Smooth(top - y));
                }
            }
        }

        public void Ground(float horizon, Color near, Color far)
        {
            for (var y = (int)horizon; y < Height; y++)
            {
                var t = (y - horizon) / (Height - horizon);
                // The far colour is at the horizon and the near one at the bottom. The square root
                // changes the colour fastest near the horizon: a quarter of the way down, the mix
                // is already half. Callers pass whole-number horizons, so t starts at exactly 0.
                var colour = Color.Lerp(far, near, MathF.Sqrt(t));
                for (var x = 0; x < Width; x++)
                {
                    Blend(x, y, colour, 1);
                }
            }
        }

        public void Water(float horizon, Color near, Color far)
        {
            for (var y = (int)horizon; y < Height; y++)
            {
                var t = (y - horizon) / (Height - horizon);
                for (var x = 0; x < Width; x++)
                {
                    // Two crossed sine waves vary the brightness factor between 0.94 and 1.06.
                    var ripple = 0.06f * MathF.Sin(x * 0.09f + y * 0.7f) * MathF.Sin(y * 0.31f);
                    Blend(x, y, Color.Lerp(far, near, t).Scaled(1 + ripple), 1);
                }
            }
        }

        /// <summary>A road from a narrow start at the horizon to a wide end at the bottom, with a dashed middle line.</summary>
        public void Road(float horizon, float bottom, float topHalf, float bottomHalf, Color surface, Color line)
        {
            for (var y = (int)horizon; y < bottom && y < Height; y++)
            {
                var t = (y - horizon) / (bottom - horizon);
                // The half width grows evenly from topHalf to bottomHalf around the middle of the
                // picture: 14 to 300 means 28 pixels wide at the horizon and 600 at the bottom.
                var half = topHalf + (bottomHalf - topHalf) * t;
                var mid = Width * 0.5f;
                for (var x = 0; x < Width; x++)
                {
                    var dx = MathF.Abs(x - mid);
                    Blend(x, y, surface, Smooth(dx - half));
                    if (line.A > 0)
                    {
                        // Even steps of sqrt(t) * 14 are dashes and odd ones gaps. The root makes
                        // them longer towards the viewer: on a road 120 rows high, step 2 covers
                        // about 3 rows and step 12 about 15.
                        var dash = ((int)(MathF.Sqrt(t) * 14) & 1) == 0;
                        Blend(x, y, line, dash ? Smooth(dx - (1 + 4 * t)) * 0.8f : 0);
                    }
                }
            }
        }

        public void Dust(Vector2 centre, float radius, Color colour)
        {
            // The fixed seed gives the same puffs on each run. The order of the draws below
            // matters too: adding or moving one changes the puffs that follow.
            var random = new RandomSource(7);
            for (var i = 0; i < 40; i++)
            {
                // Puffs reach a full radius to the left but only 0.3 to the right, so the cloud
                // trails behind a car that faces right.
                var p = centre + new Vector2(random.Range(-radius, radius * 0.3f), random.Range(-radius * 0.25f, radius * 0.2f));
                var r = random.Range(radius * 0.12f, radius * 0.3f);
                // Each puff is faint and the overlaps build up: two layers cover 1 - 0.82 * 0.82,
                // about 33 percent.
                Disc(p, r, colour.WithAlpha(0.18f));
            }
        }

        public void Disc(Vector2 centre, float radius, Color colour)
        {
            // The extra pixel on each side leaves room for the soft edge.
            for (var y = (int)(centre.Y - radius - 1); y <= centre.Y + radius + 1; y++)
            {
                for (var x = (int)(centre.X - radius - 1); x <= centre.X + radius + 1; x++)
                {
                    Blend(x, y, colour, Smooth(Vector2.Distance(new Vector2(x, y), centre) - radius));
                }
            }
        }

        /// <summary>A rounded box from its top-left corner.</summary>
        public void Box(Vector2 at, Vector2 size, Color colour, float radius)
        {
            var half = size * 0.5f;
            var centre = at + half;
            for (var y = (int)at.Y - 1; y <= at.Y + size.Y + 1; y++)
            {
                for (var x = (int)at.X - 1; x <= at.X + size.X + 1; x++)
                {
                    // Signed distance to a rounded box, measured from its centre. For a 40 by 20
                    // box with radius 5, the middle of the right edge gives q = (5, -5) and d = 5
                    // + 0 - 5 = 0, so half coverage; the square corner gives q = (5, 5) and d of
                    // about 2.07, so nothing is painted. The calls here keep the radius within
                    // half the shorter side.
                    var q = Vector2.Abs(new Vector2(x, y) - centre) - half + new Vector2(radius);
                    var d = Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
                    Blend(x, y, colour, Smooth(d));
                }
            }
        }

        /// <summary>
        /// Edges on whole pixels still get half coverage at both ends: a strip 4 high at y 256
        /// fills rows 257 to 259 and paints 256 and 260 at half strength.
        /// </summary>
        public void Rect(Vector2 at, Vector2 size, Color colour) => Box(at, size, colour, 0);

        /// <summary>
        /// Offsets are in car units from bottomCentre, multiplied by scale, with negative y
        /// upwards. The parts go in from back to front: body, cabin, windows, headlight, then
        /// wheels. The headlight is on the right, so the car faces right, and the wheels reach 5
        /// units below bottomCentre.
        /// </summary>
        public void Car(Vector2 bottomCentre, float scale, Color body, Color glass, float tilt = 0)
        {
            var s = scale;
            // Tilt shifts the parts vertically and rotates nothing. The lean comes from the
            // wheels, which take 1.2 times the shift on the left and 0.8 times on the right.
            var lift = new Vector2(0, tilt * 40 * s);
            Box(bottomCentre + new Vector2(-78, -34) * s + lift, new Vector2(156, 24) * s, body, 9 * s);
            Box(bottomCentre + new Vector2(-44, -56) * s + lift, new Vector2(82, 26) * s, body, 11 * s);
            Box(bottomCentre + new Vector2(-36, -51) * s + lift, new Vector2(30, 17) * s, glass.WithAlpha(0.85f), 5 * s);
            Box(bottomCentre + new Vector2(-2, -51) * s + lift, new Vector2(32, 17) * s, glass.WithAlpha(0.85f), 5 * s);
            Box(bottomCentre + new Vector2(64, -28) * s + lift, new Vector2(12, 7) * s, new Color(1f, 0.95f, 0.7f), 3 * s);
            foreach (var wheel in new[] { -46f, 46f })
            {
                Disc(bottomCentre + new Vector2(wheel, -10) * s + lift * (wheel < 0 ? 1.2f : 0.8f), 15 * s, new Color(0.06f, 0.06f, 0.08f));
                Disc(bottomCentre + new Vector2(wheel, -10) * s + lift * (wheel < 0 ? 1.2f : 0.8f), 7 * s, new Color(0.7f, 0.72f, 0.78f));
            }
        }

        /// <summary>
        /// Uses the same units and origin as Car: the load spans -110 to 30 over two wheels, and
        /// the cab 34 to 88 over the third.
        /// </summary>
        public void Truck(Vector2 bottomCentre, float scale, Color cab, Color load)
        {
            var s = scale;
            Box(bottomCentre + new Vector2(-110, -62) * s, new Vector2(140, 48) * s, load, 3 * s);
            Box(bottomCentre + new Vector2(34, -56) * s, new Vector2(54, 42) * s, cab, 8 * s);
            Box(bottomCentre + new Vector2(58, -50) * s, new Vector2(24, 16) * s, new Color(0.85f, 0.95f, 1f, 0.9f), 4 * s);
            foreach (var wheel in new[] { -90f, -60f, 60f })
            {
                Disc(bottomCentre + new Vector2(wheel, -10) * s, 12 * s, new Color(0.06f, 0.06f, 0.08f));
                Disc(bottomCentre + new Vector2(wheel, -10) * s, 5 * s, new Color(0.7f, 0.72f, 0.78f));
            }
        }

        public void Kart(Vector2 bottomCentre, float scale, Color neon)
        {
            var s = scale;
            var dark = new Color(0.12f, 0.06f, 0.2f);
            // The glow is added first so that the dark chassis painted next stays dark in front of
            // it.
            Glow(bottomCentre + new Vector2(0, -18) * s, 80 * s, neon, 0.35f);
            // The chassis with its nose, the side pods and the rear wing.
            Box(bottomCentre + new Vector2(-58, -24) * s, new Vector2(112, 14) * s, dark, 7 * s);
            Box(bottomCentre + new Vector2(40, -21) * s, new Vector2(26, 9) * s, dark, 4 * s);
            Box(bottomCentre + new Vector2(-34, -31) * s, new Vector2(54, 12) * s, neon, 6 * s);
            Box(bottomCentre + new Vector2(-64, -44) * s, new Vector2(8, 22) * s, dark, 2 * s);
            Box(bottomCentre + new Vector2(-70, -46) * s, new Vector2(22, 6) * s, neon, 3 * s);
            Box(bottomCentre + new Vector2(-58, -13) * s, new Vector2(124, 3) * s, neon, 1.5f * s);
            // The driver: a helmet with its visor.
            Disc(bottomCentre + new Vector2(-10, -44) * s, 12 * s, new Color(0.95f, 0.95f, 1f));
            Box(bottomCentre + new Vector2(-6, -49) * s, new Vector2(15, 7) * s, dark, 3 * s);
            foreach (var wheel in new[] { -42f, 44f })
            {
                Disc(bottomCentre + new Vector2(wheel, -8) * s, 12 * s, new Color(0.05f, 0.02f, 0.08f));
                Disc(bottomCentre + new Vector2(wheel, -8) * s, 5 * s, neon);
            }
        }

        public void Glow(Vector2 centre, float radius, Color colour, float strength)
        {
            for (var y = (int)(centre.Y - radius); y <= centre.Y + radius; y++)
            {
                for (var x = (int)(centre.X - radius); x <= centre.X + radius; x++)
                {
                    var d = Vector2.Distance(new Vector2(x, y), centre) / radius;
                    // The squared falloff keeps the light near the centre: half the radius away, a
                    // quarter of the strength is left. The radius must be above zero because d is
                    // divided by it.
                    Add(x, y, colour, strength * MathF.Max(0, 1 - d) * MathF.Max(0, 1 - d));
                }
            }
        }

        public void Grid(float horizon, Color colour)
        {
            for (var y = (int)horizon; y < Height; y++)
            {
                var t = (y - horizon) / (Height - horizon);
                // Perspective: depth is the inverse of the way down from the horizon, capped at 50
                // so that the horizon row itself does not divide by zero.
                var depth = 1 / MathF.Max(0.02f, t);
                // Cross lines fall where depth * 2 is a whole number, so at t = 2/3, 1/2, 2/5 and
                // so on, ever closer towards the horizon. Dividing by depth widens the tolerance
                // for far lines, which otherwise fall between pixel rows; right at the horizon
                // they merge into a band.
                var row = MathF.Abs(depth * 2 - MathF.Round(depth * 2)) / (depth * 0.6f);
                for (var x = 0; x < Width; x++)
                {
                    // Lines running away from the viewer are 80 pixels apart at the bottom of a
                    // 640 wide picture and 40 halfway up, meeting at the centre. The next line
                    // turns the distance back into pixels, so their width stays the same.
                    var u = (x - Width * 0.5f) / MathF.Max(1, t * Width) * 8;
                    var column = MathF.Abs(u - MathF.Round(u)) * t * Width / 8;
                    var line = MathF.Max(Smooth(column - 0.8f), Smooth(row * 30 - 0.8f));
                    Add(x, y, colour, line * (0.25f + 0.75f * t));
                }
            }
        }

        /// <summary>
        /// The x is near the middle of the mast, and tall runs from the ground to the top of the
        /// arm. The cable and its load hang to 56 pixels below that top whatever the height, so
        /// tall must be larger than that to keep them off the ground.
        /// </summary>
        public void Crane(float x, float groundY, float tall, Color colour)
        {
            Rect(new Vector2(x - 4, groundY - tall), new Vector2(8, tall), colour);
            Rect(new Vector2(x - 50, groundY - tall), new Vector2(96, 7), colour);
            Rect(new Vector2(x - 46, groundY - tall + 7), new Vector2(2, 40), colour);
            Box(new Vector2(x - 54, groundY - tall + 46), new Vector2(18, 10), colour, 1);
        }

        public void Stars(int count, int seed)
        {
            var random = new RandomSource(seed);
            for (var i = 0; i < count; i++)
            {
                var p = new Vector2(random.Range(0f, Width), random.Range(0f, Height * 0.5f));
                Disc(p, random.Range(0.5f, 1.3f), new Color(1, 1, 1, random.Range(0.4f, 0.9f)));
            }
        }

        public void Skyline(float groundY, Color building, Color window, int seed)
        {
            // One random sequence serves sizes, windows and gaps alike, so a change to the window
            // loops also reshapes the buildings to the right.
            var random = new RandomSource(seed);
            // Starts left of the picture so that the first building is cut by the edge instead of
            // beginning at it.
            var x = -10f;
            while (x < Width)
            {
                var w = random.Range(34f, 70f);
                var h = random.Range(50f, 150f);
                Rect(new Vector2(x, groundY - h), new Vector2(w, h), building);
                for (var wy = groundY - h + 8; wy < groundY - 8; wy += 12)
                {
                    for (var wx = x + 6; wx < x + w - 8; wx += 10)
                    {
                        if (random.Value < 0.45f)
                        {
                            Rect(new Vector2(wx, wy), new Vector2(4, 5), window.WithAlpha(random.Range(0.5f, 1f)));
                        }
                    }
                }
                x += w + random.Range(2f, 10f);
            }
        }

        public void Vignette(float strength)
        {
            for (var y = 0; y < Height; y++)
            {
                for (var x = 0; x < Width; x++)
                {
                    // Distance is measured in fractions of the picture, so the shading is an
                    // ellipse. At a corner d * d is 0.98, so a strength of 0.35 leaves about 66
                    // percent of the light; the centre is unchanged.
                    var d = Vector2.Distance(new Vector2(x / (float)Width, y / (float)Height), new Vector2(0.5f, 0.5f)) * 1.4f;
                    _rgb[y * Width + x] *= 1 - strength * d * d;
                }
            }
        }

        /// <summary>A line of block letters centred across the picture, its top at <paramref name="top"/>, with a soft shadow.</summary>
        public void Title(string text, int scale, float top, Color colour, Color? glow = null)
        {
            // A letter takes 6 cells, 5 for its shape and 1 for the gap, and the last gap is
            // dropped for true centring. RALLY at scale 9 is 5 * 54 - 9 = 261 wide and starts at
            // 189.5.
            var width = text.Length * 6 * scale - scale;
            var left = (Width - width) / 2f;
            if (glow is { } g)
            {
                Letters(text, scale, left, top, g, spread: scale * 2.2f, strength: 0.55f);
            }
            // The shadow must follow the glow and precede the letters: it darkens the glow beneath
            // it, and the letters then cover its upper left part.
            Letters(text, scale, left + scale * 0.5f, top + scale * 0.7f, new Color(0, 0, 0, 0.5f), spread: scale * 0.9f, strength: 1f);
            Letters(text, scale, left, top, colour, spread: 0, strength: 1f);
        }

        /// <summary>
        /// Has two modes: a spread above zero paints a soft shape around the letters, while zero
        /// paints the letters themselves and leaves strength unused.
        /// </summary>
        private void Letters(string text, int scale, float left, float top, Color colour, float spread, float strength)
        {
            var columns = text.Length * 6;
            var reach = (int)MathF.Ceiling(spread) + 1;
            for (var y = (int)top - reach; y <= top + 7 * scale + reach; y++)
            {
                for (var x = (int)left - reach; x <= left + columns * scale + reach; x++)
                {
                    float coverage;
                    if (spread > 0)
                    {
                        // A soft shadow or glow: the distance to the nearest lit cell, faded over the spread.
                        var best = float.MaxValue;
                        var cx = (int)MathF.Floor((x - left) / scale);
                        var cy = (int)MathF.Floor((y - top) / scale);
                        // Cells further away than the spread would get zero coverage, so only a
                        // small window is searched: scale 9 with a spread of 19.8 looks 4 cells
                        // each way.
                        var cells = (int)MathF.Ceiling(spread / scale) + 1;
                        for (var j = cy - cells; j <= cy + cells; j++)
                        {
                            for (var i = cx - cells; i <= cx + cells; i++)
                            {
                                if (!Lit(text, i, j))
                                {
                                    continue;
                                }
                                // Gap between the pixel and the cell along x, zero when the pixel
                                // lies within the cell's columns; dy does the same for rows.
                                var dx = MathF.Max(0, MathF.Max(left + i * scale - x, x - (left + (i + 1) * scale)));
                                var dy = MathF.Max(0, MathF.Max(top + j * scale - y, y - (top + (j + 1) * scale)));
                                best = MathF.Min(best, MathF.Sqrt(dx * dx + dy * dy));
                            }
                        }
                        coverage = best == float.MaxValue ? 0 : strength * MathF.Max(0, 1 - best / spread);
                    }
                    else
                    {
                        // Four by four samples a pixel: smooth edges, no seams between the cells of a letter.
                        var lit = 0;
                        for (var sy = 0; sy < 4; sy++)
                        {
                            for (var sx = 0; sx < 4; sx++)
                            {
                                var u = (x + (sx + 0.5f) / 4 - left) / scale;
                                var v = (y + (sy + 0.5f) / 4 - top) / scale;
                                // Floor is needed because a plain cast rounds towards zero, which
                                // would count samples just left of or above the text as cell 0.
                                if (Lit(text, (int)MathF.Floor(u), (int)MathF.Floor(v)))
                                {
                                    lit++;
                                }
                            }
                        }
                        coverage = lit / 16f;
                    }
                    Blend(x, y, colour, coverage);
                }
            }
        }

        /// <summary>True when the letter cell at column <paramref name="i"/>, row <paramref name="j"/> of the line is lit.</summary>
        private static bool Lit(string text, int i, int j)
        {
            // Negative columns must be turned away here, since i % 6 would be negative and index
            // outside the glyph row. Columns past the end of the text are caught below, before
            // text[letter] is read.
            if (i < 0 || j < 0 || j >= 7)
            {
                return false;
            }
            var letter = i / 6;
            var col = i % 6;
            // Column 5 of each letter is the gap. For example, i = 13 is column 1 of the third
            // letter.
            return letter < text.Length && col < 5 && PixelFont.Glyph(text[letter])[j][col] == '#';
        }

        /// <summary>
        /// Clamps the light that Add pushed beyond 1 and makes each pixel opaque.
        /// </summary>
        public Texture ToTexture(string name) => Texture.Generate(name, Width, Height, (x, y) =>
        {
            var p = _rgb[y * Width + x];
            return new Color(Math.Clamp(p.X, 0, 1), Math.Clamp(p.Y, 0, 1), Math.Clamp(p.Z, 0, 1), 1);
        });
    }

    /// <summary>Block letters five pixels wide and seven high.</summary>
    private static class PixelFont
    {
        /// <summary>
        /// Each glyph needs seven rows of five characters, because Lit indexes them without
        /// checking, and only # counts as lit.
        /// </summary>
        private static readonly Dictionary<char, string[]> Glyphs = new()
        {
            ['A'] = [".###.", "#...#", "#...#", "#####", "#...#", "#...#", "#...#"],
            ['B'] = ["####.", "#...#", "#...#", "####.", "#...#", "#...#", "####."],
            ['C'] = [".###.", "#...#", "#....", "#....", "#....", "#...#", ".###."],
            ['D'] = ["####.", "#...#", "#...#", "#...#", "#...#", "#...#", "####."],
            ['E'] = ["#####", "#....", "#....", "####.", "#....", "#....", "#####"],
            ['F'] = ["#####", "#....", "#....", "####.", "#....", "#....", "#...."],
            ['G'] = [".###.", "#...#", "#....", "#.###", "#...#", "#...#", ".####"],
            ['H'] = ["#...#", "#...#", "#...#", "#####", "#...#", "#...#", "#...#"],
            ['I'] = ["#####", "..#..", "..#..", "..#..", "..#..", "..#..", "#####"],
            ['K'] = ["#...#", "#..#.", "#.#..", "##...", "#.#..", "#..#.", "#...#"],
            ['L'] = ["#....", "#....", "#....", "#....", "#....", "#....", "#####"],
            ['M'] = ["#...#", "##.##", "#.#.#", "#.#.#", "#...#", "#...#", "#...#"],
            ['N'] = ["#...#", "##..#", "#.#.#", "#..##", "#...#", "#...#", "#...#"],
            ['O'] = [".###.", "#...#", "#...#", "#...#", "#...#", "#...#", ".###."],
            ['Q'] = [".###.", "#...#", "#...#", "#...#", "#.#.#", "#..#.", ".##.#"],
            ['R'] = ["####.", "#...#", "#...#", "####.", "#.#..", "#..#.", "#...#"],
            ['S'] = [".####", "#....", "#....", ".###.", "....#", "....#", "####."],
            ['T'] = ["#####", "..#..", "..#..", "..#..", "..#..", "..#..", "..#.."],
            ['U'] = ["#...#", "#...#", "#...#", "#...#", "#...#", "#...#", ".###."],
            ['V'] = ["#...#", "#...#", "#...#", "#...#", "#...#", ".#.#.", "..#.."],
            ['W'] = ["#...#", "#...#", "#...#", "#.#.#", "#.#.#", "##.##", "#...#"],
            ['Y'] = ["#...#", "#...#", ".#.#.", "..#..", "..#..", "..#..", "..#.."],
            [' '] = [".....", ".....", ".....", ".....", ".....", ".....", "....."],
        };

        /// <summary>
        /// A character without a glyph, such as J, P, a digit or a lower-case letter, becomes a
        /// blank of normal width rather than an error, so check new titles against the table. The
        /// space entry must stay, because the fallback reads it.
        /// </summary>
        public static string[] Glyph(char c) => Glyphs.TryGetValue(c, out var g) ? g : Glyphs[' '];
    }
}
