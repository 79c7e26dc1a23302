using System.Numerics;
using TorqueTown.Game.Content.Cars;
using TorqueTown.Platform.Assets;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Rendering;
using TorqueTown.Platform.Vehicles;

namespace TorqueTown.Game.City.Cars;

/// <summary>
/// The nitro's burn at the tail pipes: a glowing flame at each pipe that shows only while the
/// car's nitro burns, and flickers in length.
/// </summary>
public sealed class NitroFlame : Component
{
    public const string ObjectName = "NitroFlames";

    /// <summary>The car whose burn this shows.</summary>
    public CarController? car;

    /// <summary>The flames, one a pipe; their common parent is this component's object.</summary>
    public List<SceneObject> flames = new();

    private bool _shown;

    /// <summary>True while the flames show.</summary>
    public bool Shown => _shown;

    protected override void OnLateFrame()
    {
        var burning = car != null && car.NitroActive;
        if (burning != _shown)
        {
            _shown = burning;
            for (var i = 0; i < flames.Count; i++)
            {
                flames[i].SetActive(burning);
            }
        }
        if (burning)
        {
            var t = Engine.Clock.Time;
            for (var i = 0; i < flames.Count; i++)
            {
                var flicker = 0.8f + 0.2f * MathF.Sin(t * 47f + i * 2.1f) + 0.12f * MathF.Sin(t * 83f + i);
                flames[i].Transform.LocalScale = new Vector3(1f, 1f, flicker);
            }
        }
    }

    /// <summary>Adds the flames at the design's tail pipes under <paramref name="root"/>, hidden.</summary>
    public static NitroFlame AddTo(AssetStore assets, SceneObject root, CarDesign design, CarController car)
    {
        var meshes = CarCatalogue.MeshesFor(assets, design);
        var mesh = assets.GetOrCreate("meshes/nitro-flame", BuildMesh);
        var holder = new SceneObject(ObjectName);
        holder.Transform.SetParent(root.Transform, false);
        var flame = holder.AddComponent<NitroFlame>();
        flame.car = car;
        var material = new Material("NitroFlame", Color.White, specular: 0f, emission: 1f);
        for (var i = 0; i < meshes.ExhaustTips.Length; i++)
        {
            var obj = new SceneObject("Flame");
            obj.Transform.SetParent(holder.Transform, false);
            obj.Transform.LocalPosition = meshes.ExhaustTips[i];
            var renderer = obj.AddComponent<MeshRenderer>();
            renderer.Mesh = mesh;
            renderer.Material = material;
            renderer.CastsShadow = false;
            obj.SetActive(false);
            flame.flames.Add(obj);
        }
        return flame;
    }

    /// <summary>A flame pointing backwards (+z) from its origin: a blue-white core inside an orange plume that narrows to its tip.</summary>
    private static Mesh BuildMesh()
    {
        var mb = new MeshBuilder();
        var plume = new Color(1f, 0.55f, 0.12f);
        var core = new Color(0.75f, 0.88f, 1f);
        mb.Box(new Vector3(0, 0, 0.2f), new Vector3(0.2f, 0.2f, 0.4f), plume);
        mb.Box(new Vector3(0, 0, 0.55f), new Vector3(0.14f, 0.14f, 0.32f), plume);
        mb.Box(new Vector3(0, 0, 0.82f), new Vector3(0.08f, 0.08f, 0.24f), new Color(1f, 0.35f, 0.08f));
        mb.Box(new Vector3(0, 0, 0.14f), new Vector3(0.23f, 0.1f, 0.26f), core);
        mb.Box(new Vector3(0, 0, 0.14f), new Vector3(0.1f, 0.23f, 0.26f), core);
        return mb.Build("nitro-flame");
    }
}
