using TorqueTown.Platform.Assets;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Rendering;

namespace TorqueTown.Game.City.World;

/// <summary>
/// The city's pictures, drawn in code: one window bay of each facade (repeated across a wall, one
/// bay a tile), the same bay with its glass lit for the night, paving, asphalt and the stripes of a
/// zebra crossing. Each is made the first time the city asks for it and kept by the engine's assets,
/// so every later visit shares it.
/// </summary>
public static class CityTextures
{
    /// <summary>The side of a bay's picture, in pixels.</summary>
    public const int Tile = 64;

    /// <summary>Where the engine's assets keep the pictures.</summary>
    public const string Folder = "city/textures";

    /// <summary>One facade's bay: how wide and tall it is on the wall, and which rows of its picture are glass.</summary>
    public readonly record struct Bay(float Width, float Height, int GlassTop, int GlassBottom, int GlassLeft, int GlassRight)
    {
        /// <summary>The top and bottom of the glass as shares of the bay's height, from its top.</summary>
        public float GlassTopShare => GlassTop / (float)Tile;

        public float GlassBottomShare => (GlassBottom + 1) / (float)Tile;
    }

    /// <summary>The bay of each facade that has windows.</summary>
    public static Bay BayOf(Facade facade) => facade switch
    {
        Facade.Office => new Bay(3.2f, 3.8f, 10, 53, 4, 59),
        Facade.Flats => new Bay(3.0f, 3.0f, 14, 45, 20, 43),
        Facade.Industrial => new Bay(6.0f, 4.5f, 6, 15, 6, 57),
        Facade.Shop => new Bay(5.0f, 4.5f, 14, 57, 4, 59),
        _ => throw new ArgumentOutOfRangeException(nameof(facade), facade, "a plain wall has no bay"),
    };

    /// <summary>The facades that have window bays.</summary>
    public static readonly Facade[] Windowed = { Facade.Office, Facade.Flats, Facade.Industrial, Facade.Shop };

    /// <summary>A facade's bay by day: its walls white (the building's colour tints them), its glass dark.</summary>
    public static Texture Wall(AssetStore assets, Facade facade) =>
        assets.GetOrCreate(Folder + "/wall-" + facade.ToString().ToLowerInvariant(), () => MakeWall(facade));

    /// <summary>A facade's bay with its glass lit warm and the rest dark, for the windows lit after dark.</summary>
    public static Texture Lit(AssetStore assets, Facade facade) =>
        assets.GetOrCreate(Folder + "/lit-" + facade.ToString().ToLowerInvariant(), () => MakeLit(facade));

    public static Texture Paving(AssetStore assets) => assets.GetOrCreate(Folder + "/paving", MakePaving);

    public static Texture Asphalt(AssetStore assets) => assets.GetOrCreate(Folder + "/asphalt", MakeAsphalt);

    public static Texture Zebra(AssetStore assets) => assets.GetOrCreate(Folder + "/zebra", MakeZebra);

    /// <summary>
    /// The tint that makes a lit window look, by day, like the dark glass around it: the day glass's
    /// mean colour over the lit glass's, channel by channel.
    /// </summary>
    public static Color DayTint(Texture wall, Texture lit, Bay bay)
    {
        double wr = 0, wg = 0, wb = 0, lr = 0, lg = 0, lb = 0;
        for (var y = bay.GlassTop; y <= bay.GlassBottom; y++)
        {
            for (var x = bay.GlassLeft; x <= bay.GlassRight; x++)
            {
                var w = wall.GetPixel(x, y);
                var l = lit.GetPixel(x, y);
                if (l.A < 0.5f)
                {
                    continue;
                }
                wr += w.R;
                wg += w.G;
                wb += w.B;
                lr += l.R;
                lg += l.G;
                lb += l.B;
            }
        }
        return new Color((float)Math.Min(1, wr / lr), (float)Math.Min(1, wg / lg), (float)Math.Min(1, wb / lb));
    }

    /// <summary>A small repeatable noise in 0..1 from a pixel's place (the same picture every time).</summary>
    private static float Noise(int x, int y, int salt)
    {
        var h = (uint)(x * 374761393 + y * 668265263 + salt * 2147483647);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xffff) / 65535f;
    }

    /// <summary>Whether a pixel inside the glass is one of its bars (a window's cross, a mullion, a transom, a shop's middle post).</summary>
    private static bool Frame(Facade facade, Bay bay, int x, int y) => facade switch
    {
        Facade.Office => y == bay.GlassTop + 13,
        Facade.Flats => x == (bay.GlassLeft + bay.GlassRight) / 2 || y == bay.GlassTop + 10,
        Facade.Industrial => (x - bay.GlassLeft) % 13 == 0,
        _ => x is 31 or 32,
    };

    private static bool InGlass(Bay bay, int x, int y) => x >= bay.GlassLeft && x <= bay.GlassRight && y >= bay.GlassTop && y <= bay.GlassBottom;

    private static Texture MakeWall(Facade facade)
    {
        var bay = BayOf(facade);
        return Texture.Generate("city-wall-" + facade, Tile, Tile, (x, y) =>
        {
            var n = Noise(x, y, (int)facade);
            switch (facade)
            {
                case Facade.Office:
                {
                    if (!InGlass(bay, x, y))
                    {
                        // Mullions and spandrels, a shade darker at the spandrel's lower edge.
                        var s = y > bay.GlassBottom && y < bay.GlassBottom + 3 ? 0.78f : 0.95f;
                        return Shade(s + n * 0.04f);
                    }
                    // Tinted glass: darker at the top, with a pale diagonal sheen; a transom a third down.
                    var t = (y - bay.GlassTop) / (float)(bay.GlassBottom - bay.GlassTop);
                    var sheen = MathF.Max(0, 1 - MathF.Abs((x + y) % 48 - 24) / 6f) * 0.08f;
                    if (y == bay.GlassTop + 13)
                    {
                        return Shade(0.7f);
                    }
                    return new Color(0.22f + 0.1f * t + sheen, 0.31f + 0.1f * t + sheen, 0.4f + 0.1f * t + sheen);
                }
                case Facade.Flats:
                {
                    if (InGlass(bay, x, y))
                    {
                        // Glass with a curtain drawn at one side and the cross of the frame.
                        if (x == (bay.GlassLeft + bay.GlassRight) / 2 || y == bay.GlassTop + 10)
                        {
                            return Shade(0.96f);
                        }
                        return x > bay.GlassRight - 6 ? new Color(0.55f, 0.5f, 0.45f) : new Color(0.16f + 0.04f * n, 0.2f + 0.04f * n, 0.26f + 0.04f * n);
                    }
                    var frame = x >= bay.GlassLeft - 2 && x <= bay.GlassRight + 2 && y >= bay.GlassTop - 2 && y <= bay.GlassBottom + 2;
                    if (frame)
                    {
                        return Shade(1f);
                    }
                    var sill = x >= bay.GlassLeft - 4 && x <= bay.GlassRight + 4 && y > bay.GlassBottom + 2 && y <= bay.GlassBottom + 5;
                    if (sill)
                    {
                        return Shade(0.72f);
                    }
                    // Plaster: a fine grain and a faint line where one floor meets the next.
                    return Shade((y is 62 or 63 ? 0.8f : 0.88f) + n * 0.08f);
                }
                case Facade.Industrial:
                {
                    if (InGlass(bay, x, y))
                    {
                        return (x - bay.GlassLeft) % 13 == 0 ? Shade(0.55f) : new Color(0.3f + 0.05f * n, 0.36f + 0.05f * n, 0.4f + 0.05f * n);
                    }
                    // Ribbed cladding: a soft light and dark stripe every four pixels, a seam every panel.
                    var rib = 0.8f + 0.15f * MathF.Cos(x * MathF.Tau / 4f);
                    if (y == 63 || x == 0)
                    {
                        rib = 0.62f;
                    }
                    return Shade(rib + n * 0.04f);
                }
                default:
                {
                    // A shop: fascia on top, a dark frame, display windows with goods, a low plinth.
                    if (y < 10)
                    {
                        return Shade(0.92f + n * 0.05f);
                    }
                    if (y > bay.GlassBottom)
                    {
                        return Shade(0.45f);
                    }
                    if (!InGlass(bay, x, y) || x == 31 || x == 32)
                    {
                        return new Color(0.2f, 0.2f, 0.22f);
                    }
                    if (y > 44 && (x / 7) % 2 == 0 && x < 30)
                    {
                        var hue = (x / 7) % 3;
                        return hue == 0 ? new Color(0.75f, 0.35f, 0.3f) : hue == 1 ? new Color(0.85f, 0.75f, 0.4f) : new Color(0.35f, 0.55f, 0.7f);
                    }
                    var t = (y - bay.GlassTop) / (float)(bay.GlassBottom - bay.GlassTop);
                    return new Color(0.3f + 0.08f * t, 0.37f + 0.08f * t, 0.42f + 0.08f * t);
                }
            }
        });
    }

    private static Texture MakeLit(Facade facade)
    {
        var bay = BayOf(facade);
        return Texture.Generate("city-lit-" + facade, Tile, Tile, (x, y) =>
        {
            // Only the panes are drawn: frames, mullions and the wall between windows are left clear, so
            // the wall's own picture shows through them by day and by night.
            if (!InGlass(bay, x, y) || Frame(facade, bay, x, y))
            {
                return Color.Clear;
            }
            var n = Noise(x, y, 40 + (int)facade);
            var t = (y - bay.GlassTop) / (float)Math.Max(1, bay.GlassBottom - bay.GlassTop);
            // Warm light, brightest under the ceiling.
            var b = 1f - 0.22f * t + 0.04f * n;
            return facade == Facade.Office
                ? new Color(0.95f * b, 0.93f * b, 0.82f * b)
                : new Color(1f * b, 0.84f * b, 0.56f * b);
        });
    }

    private static Texture MakePaving()
    {
        return Texture.Generate("city-paving", 32, 32, (x, y) =>
        {
            if (x % 16 == 0 || y % 16 == 0)
            {
                return Shade(0.6f);
            }
            var stone = Noise(x / 16, y / 16, 7) * 0.05f;
            return Shade(0.72f + stone + Noise(x, y, 8) * 0.05f);
        });
    }

    private static Texture MakeAsphalt()
    {
        return Texture.Generate("city-asphalt", 64, 64, (x, y) =>
        {
            var n = Noise(x, y, 11);
            var coarse = Noise(x / 8, y / 8, 12);
            var g = 0.205f + 0.02f * coarse + 0.02f * n + (n > 0.985f ? 0.03f : 0f);
            return new Color(g, g * 1.03f, g * 1.1f);
        });
    }

    private static Texture MakeZebra()
    {
        // A stripe and a gap across; the gap lets the road show through.
        return Texture.Generate("city-zebra", 16, 4, (x, _) => x < 9 ? new Color(0.93f, 0.93f, 0.9f) : new Color(0.93f, 0.93f, 0.9f, 0f));
    }

    private static Color Shade(float v) => new(Math.Clamp(v, 0, 1), Math.Clamp(v, 0, 1), Math.Clamp(v, 0, 1));
}
