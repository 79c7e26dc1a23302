using System.Numerics;
using TorqueTown.Platform.Assets;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Physics;
using TorqueTown.Platform.Rendering;

namespace TorqueTown.Game.City.World;

/// <summary>
/// The city's props drawn in batches: one mesh for each kind, drawn at every place the layout gives
/// it in one call, small props only near the camera. Props stand on sidewalks and in parks; each
/// has a collider of its trunk, post or body, so a car stops or glances off it as off a wall, while
/// the leaves and the sign's plate above stay out of the way. The chase camera passes through them.
/// </summary>
public static class CityProps
{
    /// <summary>The object that holds one batch of each kind, under the city.</summary>
    public const string ObjectName = "Props";

    /// <summary>A vertex in this colour takes the paint of its prop (a tree's leaves, a sign's plate).</summary>
    private static readonly Color Painted = new(1f, 1f, 1f, 0f);

    /// <summary>Builds one batch for each kind of prop in the layout under <paramref name="parent"/>.</summary>
    public static SceneObject Install(Scene scene, SceneObject parent, CityLayout layout)
    {
        var root = scene.CreateObject(ObjectName, parent);
        var assets = scene.Engine.Assets;
        var material = new Material("city-props", Color.White, specular: 0.12f);
        foreach (var kind in Enum.GetValues<PropKind>())
        {
            var count = 0;
            foreach (var p in layout.Props)
            {
                count += p.Kind == kind ? 1 : 0;
            }
            if (count == 0)
            {
                continue;
            }
            var set = scene.CreateObject(kind.ToString(), root).AddComponent<MeshInstances>();
            set.Mesh = MeshOf(assets, kind);
            set.Material = material;
            set.CastsShadow = false;
            set.Radius = kind == PropKind.Tree ? 6f : 2f;
            set.DrawDistance = kind == PropKind.Tree ? 240f : 120f;
            set.EnsureCapacity(count);
            foreach (var p in layout.Props)
            {
                if (p.Kind != kind)
                {
                    continue;
                }
                set.Transforms[set.Count] = Matrix4x4.CreateScale(p.Scale) * Matrix4x4.CreateRotationY(p.Yaw) * Matrix4x4.CreateTranslation(p.Position);
                set.Paints[set.Count] = p.Paint;
                set.Count++;
            }
        }
        return root;
    }

    /// <summary>
    /// Gives every prop of the layout a box collider of its solid part, sized and turned with it: the
    /// colliders of one kind sit together on one object under <paramref name="parent"/>, named after the
    /// kind, so the city's props (nearly three thousand) add five objects to the scene rather than one each.
    /// </summary>
    public static void InstallColliders(Scene scene, SceneObject parent, CityLayout layout)
    {
        foreach (var kind in Enum.GetValues<PropKind>())
        {
            SceneObject? holder = null;
            var (centre, size) = BodyOf(kind);
            foreach (var p in layout.Props)
            {
                if (p.Kind != kind)
                {
                    continue;
                }
                holder ??= scene.CreateObject(kind.ToString(), parent);
                var (c, s) = Turned(centre, size, p.Yaw);
                var box = holder.AddComponent<BoxCollider>();
                box.Center = p.Position + c * p.Scale;
                box.Size = s * p.Scale;
                // Trunks and posts are thin and the rest low: the camera would only jump in front of them.
                box.StopsCamera = false;
            }
        }
    }

    /// <summary>
    /// A box turned by <paramref name="yaw"/> about its foot, as the box around it lined up with the
    /// city. The props that are not square seen from above (benches, hydrants, signs) stand square to
    /// a street, so their box stays tight; a square one (a trunk, a bin) keeps its size at any turn.
    /// </summary>
    private static (Vector3 Centre, Vector3 Size) Turned(Vector3 centre, Vector3 size, float yaw)
    {
        var turn = Matrix4x4.CreateRotationY(yaw);
        var c = Vector3.Transform(centre, turn);
        if (size.X == size.Z)
        {
            return (c, size);
        }
        var cos = MathF.Abs(MathF.Cos(yaw));
        var sin = MathF.Abs(MathF.Sin(yaw));
        return (c, new Vector3(cos * size.X + sin * size.Z, size.Y, sin * size.X + cos * size.Z));
    }

    /// <summary>The box of the part of a prop a car meets, about its foot (unscaled, unturned): a tree's trunk, a sign's post, a bench, a bin or a hydrant whole.</summary>
    public static (Vector3 Centre, Vector3 Size) BodyOf(PropKind kind) => kind switch
    {
        PropKind.Tree => (new Vector3(0, 1.6f, 0), new Vector3(0.4f, 3.2f, 0.4f)),
        PropKind.Bench => (new Vector3(0, 0.48f, 0.05f), new Vector3(1.64f, 0.96f, 0.5f)),
        PropKind.Bin => (new Vector3(0, 0.465f, 0), new Vector3(0.6f, 0.93f, 0.6f)),
        PropKind.Hydrant => (new Vector3(0, 0.36f, 0), new Vector3(0.52f, 0.72f, 0.4f)),
        _ => (new Vector3(0, 1.3f, 0), new Vector3(0.1f, 2.6f, 0.1f)),
    };

    /// <summary>The mesh of one kind of prop, made once for the engine.</summary>
    public static Mesh MeshOf(AssetStore assets, PropKind kind) =>
        assets.GetOrCreate("city/meshes/prop-" + kind.ToString().ToLowerInvariant(), () => Build(kind));

    private static Mesh Build(PropKind kind)
    {
        var b = new MeshBuilder();
        switch (kind)
        {
            case PropKind.Tree:
            {
                var bark = new Color(0.36f, 0.26f, 0.18f);
                b.CylinderY(Vector3.Zero, 0.2f, 3.2f, 5, bark, bark);
                Crown(b, new Vector3(0, 4.4f, 0), 2.1f, 1.9f, 7);
                Crown(b, new Vector3(0.6f, 5.6f, 0.3f), 1.4f, 1.3f, 6);
                break;
            }
            case PropKind.Bench:
            {
                // Faces -z: the seat, the back behind it, two cast-iron ends.
                var wood = new Color(0.58f, 0.4f, 0.24f);
                var iron = new Color(0.16f, 0.17f, 0.18f);
                b.Box(new Vector3(0, 0.46f, 0), new Vector3(1.7f, 0.07f, 0.46f), wood);
                b.Box(new Vector3(0, 0.78f, 0.22f), new Vector3(1.7f, 0.36f, 0.06f), wood);
                b.Box(new Vector3(-0.75f, 0.4f, 0.05f), new Vector3(0.07f, 0.8f, 0.5f), iron);
                b.Box(new Vector3(0.75f, 0.4f, 0.05f), new Vector3(0.07f, 0.8f, 0.5f), iron);
                break;
            }
            case PropKind.Bin:
            {
                var green = new Color(0.16f, 0.3f, 0.22f);
                b.CylinderY(Vector3.Zero, 0.27f, 0.85f, 8, green, new Color(0.1f, 0.12f, 0.1f));
                b.CylinderY(new Vector3(0, 0.85f, 0), 0.3f, 0.08f, 8, new Color(0.12f, 0.2f, 0.15f), new Color(0.12f, 0.2f, 0.15f));
                break;
            }
            case PropKind.Hydrant:
            {
                var red = new Color(0.82f, 0.14f, 0.1f);
                b.CylinderY(Vector3.Zero, 0.17f, 0.62f, 8, red, red);
                b.CylinderY(new Vector3(0, 0.62f, 0), 0.2f, 0.1f, 8, red, new Color(0.9f, 0.85f, 0.2f));
                b.Box(new Vector3(0, 0.42f, 0), new Vector3(0.52f, 0.1f, 0.1f), red);
                break;
            }
            default:
            {
                // A traffic sign: a grey pole and a painted plate with a white face.
                var steel = new Color(0.6f, 0.62f, 0.64f);
                b.Box(new Vector3(0, 1.3f, 0), new Vector3(0.07f, 2.6f, 0.07f), steel);
                b.Box(new Vector3(0, 2.3f, 0.05f), new Vector3(0.66f, 0.66f, 0.04f), Painted);
                b.Box(new Vector3(0, 2.3f, 0.075f), new Vector3(0.38f, 0.1f, 0.02f), Color.White);
                b.Box(new Vector3(0, 2.3f, 0.025f), new Vector3(0.66f, 0.66f, 0.01f), steel);
                break;
            }
        }
        return b.Build("city-prop-" + kind.ToString().ToLowerInvariant());
    }

    /// <summary>A lump of leaves: a many-sided double cone, taking the tree's paint.</summary>
    private static void Crown(MeshBuilder b, Vector3 centre, float radius, float halfHeight, int sides)
    {
        var top = centre + new Vector3(0, halfHeight * 1.1f, 0);
        var bottom = centre - new Vector3(0, halfHeight * 0.8f, 0);
        for (var i = 0; i < sides; i++)
        {
            var a0 = MathF.Tau * i / sides;
            var a1 = MathF.Tau * (i + 1) / sides;
            var p0 = centre + new Vector3(MathF.Cos(a0) * radius, 0, MathF.Sin(a0) * radius);
            var p1 = centre + new Vector3(MathF.Cos(a1) * radius, 0, MathF.Sin(a1) * radius);
            b.Triangle(top, p1, p0, Painted);
            b.Triangle(bottom, p0, p1, Painted);
        }
    }
}
