using System.Numerics;
using TorqueTown.Platform.Assets;
using TorqueTown.Platform.Core;

namespace TorqueTown.Game.City.World;

/// <summary>
/// The city's street plan: a square grid of <see cref="Blocks"/> x <see cref="Blocks"/> blocks with
/// straight streets between them, and which blocks are parks. The streets form a graph of crossings
/// (where two street centre lines meet) joined by links (the street between two neighbouring
/// crossings, one link for each way along it, each with a lane on its right-hand side). The city's
/// builder lays the blocks, buildings and parks out from this plan, and the minimap draws it, so the
/// two always agree.
/// </summary>
/// <remarks>
/// Crossing (i, j) lies at x = <see cref="Line"/>(i), z = <see cref="Line"/>(j), for i and j from 0 to
/// <see cref="Lines"/> - 1; the outermost lines run along the city's walls. Block (bx, bz) lies
/// between lines bx and bx + 1 along x and bz and bz + 1 along z. North is -z.
/// </remarks>
public sealed class StreetPlan
{
    /// <summary>Blocks along each side.</summary>
    public const int Blocks = 13;

    /// <summary>The side of a block (its sidewalk included), in metres.</summary>
    public const float BlockSize = 64f;

    /// <summary>The width of every street, kerb to kerb, in metres.</summary>
    public const float StreetWidth = 16f;

    /// <summary>The distance between two neighbouring street centre lines.</summary>
    public const float Pitch = BlockSize + StreetWidth;

    /// <summary>Half the side of the city, from its centre to the outermost centre lines.</summary>
    public const float HalfExtent = Blocks * Pitch / 2f;

    /// <summary>Street centre lines along each axis.</summary>
    public const int Lines = Blocks + 1;

    /// <summary>The width of a block's sidewalk ring, inside its edge.</summary>
    public const float Sidewalk = 2.5f;

    /// <summary>How far a lane's centre lies to the right of its street's centre line.</summary>
    public const float LaneOffset = StreetWidth / 4f;

    /// <summary>One in this many blocks is a park.</summary>
    public const int ParkOdds = 9;

    /// <summary>The city as every visit builds it.</summary>
    public const int CitySeed = 17;

    private readonly bool[] _parks = new bool[Blocks * Blocks];
    private readonly StreetLink[] _links;
    private readonly int[] _firstLink = new int[Lines * Lines + 1];

    private StreetPlan(int seed)
    {
        Seed = seed;
        var random = new RandomSource(seed);
        for (var i = 0; i < _parks.Length; i++)
        {
            _parks[i] = random.Range(0, ParkOdds) == 0;
        }
        // Each crossing's links out, in the order north, east, south, west; kept together per crossing.
        var links = new List<StreetLink>(4 * Lines * Lines);
        for (var c = 0; c < CrossingCount; c++)
        {
            _firstLink[c] = links.Count;
            var (i, j) = CrossingOf(c);
            if (j > 0)
            {
                links.Add(new StreetLink(c, Crossing(i, j - 1), Pitch));
            }
            if (i < Lines - 1)
            {
                links.Add(new StreetLink(c, Crossing(i + 1, j), Pitch));
            }
            if (j < Lines - 1)
            {
                links.Add(new StreetLink(c, Crossing(i, j + 1), Pitch));
            }
            if (i > 0)
            {
                links.Add(new StreetLink(c, Crossing(i - 1, j), Pitch));
            }
        }
        _firstLink[CrossingCount] = links.Count;
        _links = links.ToArray();
    }

    /// <summary>Where the engine's assets keep the city's plan.</summary>
    public const string AssetPath = "city/street-plan";

    /// <summary>The city's plan, made once for the engine and shared by everything that needs it (the city's builder, the map, the routes).</summary>
    public static StreetPlan Of(AssetStore assets) => assets.GetOrCreate(AssetPath, static () => Make(CitySeed));

    /// <summary>The plan of the seed's city (the game's own is <see cref="CitySeed"/>); the same seed always gives the same plan.</summary>
    public static StreetPlan Make(int seed) => new(seed);

    public int Seed { get; }

    /// <summary>The coordinate of street centre line <paramref name="index"/> (x for the streets along z, z for those along x).</summary>
    public static float Line(int index) => -HalfExtent + Pitch * index;

    /// <summary>The centre line nearest a coordinate, kept inside the city.</summary>
    public static int NearestLine(float coordinate) => Math.Clamp((int)MathF.Round((coordinate + HalfExtent) / Pitch), 0, Lines - 1);

    /// <summary>The number of crossings (every meeting of two centre lines, the corners included).</summary>
    public static int CrossingCount => Lines * Lines;

    /// <summary>The index of crossing (i, j).</summary>
    public static int Crossing(int i, int j) => j * Lines + i;

    /// <summary>The grid place (i, j) of a crossing.</summary>
    public static (int I, int J) CrossingOf(int crossing) => (crossing % Lines, crossing / Lines);

    /// <summary>Where a crossing lies, on the ground.</summary>
    public static Vector3 CrossingPosition(int crossing)
    {
        var (i, j) = CrossingOf(crossing);
        return new Vector3(Line(i), 0, Line(j));
    }

    /// <summary>The crossing nearest a point of the city.</summary>
    public static int NearestCrossing(Vector3 position) => Crossing(NearestLine(position.X), NearestLine(position.Z));

    /// <summary>Every link of the graph: for each crossing its links out, together.</summary>
    public ReadOnlySpan<StreetLink> Links => _links;

    /// <summary>The links leaving <paramref name="crossing"/> (two to four).</summary>
    public ReadOnlySpan<StreetLink> LinksFrom(int crossing) => _links.AsSpan(_firstLink[crossing], _firstLink[crossing + 1] - _firstLink[crossing]);

    /// <summary>The index in <see cref="Links"/> of the first link leaving <paramref name="crossing"/>.</summary>
    public int FirstLinkFrom(int crossing) => _firstLink[crossing];

    /// <summary>
    /// The lane of a link: the line a car driving from its crossing to the next keeps to, on the
    /// right-hand side of the street, from the near side of one crossing to the far side of the next.
    /// </summary>
    public static (Vector3 Start, Vector3 End) Lane(StreetLink link)
    {
        var from = CrossingPosition(link.From);
        var to = CrossingPosition(link.To);
        var along = Vector3.Normalize(to - from);
        var right = new Vector3(-along.Z, 0, along.X);
        return (from + right * LaneOffset, to + right * LaneOffset);
    }

    /// <summary>The centre of block (bx, bz), on the ground.</summary>
    public static Vector3 BlockCentre(int bx, int bz) =>
        new(-HalfExtent + StreetWidth / 2 + bx * Pitch + BlockSize / 2, 0, -HalfExtent + StreetWidth / 2 + bz * Pitch + BlockSize / 2);

    public bool IsPark(int bx, int bz) => bx is >= 0 and < Blocks && bz is >= 0 and < Blocks && _parks[bz * Blocks + bx];

    /// <summary>What lies at a point of the ground: a street, a block's sidewalk, a block, a park, or nothing (outside the city).</summary>
    public Ground GroundAt(float x, float z)
    {
        const float edge = HalfExtent + StreetWidth / 2;
        if (x < -edge || x > edge || z < -edge || z > edge)
        {
            return Ground.Outside;
        }
        var px = x + HalfExtent - StreetWidth / 2;
        var pz = z + HalfExtent - StreetWidth / 2;
        var bx = (int)MathF.Floor(px / Pitch);
        var bz = (int)MathF.Floor(pz / Pitch);
        var ux = px - bx * Pitch;
        var uz = pz - bz * Pitch;
        if (bx < 0 || bz < 0 || bx >= Blocks || bz >= Blocks || ux > BlockSize || uz > BlockSize)
        {
            return Ground.Street;
        }
        if (ux < Sidewalk || uz < Sidewalk || ux > BlockSize - Sidewalk || uz > BlockSize - Sidewalk)
        {
            return Ground.Sidewalk;
        }
        return IsPark(bx, bz) ? Ground.Park : Ground.Block;
    }

    /// <summary>
    /// The street a point lies on (or is nearest to): the crossings at the two ends of its stretch of
    /// street and how far along from the first the point lies. On a crossing both ends are that crossing.
    /// </summary>
    public static StreetPlace PlaceOf(Vector3 position)
    {
        var i = NearestLine(position.X);
        var j = NearestLine(position.Z);
        var dx = position.X - Line(i);
        var dz = position.Z - Line(j);
        const float half = StreetWidth / 2;
        if (MathF.Abs(dx) <= half && MathF.Abs(dz) <= half)
        {
            var c = Crossing(i, j);
            return new StreetPlace(c, c, 0f);
        }
        // On (or nearest to) a street along z when the point is closer to a line along z than to one along x.
        if (MathF.Abs(dx) <= MathF.Abs(dz))
        {
            var j0 = Math.Clamp((int)MathF.Floor((position.Z + HalfExtent) / Pitch), 0, Lines - 2);
            var t = Math.Clamp(position.Z - Line(j0), 0f, Pitch);
            return new StreetPlace(Crossing(i, j0), Crossing(i, j0 + 1), t);
        }
        var i0 = Math.Clamp((int)MathF.Floor((position.X + HalfExtent) / Pitch), 0, Lines - 2);
        var s = Math.Clamp(position.X - Line(i0), 0f, Pitch);
        return new StreetPlace(Crossing(i0, j), Crossing(i0 + 1, j), s);
    }
}
