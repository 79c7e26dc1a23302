using System.Numerics;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Rendering;

namespace TorqueTown.Game.City.World;

/// <summary>
/// The city's districts, and where its buildings, props, lamps and walls stand on the blocks of its
/// <see cref="StreetPlan"/>; and the city's merged meshes (roads and their markings, sidewalks,
/// facades, lit windows, shops). Built once and shared by every visit.
/// </summary>
public sealed class CityLayout
{
    /// <summary>A building (or wall) the car meets: its box, its colour, what covers its walls and which of its faces have shops on the street floor.</summary>
    public readonly record struct Solid(Vector3 Center, Vector3 Size, Color Color, Facade Facade = Facade.Plain, byte ShopFaces = 0);

    /// <summary>A prop: what it is, its foot, its turn about y, its size and its paint.</summary>
    public readonly record struct Prop(PropKind Kind, Vector3 Position, float Yaw, float Scale, Color Paint);

    /// <summary>Every building and wall; each has a collider of the same box in the city.</summary>
    public List<Solid> Solids { get; } = new();
    /// <summary>A lamp post's pole: its width and height.</summary>
    public const float LampWidth = 0.22f;
    public const float LampHeight = 6f;

    /// <summary>A lamp post's pole about its middle, drawn apart from the merged blocks (instanced) so that one in the camera's way can fade.</summary>
    public static Mesh BuildLampPole()
    {
        var b = new MeshBuilder();
        b.Box(Vector3.Zero, new Vector3(LampWidth, LampHeight, LampWidth), new Color(0.28f, 0.3f, 0.33f));
        return b.Build("lamp-pole");
    }

    /// <summary>The foot of each lamp post: at two opposite corners of every block, on the sidewalk.</summary>
    public static IEnumerable<Vector3> LampPosts()
    {
        for (var bx = 0; bx < StreetPlan.Blocks; bx++)
        {
            for (var bz = 0; bz < StreetPlan.Blocks; bz++)
            {
                var centre = StreetPlan.BlockCentre(bx, bz);
                for (var corner = 0; corner < 4; corner += 3)
                {
                    var lx = centre.X + ((corner & 1) == 0 ? -1 : 1) * (StreetPlan.BlockSize / 2 - 1.2f);
                    var lz = centre.Z + ((corner & 2) == 0 ? -1 : 1) * (StreetPlan.BlockSize / 2 - 1.2f);
                    yield return new Vector3(lx, 0.14f, lz);
                }
            }
        }
    }

    public CityLayout(StreetPlan streets)
    {
        Streets = streets;
    }

    public StreetPlan Streets { get; }

    private readonly District[] _districts = new District[StreetPlan.Blocks * StreetPlan.Blocks];

    /// <summary>The props on the sidewalks and in the parks (trees, benches, bins, hydrants, signs); each collides by its trunk, post or body.</summary>
    public List<Prop> Props { get; } = new();

    /// <summary>The district block (bx, bz) belongs to.</summary>
    public District DistrictOf(int bx, int bz) => _districts[bz * StreetPlan.Blocks + bx];

    /// <summary>The faces of a building, as the bits of <see cref="Solid.ShopFaces"/>: +x, -x, +z, -z.</summary>
    public const byte FacePlusX = 1, FaceMinusX = 2, FacePlusZ = 4, FaceMinusZ = 8;

    /// <summary>How far a lot's centre lies from its block's centre, along x and along z.</summary>
    public const float LotOffset = 15.5f;

    /// <summary>Props keep this far from a block's corners, clear of every crossing's checkpoint and finish zone.</summary>
    public const float CornerClearance = 7.5f;

    /// <summary>
    /// The districts, the buildings of every block that is not a park, the parks' paths, pond and
    /// trees, the sidewalks' props and the walls; the same seed gives the same city.
    /// </summary>
    public static CityLayout Make(StreetPlan streets, int seed)
    {
        var plan = new CityLayout(streets);
        var random = new RandomSource(seed);
        plan.ChooseDistricts(random);
        var h = StreetPlan.HalfExtent;
        for (var bx = 0; bx < StreetPlan.Blocks; bx++)
        {
            for (var bz = 0; bz < StreetPlan.Blocks; bz++)
            {
                var centre = StreetPlan.BlockCentre(bx, bz);
                var district = plan.DistrictOf(bx, bz);
                if (district == District.Park)
                {
                    plan.MakePark(centre, random);
                    continue;
                }
                // Four lots a block, each with one building of its own.
                for (var lot = 0; lot < 4; lot++)
                {
                    plan.MakeLot(district, centre, lot, random);
                }
                plan.MakeSidewalk(district, centre, random);
            }
        }
        // Walls keep the car in the city.
        var wall = new Color(0.55f, 0.57f, 0.6f);
        var span = h * 2 + 20;
        plan.Solids.Add(new Solid(new Vector3(0, 2, -h - 3), new Vector3(span, 4, 2), wall));
        plan.Solids.Add(new Solid(new Vector3(0, 2, h + 3), new Vector3(span, 4, 2), wall));
        plan.Solids.Add(new Solid(new Vector3(-h - 3, 2, 0), new Vector3(2, 4, span), wall));
        plan.Solids.Add(new Solid(new Vector3(h + 3, 2, 0), new Vector3(2, 4, span), wall));
        return plan;
    }

    /// <summary>
    /// Towers around the centre (reaching out unevenly), one shopping street across the city (both
    /// sides of one street line), the industrial edge along two sides, the street plan's parks, and
    /// flats everywhere else; the seed picks the street and the sides.
    /// </summary>
    private void ChooseDistricts(RandomSource random)
    {
        const int mid = StreetPlan.Blocks / 2;
        var shopLine = random.Range(0, 2) == 0 ? 3 : StreetPlan.Blocks - 3;
        var firstSide = random.Range(0, 4);
        for (var bz = 0; bz < StreetPlan.Blocks; bz++)
        {
            for (var bx = 0; bx < StreetPlan.Blocks; bx++)
            {
                var ring = Math.Max(Math.Abs(bx - mid), Math.Abs(bz - mid));
                var reach = random.Range(0, 3) == 0;
                District district;
                if (Streets.IsPark(bx, bz))
                {
                    district = District.Park;
                }
                else if (ring <= 1 || (ring == 2 && reach))
                {
                    district = District.Downtown;
                }
                else if ((bz == shopLine - 1 || bz == shopLine) && bx is >= 2 and <= StreetPlan.Blocks - 3)
                {
                    district = District.Shopping;
                }
                else if (OnIndustrialSide(bx, bz, firstSide) || OnIndustrialSide(bx, bz, (firstSide + 1) % 4))
                {
                    district = District.Industrial;
                }
                else
                {
                    district = District.Flats;
                }
                _districts[bz * StreetPlan.Blocks + bx] = district;
            }
        }
    }

    /// <summary>Whether a block lies on the outermost row of one side: 0 north, 1 east, 2 south, 3 west.</summary>
    private static bool OnIndustrialSide(int bx, int bz, int side) => side switch
    {
        0 => bz == 0,
        1 => bx == StreetPlan.Blocks - 1,
        2 => bz == StreetPlan.Blocks - 1,
        _ => bx == 0,
    };

    private static readonly Color[] OfficeTints =
    {
        new(0.82f, 0.85f, 0.9f), new(0.7f, 0.74f, 0.8f), new(0.9f, 0.86f, 0.78f), new(0.62f, 0.66f, 0.7f), new(0.86f, 0.88f, 0.86f),
    };

    private static readonly Color[] FlatTints =
    {
        new(0.86f, 0.62f, 0.5f), new(0.93f, 0.85f, 0.68f), new(0.95f, 0.92f, 0.85f), new(0.74f, 0.8f, 0.86f), new(0.78f, 0.84f, 0.7f), new(0.9f, 0.74f, 0.62f),
    };

    private static readonly Color[] ShedTints =
    {
        new(0.7f, 0.72f, 0.74f), new(0.62f, 0.7f, 0.62f), new(0.78f, 0.62f, 0.5f), new(0.6f, 0.66f, 0.76f), new(0.82f, 0.8f, 0.72f),
    };

    private static Color Pick(Color[] palette, RandomSource random, float spread)
    {
        var c = palette[random.Range(0, palette.Length)];
        var k = 1f + random.Range(-spread, spread);
        return new Color(Math.Clamp(c.R * k, 0, 1), Math.Clamp(c.G * k, 0, 1), Math.Clamp(c.B * k, 0, 1));
    }

    private void MakeLot(District district, Vector3 centre, int lot, RandomSource random)
    {
        var sx = (lot & 1) == 0 ? -1 : 1;
        var sz = (lot & 2) == 0 ? -1 : 1;
        var lx = centre.X + sx * LotOffset;
        var lz = centre.Z + sz * LotOffset;
        var streetFaces = (byte)((sx > 0 ? FacePlusX : FaceMinusX) | (sz > 0 ? FacePlusZ : FaceMinusZ));
        switch (district)
        {
            case District.Downtown:
            {
                var w = random.Range(21f, 27f);
                var d = random.Range(21f, 27f);
                var height = random.Range(0, 3) == 0 ? random.Range(70f, 112f) : random.Range(36f, 70f);
                var tint = Pick(OfficeTints, random, 0.06f);
                Solids.Add(new Solid(new Vector3(lx, height / 2, lz), new Vector3(w, height, d), tint, Facade.Office));
                if (random.Range(0, 2) == 0)
                {
                    // A narrower crown stepped back from the tower's edge.
                    var crown = random.Range(7f, 18f);
                    Solids.Add(new Solid(new Vector3(lx, height + crown / 2, lz), new Vector3(w - 6, crown, d - 6), tint, Facade.Office));
                }
                break;
            }
            case District.Shopping:
            {
                // Shops stand at the back of the sidewalk, their windows on the street.
                var w = random.Range(20f, 27f);
                var d = random.Range(20f, 27f);
                var x = lx + sx * (13.5f - w / 2);
                var z = lz + sz * (13.5f - d / 2);
                var height = 4.5f + 3f * random.Range(2, 6);
                var upper = random.Range(0, 4) == 0 ? Facade.Office : Facade.Flats;
                var tint = Pick(upper == Facade.Office ? OfficeTints : FlatTints, random, 0.05f);
                Solids.Add(new Solid(new Vector3(x, height / 2, z), new Vector3(w, height, d), tint, upper, streetFaces));
                break;
            }
            case District.Industrial:
            {
                var w = random.Range(23f, 27.5f);
                var d = random.Range(22f, 27.5f);
                var height = random.Range(7f, 13f);
                Solids.Add(new Solid(new Vector3(lx, height / 2, lz), new Vector3(w, height, d), Pick(ShedTints, random, 0.05f), Facade.Industrial));
                if (random.Range(0, 3) == 0)
                {
                    // A brick chimney rising through the roof.
                    var tall = height + random.Range(8f, 16f);
                    var at = new Vector3(lx - sx * (w / 2 - 3f), tall / 2, lz - sz * (d / 2 - 3f));
                    Solids.Add(new Solid(at, new Vector3(2.2f, tall, 2.2f), new Color(0.5f, 0.3f, 0.24f)));
                }
                break;
            }
            default:
            {
                var w = random.Range(18f, 26f);
                var d = random.Range(18f, 26f);
                var height = 3f * random.Range(4, 11);
                Solids.Add(new Solid(new Vector3(lx, height / 2, lz), new Vector3(w, height, d), Pick(FlatTints, random, 0.05f), Facade.Flats));
                break;
            }
        }
    }

    /// <summary>A park: two paths crossing at its centre, a pond in one quarter, trees on the grass and benches by the paths.</summary>
    private void MakePark(Vector3 centre, RandomSource random)
    {
        var pondX = random.Range(0, 2) == 0 ? -1 : 1;
        var pondZ = random.Range(0, 2) == 0 ? -1 : 1;
        var pond = new Vector3(centre.X + pondX * 14f, 0, centre.Z + pondZ * 14f);
        _parks.Add((centre, pond));
        var placed = 0;
        for (var tries = 0; tries < 80 && placed < 22; tries++)
        {
            var x = random.Range(-26f, 26f);
            var z = random.Range(-26f, 26f);
            var at = new Vector3(centre.X + x, 0.17f, centre.Z + z);
            if (MathF.Abs(x) < ParkPath / 2 + 2.5f || MathF.Abs(z) < ParkPath / 2 + 2.5f || Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(pond.X, pond.Z)) < PondRadius + 3f)
            {
                continue;
            }
            Props.Add(new Prop(PropKind.Tree, at, random.Range(0f, MathF.Tau), random.Range(0.9f, 1.5f), TreeGreen(random)));
            placed++;
        }
        for (var k = -1; k <= 1; k += 2)
        {
            for (var side = -1; side <= 1; side += 2)
            {
                // Benches beside each arm of the paths, facing the path.
                var along = k * random.Range(9f, 20f);
                Props.Add(new Prop(PropKind.Bench, new Vector3(centre.X + along, 0.17f, centre.Z + side * (ParkPath / 2 + 0.9f)), side > 0 ? 0f : MathF.PI, 1f, Color.White));
                Props.Add(new Prop(PropKind.Bench, new Vector3(centre.X + side * (ParkPath / 2 + 0.9f), 0.17f, centre.Z + along), side > 0 ? -MathF.PI / 2 : MathF.PI / 2, 1f, Color.White));
            }
        }
        Props.Add(new Prop(PropKind.Bin, new Vector3(centre.X + ParkPath / 2 + 0.8f, 0.17f, centre.Z + ParkPath / 2 + 0.8f), 0f, 1f, Color.White));
    }

    private const float ParkPath = 3.2f;
    private const float PondRadius = 7f;
    private readonly List<(Vector3 Centre, Vector3 Pond)> _parks = new();

    private static Color TreeGreen(RandomSource random) =>
        new(random.Range(0.16f, 0.32f), random.Range(0.4f, 0.56f), random.Range(0.14f, 0.24f));

    /// <summary>
    /// Street trees, benches, bins, a hydrant and a sign along a block's sidewalk, kept on the sidewalk
    /// (never on the street) and clear of the corners.
    /// </summary>
    private void MakeSidewalk(District district, Vector3 centre, RandomSource random)
    {
        const float half = StreetPlan.BlockSize / 2;
        var reach = half - CornerClearance;
        var hydrantEdge = random.Range(0, 4);
        var signEdge = random.Range(0, 4);
        for (var edge = 0; edge < 4; edge++)
        {
            // The edge's outward direction and the direction along it.
            var outward = edge switch { 0 => -Vector3.UnitZ, 1 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => -Vector3.UnitX };
            var along = new Vector3(-outward.Z, 0, outward.X);
            var yaw = MathF.Atan2(outward.X, outward.Z);
            Vector3 At(float t, float inside) => centre + outward * (half - inside) + along * t + new Vector3(0, 0.14f, 0);
            var trees = district switch
            {
                District.Downtown => new[] { -18f, -6f, 6f, 18f },
                District.Flats => new[] { -20f, -7f, 7f, 20f },
                District.Shopping => new[] { -20f, 0f, 20f },
                _ => Array.Empty<float>(),
            };
            foreach (var t in trees)
            {
                if (random.Range(0, 4) != 0)
                {
                    Props.Add(new Prop(PropKind.Tree, At(t, 1.1f), random.Range(0f, MathF.Tau), random.Range(0.7f, 1f), TreeGreen(random)));
                }
            }
            if (district is District.Downtown or District.Shopping)
            {
                // Benches face the street at the back of the sidewalk, a bin beside each.
                Props.Add(new Prop(PropKind.Bench, At(-13f, 2f), yaw, 1f, Color.White));
                Props.Add(new Prop(PropKind.Bin, At(-15f, 0.7f), 0f, 1f, Color.White));
                Props.Add(new Prop(PropKind.Bench, At(13f, 2f), yaw, 1f, Color.White));
            }
            else if (district == District.Flats && random.Range(0, 2) == 0)
            {
                Props.Add(new Prop(PropKind.Bin, At(random.Range(-reach + 1, reach - 1), 0.7f), 0f, 1f, Color.White));
            }
            if (edge == hydrantEdge)
            {
                Props.Add(new Prop(PropKind.Hydrant, At(random.Range(-15f, 15f) + 1.3f, 0.6f), yaw, 1f, Color.White));
            }
            if (edge == signEdge)
            {
                var kind = random.Range(0, 3);
                var paint = kind == 0 ? new Color(0.15f, 0.35f, 0.8f) : kind == 1 ? new Color(0.85f, 0.15f, 0.12f) : new Color(0.1f, 0.5f, 0.28f);
                Props.Add(new Prop(PropKind.Sign, At(reach - 0.5f, 0.5f), yaw, 1f, paint));
            }
        }
    }

    public List<Mesh> BuildMeshes()
    {
        var meshes = new List<Mesh>();
        var h = StreetPlan.HalfExtent;
        var random = new RandomSource(Streets.Seed * 31 + 7);

        // The road: asphalt under everything, its picture repeating every six metres, one quad per tile.
        var asphalt = new MeshChunks("city-asphalt", meshes);
        var g = h + 100;
        var edges = MeshChunks.TileEdges(g);
        for (var i = 0; i + 1 < edges.Length; i++)
        {
            for (var j = 0; j + 1 < edges.Length; j++)
            {
                float x0 = edges[i], x1 = edges[i + 1], z0 = edges[j], z1 = edges[j + 1];
                asphalt.At((x0 + x1) / 2, (z0 + z1) / 2).Quad(new Vector3(x0, 0, z1), new Vector3(x1, 0, z1), new Vector3(x1, 0, z0), new Vector3(x0, 0, z0), Color.White,
                    new Vector2((x0 + g) / 6f, (g - z1) / 6f), new Vector2((x1 + g) / 6f, (g - z0) / 6f));
            }
        }
        asphalt.Finish();

        var ground = new MeshChunks("city-ground", meshes);
        var markings = new MeshChunks("city-markings", meshes);
        var line = new Color(0.95f, 0.92f, 0.7f);
        var white = new Color(0.93f, 0.93f, 0.9f);
        const float crossingReach = StreetPlan.StreetWidth / 2 + 5f;
        for (var i = 0; i <= StreetPlan.Blocks; i++)
        {
            var c = -h + i * StreetPlan.Pitch;
            for (var s = -h; s < h; s += 8f)
            {
                // The centre line's dashes stop short of each crossing and its zebra.
                var local = (s + h) % StreetPlan.Pitch;
                if (local < crossingReach - 0.25f || local + 3.75f > StreetPlan.Pitch - crossingReach)
                {
                    continue;
                }
                FlatUp(ground.At(c, s), c - 0.125f, s + 0.25f, c + 0.125f, s + 3.75f, line);
                FlatUp(ground.At(s, c), s + 0.25f, c - 0.125f, s + 3.75f, c + 0.125f, line);
            }
        }
        // At every crossing, on each street that leaves it: a zebra across the street and a stop line before it on the lane coming in.
        for (var i = 0; i < StreetPlan.Lines; i++)
        {
            for (var j = 0; j < StreetPlan.Lines; j++)
            {
                var at = new Vector3(StreetPlan.Line(i), 0, StreetPlan.Line(j));
                for (var way = 0; way < 4; way++)
                {
                    var dir = way switch { 0 => -Vector3.UnitZ, 1 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => -Vector3.UnitX };
                    var ni = i + (int)dir.X;
                    var nj = j + (int)dir.Z;
                    if (ni < 0 || nj < 0 || ni >= StreetPlan.Lines || nj >= StreetPlan.Lines)
                    {
                        continue;
                    }
                    var across = new Vector3(-dir.Z, 0, dir.X);
                    const float halfWidth = StreetPlan.StreetWidth / 2 - 0.8f;
                    var near = StreetPlan.StreetWidth / 2 + 0.8f;
                    var far = near + 3f;
                    FlatQuad(markings.At(at), at + dir * near - across * halfWidth, at + dir * far + across * halfWidth, dir, white, new Vector2(0, 0), new Vector2(halfWidth * 2 / 1.1f, 1));
                    // The stop line lies across the lane coming in: on the right of a car driving toward the crossing, against -dir.
                    var stopA = at + dir * (far + 0.6f) - across * halfWidth;
                    var stopB = at + dir * (far + 1.1f) - across * 0.2f;
                    FlatQuad(ground.At(at), stopA, stopB, dir, white, Vector2.Zero, Vector2.One);
                }
            }
        }
        ground.Finish();
        markings.Finish();

        var blocks = new MeshChunks("city-blocks", meshes);
        var paving = new MeshChunks("city-paving", meshes);
        var kerb = new Color(0.66f, 0.66f, 0.64f);
        var grass = new Color(0.35f, 0.56f, 0.3f);
        for (var bx = 0; bx < StreetPlan.Blocks; bx++)
        {
            for (var bz = 0; bz < StreetPlan.Blocks; bz++)
            {
                var centre = StreetPlan.BlockCentre(bx, bz);
                var cx = centre.X;
                var cz = centre.Z;
                var district = DistrictOf(bx, bz);
                const float half = StreetPlan.BlockSize / 2;
                // The kerb is the slab's edge; the paving lies on it a little in from the street.
                blocks.At(centre).Box(new Vector3(cx, 0.07f, cz), new Vector3(StreetPlan.BlockSize, 0.14f, StreetPlan.BlockSize), kerb);
                var p = half - 0.3f;
                paving.At(centre).Quad(new Vector3(cx - p, 0.142f, cz + p), new Vector3(cx + p, 0.142f, cz + p), new Vector3(cx + p, 0.142f, cz - p), new Vector3(cx - p, 0.142f, cz - p), district == District.Industrial ? new Color(0.8f, 0.8f, 0.78f) : Color.White, Vector2.Zero, new Vector2(p * 2 / 1.5f, p * 2 / 1.5f));
                var inner = StreetPlan.BlockSize - 2 * StreetPlan.Sidewalk;
                var yard = district switch
                {
                    District.Park => grass,
                    District.Flats => new Color(0.4f, 0.54f, 0.34f),
                    District.Downtown => new Color(0.66f, 0.64f, 0.6f),
                    District.Shopping => new Color(0.6f, 0.56f, 0.52f),
                    _ => new Color(0.42f, 0.42f, 0.41f),
                };
                blocks.At(centre).Box(new Vector3(cx, 0.15f, cz), new Vector3(inner, 0.04f, inner), yard);
            }
        }
        var path = new Color(0.78f, 0.72f, 0.6f);
        var water = new Color(0.25f, 0.45f, 0.6f);
        foreach (var (centre, pond) in _parks)
        {
            var reach = StreetPlan.BlockSize / 2 - StreetPlan.Sidewalk;
            FlatQuad(blocks.At(centre), centre + new Vector3(-reach, 0.175f, -ParkPath / 2), centre + new Vector3(reach, 0.175f, ParkPath / 2), Vector3.UnitX, path, Vector2.Zero, Vector2.One);
            FlatQuad(blocks.At(centre), centre + new Vector3(-ParkPath / 2, 0.176f, -reach), centre + new Vector3(ParkPath / 2, 0.176f, reach), Vector3.UnitZ, path, Vector2.Zero, Vector2.One);
            blocks.At(centre).DiscY(pond + new Vector3(0, 0.18f, 0), PondRadius + 0.6f, 20, new Color(0.5f, 0.48f, 0.42f));
            blocks.At(centre).DiscY(pond + new Vector3(0, 0.19f, 0), PondRadius, 20, water);
        }
        blocks.Finish();
        paving.Finish();

        var buildings = new MeshChunks("city-buildings", meshes);
        var signs = new MeshChunks("city-signs", meshes);
        var walls = new Dictionary<Facade, MeshChunks>();
        var lit = new Dictionary<Facade, MeshChunks>();
        foreach (var f in CityTextures.Windowed)
        {
            var key = f.ToString().ToLowerInvariant();
            walls[f] = new MeshChunks(WallMeshPrefix + key, meshes);
            lit[f] = new MeshChunks(WindowMeshPrefix + key, meshes);
        }
        foreach (var s in Solids)
        {
            if (s.Facade == Facade.Plain)
            {
                // A long wall (the city's edge) goes in pieces, each to the tile it stands in.
                const float piece = StreetPlan.Pitch * TileBlocks;
                var along = s.Size.X >= s.Size.Z ? Vector3.UnitX : Vector3.UnitZ;
                var length = Vector3.Dot(s.Size, along);
                var pieces = Math.Max(1, (int)MathF.Ceiling(length / piece));
                var size = s.Size - along * (length - length / pieces);
                for (var k = 0; k < pieces; k++)
                {
                    var centre = s.Center + along * ((k + 0.5f) * length / pieces - length / 2);
                    buildings.At(centre).Box(centre, size, s.Color);
                }
                continue;
            }
            var top = s.Center.Y + s.Size.Y / 2;
            var bottom = s.Center.Y - s.Size.Y / 2;
            var hx = s.Size.X / 2;
            var hz = s.Size.Z / 2;
            var roof = new Color(s.Color.R * 0.55f, s.Color.G * 0.55f, s.Color.B * 0.56f);
            FlatQuad(buildings.At(s.Center), new Vector3(s.Center.X - hx, top, s.Center.Z - hz), new Vector3(s.Center.X + hx, top, s.Center.Z + hz), Vector3.UnitX, roof, Vector2.Zero, Vector2.One);
            if (s.Facade != Facade.Industrial && s.Size.X > 14 && random.Range(0, 3) != 0)
            {
                // Plant on the roof, set back from the edge.
                var plant = new Vector3(s.Size.X * random.Range(0.2f, 0.4f), random.Range(1.6f, 3f), s.Size.Z * random.Range(0.2f, 0.4f));
                buildings.At(s.Center).Box(new Vector3(s.Center.X + random.Range(-2f, 2f), top + plant.Y / 2, s.Center.Z + random.Range(-2f, 2f)), plant, new Color(0.6f, 0.61f, 0.62f));
            }
            for (var face = 0; face < 4; face++)
            {
                var bit = (byte)(1 << face);
                var n = face switch { 0 => Vector3.UnitX, 1 => -Vector3.UnitX, 2 => Vector3.UnitZ, _ => -Vector3.UnitZ };
                var width = face < 2 ? s.Size.Z : s.Size.X;
                var faceCentre = new Vector3(s.Center.X, 0, s.Center.Z) + n * (face < 2 ? hx : hz);
                var y = bottom;
                if ((s.ShopFaces & bit) != 0)
                {
                    Band(walls[Facade.Shop], lit[Facade.Shop], Facade.Shop, faceCentre, n, width, y, y + ShopFloor, s.Color, random);
                    Storefronts(buildings, signs, faceCentre, n, width, y, random);
                    y += ShopFloor;
                }
                Band(walls[s.Facade], lit[s.Facade], s.Facade, faceCentre, n, width, y, top, s.Color, random);
                if (s.Facade == Facade.Industrial && Vector3.Dot(n, s.Center - NearestBlockCentre(s.Center)) > 0)
                {
                    LoadingDoor(buildings.At(s.Center), faceCentre, n, width, bottom, top, random);
                }
            }
        }
        var lampLight = new Color(1f, 0.95f, 0.8f);
        var glow = new MeshChunks("city-glow", meshes);
        foreach (var lamp in LampPosts())
        {
            glow.At(lamp).Box(lamp + new Vector3(0, 6.1f, 0), new Vector3(0.7f, 0.25f, 0.7f), lampLight);
        }
        buildings.Finish();
        signs.Finish();
        foreach (var f in CityTextures.Windowed)
        {
            walls[f].Finish();
            lit[f].Finish();
        }
        glow.Finish();
        return meshes;
    }

    /// <summary>The name every facade's wall mesh starts with (then the facade, its tile and the number of its chunk).</summary>
    public const string WallMeshPrefix = "city-wall-";

    /// <summary>The name every facade's lit-window mesh starts with.</summary>
    public const string WindowMeshPrefix = "city-windows-";

    /// <summary>The height of a shop's street floor.</summary>
    public const float ShopFloor = 4.5f;

    /// <summary>How likely a floor of one face has a run of windows lit after dark.</summary>
    private static float LitShare(Facade facade) => facade switch
    {
        Facade.Office => 0.5f,
        Facade.Flats => 0.45f,
        Facade.Industrial => 0.2f,
        _ => 1f,
    };

    /// <summary>
    /// One band of a wall (from <paramref name="y0"/> to <paramref name="y1"/>) covered with whole bays
    /// of a facade, and a few runs of its windows lit after dark laid just in front of their glass.
    /// </summary>
    private static void Band(MeshChunks wall, MeshChunks lit, Facade facade, Vector3 faceCentre, Vector3 n, float width, float y0, float y1, Color tint, RandomSource random)
    {
        if (y1 - y0 < 0.5f)
        {
            return;
        }
        var bay = CityTextures.BayOf(facade);
        var bays = Math.Max(1, (int)MathF.Round(width / bay.Width));
        var floors = Math.Max(1, (int)MathF.Round((y1 - y0) / bay.Height));
        var right = Vector3.Cross(Vector3.UnitY, n);
        var left = faceCentre - right * (width / 2);
        var push = n * 0.02f;
        Vector3 P(float along, float y) => left + right * along + new Vector3(0, y, 0) + push;
        wall.At(faceCentre).Quad(P(0, y0), P(width, y0), P(width, y1), P(0, y1), tint, new Vector2(0, floors), new Vector2(bays, 0));
        var bayWidth = width / bays;
        var floorHeight = (y1 - y0) / floors;
        var share = LitShare(facade);
        for (var k = 0; k < floors; k++)
        {
            if (random.Value >= share)
            {
                continue;
            }
            var start = facade == Facade.Shop ? 0 : random.Range(0, bays);
            var run = facade == Facade.Shop ? bays : random.Range(1, Math.Min(6, bays - start) + 1);
            var floorTop = y1 - k * floorHeight;
            var ya = floorTop - bay.GlassBottomShare * floorHeight;
            var yb = floorTop - bay.GlassTopShare * floorHeight;
            var lift = n * 0.03f;
            lit.At(faceCentre).Quad(P(start * bayWidth, ya) + lift, P((start + run) * bayWidth, ya) + lift, P((start + run) * bayWidth, yb) + lift, P(start * bayWidth, yb) + lift,
                tint, new Vector2(0, bay.GlassBottomShare), new Vector2(run, bay.GlassTopShare));
        }
    }

    private static readonly Color[] AwningColours =
    {
        new(0.75f, 0.16f, 0.14f), new(0.12f, 0.45f, 0.3f), new(0.15f, 0.3f, 0.62f), new(0.9f, 0.55f, 0.12f), new(0.4f, 0.2f, 0.4f), new(0.85f, 0.85f, 0.8f),
    };

    private static readonly Color[] SignColours =
    {
        new(0.95f, 0.3f, 0.25f), new(0.98f, 0.82f, 0.25f), new(0.3f, 0.75f, 0.95f), new(0.45f, 0.9f, 0.45f), new(0.95f, 0.5f, 0.85f), new(1f, 0.6f, 0.2f),
    };

    /// <summary>The shops along a street face: each with an awning over its windows and a sign on its fascia.</summary>
    private static void Storefronts(MeshChunks buildings, MeshChunks signs, Vector3 faceCentre, Vector3 n, float width, float y0, RandomSource random)
    {
        var right = Vector3.Cross(Vector3.UnitY, n);
        var shops = Math.Max(1, (int)MathF.Round(width / 10f));
        var shopWidth = width / shops;
        for (var k = 0; k < shops; k++)
        {
            var mid = faceCentre + right * (-width / 2 + (k + 0.5f) * shopWidth) + new Vector3(0, y0, 0);
            var hw = shopWidth / 2 - 0.4f;
            var colour = AwningColours[random.Range(0, AwningColours.Length)];
            const float depth = 1.5f;
            var backTop = mid + new Vector3(0, 3.75f, 0) + n * 0.03f;
            var frontTop = mid + new Vector3(0, 3.15f, 0) + n * depth;
            var frontBottom = frontTop - new Vector3(0, 0.35f, 0);
            // The sloping cloth, its hem and its underside.
            buildings.At(faceCentre).Quad(frontTop - right * hw, frontTop + right * hw, backTop + right * hw, backTop - right * hw, colour);
            buildings.At(faceCentre).Quad(frontBottom - right * hw, frontBottom + right * hw, frontTop + right * hw, frontTop - right * hw, k % 2 == 0 ? colour : new Color(0.95f, 0.94f, 0.9f));
            buildings.At(faceCentre).Quad(backTop - right * hw, backTop + right * hw, frontTop + right * hw, frontTop - right * hw, new Color(colour.R * 0.6f, colour.G * 0.6f, colour.B * 0.6f));
            // The sign: a plate on the fascia with a row of letters.
            var signWidth = hw * random.Range(0.9f, 1.4f);
            var signCentre = mid + new Vector3(0, 4.12f, 0) + n * 0.08f;
            var sign = SignColours[random.Range(0, SignColours.Length)];
            BoxAlong(signs.At(faceCentre), signCentre, right, n, signWidth, 0.55f, 0.1f, sign);
            var letters = random.Range(3, 7);
            var pitch = signWidth * 1.6f / letters;
            for (var l = 0; l < letters; l++)
            {
                var lc = signCentre + n * 0.052f + right * (-signWidth * 0.8f + (l + 0.5f) * pitch);
                var lw = pitch * 0.32f;
                signs.At(faceCentre).Quad(lc - right * lw - new Vector3(0, 0.17f, 0), lc + right * lw - new Vector3(0, 0.17f, 0), lc + right * lw + new Vector3(0, 0.17f, 0), lc - right * lw + new Vector3(0, 0.17f, 0), new Color(1f, 0.98f, 0.92f));
            }
        }
    }

    /// <summary>The centre of the block a point of the city lies in (or nearest to).</summary>
    private static Vector3 NearestBlockCentre(Vector3 p)
    {
        var bx = Math.Clamp((int)MathF.Floor((p.X + StreetPlan.HalfExtent - StreetPlan.StreetWidth / 2) / StreetPlan.Pitch), 0, StreetPlan.Blocks - 1);
        var bz = Math.Clamp((int)MathF.Floor((p.Z + StreetPlan.HalfExtent - StreetPlan.StreetWidth / 2) / StreetPlan.Pitch), 0, StreetPlan.Blocks - 1);
        return StreetPlan.BlockCentre(bx, bz);
    }

    /// <summary>A roller door on a shed's street face, with a striped lintel over it.</summary>
    private static void LoadingDoor(MeshBuilder b, Vector3 faceCentre, Vector3 n, float width, float bottom, float top, RandomSource random)
    {
        var right = Vector3.Cross(Vector3.UnitY, n);
        const float doorWidth = 4.6f;
        var doorHeight = MathF.Min(5f, top - bottom - 2f);
        var along = random.Range(-width / 2 + doorWidth, width / 2 - doorWidth);
        var at = faceCentre + right * along + n * 0.07f + new Vector3(0, bottom, 0);
        var hw = doorWidth / 2;
        var door = new Color(0.5f, 0.52f, 0.55f);
        b.Quad(at - right * hw, at + right * hw, at + right * hw + new Vector3(0, doorHeight, 0), at - right * hw + new Vector3(0, doorHeight, 0), door);
        for (var rib = 1; rib < 8; rib++)
        {
            var y = doorHeight * rib / 8f;
            var lift = n * 0.01f + new Vector3(0, y, 0);
            b.Quad(at - right * hw + lift, at + right * hw + lift, at + right * hw + lift + new Vector3(0, 0.06f, 0), at - right * hw + lift + new Vector3(0, 0.06f, 0), new Color(0.36f, 0.38f, 0.4f));
        }
        var lintel = at + new Vector3(0, doorHeight, 0) + n * 0.01f;
        b.Quad(lintel - right * (hw + 0.3f), lintel + right * (hw + 0.3f), lintel + right * (hw + 0.3f) + new Vector3(0, 0.35f, 0), lintel - right * (hw + 0.3f) + new Vector3(0, 0.35f, 0), new Color(0.9f, 0.72f, 0.12f));
    }

    /// <summary>A box whose sides run along <paramref name="right"/>, up, and <paramref name="n"/>.</summary>
    private static void BoxAlong(MeshBuilder b, Vector3 centre, Vector3 right, Vector3 n, float width, float height, float depth, Color colour)
    {
        var was = b.Placement;
        var basis = new Matrix4x4(right.X, right.Y, right.Z, 0, 0, 1, 0, 0, n.X, n.Y, n.Z, 0, centre.X, centre.Y, centre.Z, 1);
        b.Placement = basis * was;
        b.Box(Vector3.Zero, new Vector3(width, height, depth), colour);
        b.Placement = was;
    }

    /// <summary>A flat rectangle facing up from corner <paramref name="a"/> to the opposite corner <paramref name="c"/> (its sides along <paramref name="along"/> and across it).</summary>
    private static void FlatQuad(MeshBuilder b, Vector3 a, Vector3 c, Vector3 along, Color colour, Vector2 uvA, Vector2 uvC)
    {
        var across = new Vector3(-along.Z, 0, along.X);
        var d = a + along * Vector3.Dot(c - a, along);
        var bb = a + across * Vector3.Dot(c - a, across);
        var y = MathF.Max(a.Y, c.Y) + 0.012f;
        a.Y = bb.Y = c.Y = d.Y = y;
        // Wound to face up whichever way the corners were given.
        if (Vector3.Cross(bb - a, c - a).Y > 0)
        {
            b.Quad(a, bb, c, d, colour, uvA, uvC);
        }
        else
        {
            b.Quad(bb, a, d, c, colour, new Vector2(uvC.X, uvA.Y), new Vector2(uvA.X, uvC.Y));
        }
    }

    /// <summary>A flat marking facing up, from (x0, z0) to (x1, z1), just above the road.</summary>
    private static void FlatUp(MeshBuilder b, float x0, float z0, float x1, float z1, Color colour) =>
        b.Quad(new Vector3(x0, 0.012f, z0), new Vector3(x0, 0.012f, z1), new Vector3(x1, 0.012f, z1), new Vector3(x1, 0.012f, z0), colour);

    /// <summary>How many blocks a side of one of the city's mesh tiles spans.</summary>
    public const int TileBlocks = 2;

    /// <summary>
    /// Static geometry merged into few meshes: one set per square tile of the map, so a view draws
    /// only the tiles in front of it, each set split where the 16-bit index limit requires.
    /// </summary>
    private sealed class MeshChunks(string name, List<Mesh> into)
    {
        private const int TilesPerSide = (StreetPlan.Blocks + TileBlocks - 1) / TileBlocks;
        private readonly MeshBuilder?[] _builders = new MeshBuilder?[TilesPerSide * TilesPerSide];
        private readonly int[] _parts = new int[TilesPerSide * TilesPerSide];

        /// <summary>Where the tiles meet along either axis, the outer edges pushed out to ±<paramref name="outer"/>.</summary>
        public static float[] TileEdges(float outer)
        {
            var edges = new float[TilesPerSide + 1];
            for (var k = 0; k <= TilesPerSide; k++)
            {
                edges[k] = k == 0 ? -outer : k == TilesPerSide ? outer : -StreetPlan.HalfExtent + k * StreetPlan.Pitch * TileBlocks;
            }
            return edges;
        }

        /// <summary>The builder for the next part anchored at <paramref name="p"/>; a new mesh starts when its tile's is nearly full.</summary>
        public MeshBuilder At(Vector3 p) => At(p.X, p.Z);

        public MeshBuilder At(float x, float z) => Builder(TileOf(x) * TilesPerSide + TileOf(z));

        private static int TileOf(float v) =>
            Math.Clamp((int)MathF.Floor((v + StreetPlan.HalfExtent) / (StreetPlan.Pitch * TileBlocks)), 0, TilesPerSide - 1);

        private MeshBuilder Builder(int tile)
        {
            var b = _builders[tile];
            if (b != null && b.VertexCount > 60000)
            {
                Flush(tile);
                b = null;
            }
            return b ?? (_builders[tile] = new MeshBuilder());
        }

        private void Flush(int tile)
        {
            var b = _builders[tile];
            if (b != null && b.VertexCount > 0)
            {
                into.Add(b.Build($"{name}-{tile}-{_parts[tile]++}"));
            }
            _builders[tile] = null;
        }

        public void Finish()
        {
            for (var t = 0; t < _builders.Length; t++)
            {
                Flush(t);
            }
        }
    }
}
