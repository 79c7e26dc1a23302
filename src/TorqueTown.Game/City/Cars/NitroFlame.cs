using System.Numerics;
using TorqueTown.Game.City.Effects;
using TorqueTown.Game.Content.Cars;
using TorqueTown.Platform.Assets;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Rendering;
using TorqueTown.Platform.Vehicles;

namespace TorqueTown.Game.City.Cars;

/// <summary>
/// The nitro's burn at the tail pipes: while the car's nitro burns, a flickering flame out of each
/// pipe, a blue-white core that turns orange and then red toward its ragged tip, made of soft
/// glowing quads that face the camera, all the car's flames in one batch (fewer quads at Low).
/// </summary>
public sealed class NitroFlame : Component
{
    public const string ObjectName = "NitroFlames";

    /// <summary>How long a flame reaches behind its pipe, in metres, before it flickers.</summary>
    public const float Length = 1.3f;

    private static readonly Color Core = new(0.62f, 0.78f, 1f, 1f);
    private static readonly Color Plume = new(1f, 0.55f, 0.14f, 1f);
    private static readonly Color Tip = new(0.95f, 0.22f, 0.05f, 1f);

    /// <summary>The car whose burn this shows.</summary>
    public CarController? car;

    /// <summary>The flames, one a pipe, at the pipes' mouths; their common parent is this component's object.</summary>
    public List<SceneObject> flames = new();

    /// <summary>The flames' quads.</summary>
    public EffectBatch? batch;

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
        if (batch == null)
        {
            return;
        }
        if (!burning)
        {
            batch.Count = 0;
            return;
        }
        var per = Math.Clamp(EffectLevel.For(Engine.Quality.CurrentIndex).FlameQuads, 1, EffectLevel.MostFlameQuads);
        var t = Engine.Clock.Time;
        var back = Vector3.Transform(Vector3.UnitZ, Transform.Rotation);
        var quads = batch.Quads;
        var n = 0;
        for (var i = 0; i < flames.Count && n + per <= quads.Length; i++)
        {
            var mouth = flames[i].Transform.Position;
            var flicker = 0.8f + 0.2f * MathF.Sin(t * 47f + i * 2.1f) + 0.12f * MathF.Sin(t * 83f + i);
            var reach = Length * flicker;
            for (var k = 0; k < per; k++)
            {
                // From the core at the mouth (k = 0) to the tip: soft glowing puffs that face the
                // camera, so the flame reads from behind the car as well as from its side.
                var s = per == 1 ? 0.3f : k / (float)(per - 1);
                var wobble = 0.08f * MathF.Sin(t * 61f + k * 1.7f + i);
                ref var q = ref quads[n++];
                q.Centre = mouth + back * (0.05f + reach * s) + Vector3.UnitY * (0.12f * s);
                q.Along = Vector3.Zero;
                q.Size = (0.16f + 0.16f * MathF.Sin(MathF.PI * (0.2f + 0.65f * s))) * (1f + wobble) * (1f - 0.35f * s * s);
                var colour = s < 0.4f ? Color.Lerp(Core, Plume, s / 0.4f) : Color.Lerp(Plume, Tip, (s - 0.4f) / 0.6f);
                q.Color = colour.WithAlpha((1f - 0.6f * s) * (0.9f + wobble));
            }
        }
        batch.Count = n;
    }

    /// <summary>Adds the flames at the design's tail pipes under <paramref name="root"/>, hidden.</summary>
    public static NitroFlame AddTo(AssetStore assets, SceneObject root, CarDesign design, CarController car)
    {
        var meshes = CarCatalogue.MeshesFor(assets, design);
        var holder = new SceneObject(ObjectName);
        holder.Transform.SetParent(root.Transform, false);
        var flame = holder.AddComponent<NitroFlame>();
        flame.car = car;
        var batch = holder.AddComponent<EffectBatch>();
        batch.Facing = EffectFacing.Camera;
        batch.Blend = EffectBlend.Additive;
        batch.Roundness = 1f;
        batch.Order = 30;
        batch.EnsureCapacity(Math.Max(1, meshes.ExhaustTips.Length) * EffectLevel.MostFlameQuads);
        flame.batch = batch;
        for (var i = 0; i < meshes.ExhaustTips.Length; i++)
        {
            var obj = new SceneObject("Flame");
            obj.Transform.SetParent(holder.Transform, false);
            obj.Transform.LocalPosition = meshes.ExhaustTips[i];
            obj.SetActive(false);
            flame.flames.Add(obj);
        }
        return flame;
    }
}
