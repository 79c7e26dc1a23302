using System.Numerics;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Rendering;

namespace TorqueTown.Game.City.World;

/// <summary>
/// Where the city's buildings, trees, lamps and walls stand on the blocks of its <see cref="StreetPlan"/>,
/// and the city's merged meshes; built once and shared by every visit.
/// </summary>
internal sealed class CityLayout
{
    public readonly record struct Solid(Vector3 Center, Vector3 Size, Color Color);

    public List<Solid> Solids { get; } = new();

    private readonly List<(Vector3 Center, float Radius, float Height)> _trees = new();
    /// <summary>A lamp post's pole: its width and height.</summary>
    public const float LampWidth = 0.22f;
    public const float LampHeight = 6f;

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

    /// <summary>The buildings of every block that is not a park, the park's trees, and the walls; the same seed gives the same city.</summary>
    public static CityLayout Make(StreetPlan streets, int seed)
    {
        var plan = new CityLayout(streets);
        var random = new RandomSource(seed);
        var h = StreetPlan.HalfExtent;
        for (var bx = 0; bx < StreetPlan.Blocks; bx++)
        {
            for (var bz = 0; bz < StreetPlan.Blocks; bz++)
            {
                var centre = StreetPlan.BlockCentre(bx, bz);
                var cx = centre.X;
                var cz = centre.Z;
                if (streets.IsPark(bx, bz))
                {
                    for (var t = 0; t < 10; t++)
                    {
                        plan._trees.Add((new Vector3(cx + random.Range(-26f, 26f), 0, cz + random.Range(-26f, 26f)), random.Range(2f, 3.5f), random.Range(5f, 9f)));
                    }
                    continue;
                }
                // Four lots a block, each with one building of its own height.
                for (var lot = 0; lot < 4; lot++)
                {
                    var lx = cx + ((lot & 1) == 0 ? -1 : 1) * 15.5f;
                    var lz = cz + ((lot & 2) == 0 ? -1 : 1) * 15.5f;
                    var w = random.Range(18f, 27f);
                    var d = random.Range(18f, 27f);
                    var tall = random.Range(0, 5) == 0;
                    var height = tall ? random.Range(45f, 95f) : random.Range(9f, 36f);
                    var shade = random.Range(0.5f, 0.9f);
                    var tint = random.Range(0, 4) switch
                    {
                        0 => new Color(shade, shade * 0.92f, shade * 0.82f),
                        1 => new Color(shade * 0.85f, shade * 0.9f, shade),
                        2 => new Color(shade * 0.95f, shade * 0.8f, shade * 0.72f),
                        _ => new Color(shade, shade, shade),
                    };
                    plan.Solids.Add(new Solid(new Vector3(lx, height / 2, lz), new Vector3(w, height, d), tint));
                }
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

    public List<Mesh> BuildMeshes()
    {
        var meshes = new List<Mesh>();
        var h = StreetPlan.HalfExtent;

        var ground = new MeshChunks("city-ground", meshes);
        ground.Next.Box(new Vector3(0, -0.1f, 0), new Vector3(h * 2 + 200, 0.2f, h * 2 + 200), new Color(0.22f, 0.23f, 0.25f));
        var line = new Color(0.95f, 0.92f, 0.7f);
        for (var i = 0; i <= StreetPlan.Blocks; i++)
        {
            var c = -h + i * StreetPlan.Pitch;
            for (var s = -h; s < h; s += 8f)
            {
                FlatUp(ground.Next, c - 0.125f, s + 0.25f, c + 0.125f, s + 3.75f, line);
                FlatUp(ground.Next, s + 0.25f, c - 0.125f, s + 3.75f, c + 0.125f, line);
            }
        }
        ground.Finish();

        var blocks = new MeshChunks("city-blocks", meshes);
        var sidewalk = new Color(0.62f, 0.62f, 0.6f);
        var grass = new Color(0.35f, 0.56f, 0.3f);
        for (var bx = 0; bx < StreetPlan.Blocks; bx++)
        {
            for (var bz = 0; bz < StreetPlan.Blocks; bz++)
            {
                var centre = StreetPlan.BlockCentre(bx, bz);
                var cx = centre.X;
                var cz = centre.Z;
                var isPark = Streets.IsPark(bx, bz);
                blocks.Next.Box(new Vector3(cx, 0.07f, cz), new Vector3(StreetPlan.BlockSize, 0.14f, StreetPlan.BlockSize), sidewalk);
                blocks.Next.Box(new Vector3(cx, 0.15f, cz), new Vector3(StreetPlan.BlockSize - 2 * StreetPlan.Sidewalk, 0.04f, StreetPlan.BlockSize - 2 * StreetPlan.Sidewalk), isPark ? grass : new Color(0.5f, 0.5f, 0.5f));
            }
        }
        var pole = new Color(0.28f, 0.3f, 0.33f);
        foreach (var lamp in LampPosts())
        {
            blocks.Next.Box(lamp + new Vector3(0, LampHeight / 2, 0), new Vector3(LampWidth, LampHeight, LampWidth), pole);
        }
        foreach (var (center, radius, height) in _trees)
        {
            blocks.Next.CylinderY(center, 0.3f, height * 0.45f, 6, new Color(0.4f, 0.28f, 0.18f), new Color(0.4f, 0.28f, 0.18f));
            blocks.Next.Box(center + new Vector3(0, height * 0.65f, 0), new Vector3(radius * 2, height * 0.55f, radius * 2), new Color(0.22f, 0.48f, 0.22f));
        }
        blocks.Finish();

        var buildings = new MeshChunks("city-buildings", meshes);
        var glow = new MeshChunks("city-glow", meshes);
        var window = new Color(1f, 0.86f, 0.55f);
        foreach (var s in Solids)
        {
            buildings.Next.Box(s.Center, s.Size, s.Color);
            if (s.Size.Y < 8)
            {
                continue;
            }
            // Rows of windows on the two faces along x, lit a warm yellow.
            var floors = (int)(s.Size.Y / 4f) - 1;
            for (var f = 1; f <= floors; f++)
            {
                var y = s.Center.Y - s.Size.Y / 2 + f * 4f;
                var x0 = s.Center.X - s.Size.X * 0.4f;
                var x1 = s.Center.X + s.Size.X * 0.4f;
                var back = s.Center.Z - s.Size.Z / 2 - 0.05f;
                var front = s.Center.Z + s.Size.Z / 2 + 0.05f;
                glow.Next.Quad(new Vector3(x1, y - 0.6f, back), new Vector3(x0, y - 0.6f, back), new Vector3(x0, y + 0.6f, back), new Vector3(x1, y + 0.6f, back), window);
                glow.Next.Quad(new Vector3(x0, y - 0.6f, front), new Vector3(x1, y - 0.6f, front), new Vector3(x1, y + 0.6f, front), new Vector3(x0, y + 0.6f, front), window);
            }
        }
        var lampLight = new Color(1f, 0.95f, 0.8f);
        foreach (var lamp in LampPosts())
        {
            glow.Next.Box(lamp + new Vector3(0, 6.1f, 0), new Vector3(0.7f, 0.25f, 0.7f), lampLight);
        }
        buildings.Finish();
        glow.Finish();
        return meshes;
    }

    /// <summary>A flat marking facing up, from (x0, z0) to (x1, z1), just above the road.</summary>
    private static void FlatUp(MeshBuilder b, float x0, float z0, float x1, float z1, Color colour) =>
        b.Quad(new Vector3(x0, 0.012f, z0), new Vector3(x0, 0.012f, z1), new Vector3(x1, 0.012f, z1), new Vector3(x1, 0.012f, z0), colour);

    /// <summary>Static geometry merged into as few meshes as the 16-bit index limit allows.</summary>
    private sealed class MeshChunks(string name, List<Mesh> into)
    {
        private MeshBuilder _builder = new();
        private int _part;

        /// <summary>The builder to add the next part to; a new mesh starts when this one is nearly full.</summary>
        public MeshBuilder Next
        {
            get
            {
                if (_builder.VertexCount > 60000)
                {
                    Finish();
                    _builder = new MeshBuilder();
                }
                return _builder;
            }
        }

        public void Finish()
        {
            if (_builder.VertexCount > 0)
            {
                into.Add(_builder.Build(name + "-" + _part++));
            }
        }
    }
}
