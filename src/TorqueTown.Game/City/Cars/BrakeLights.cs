using TorqueTown.Game.Content.Cars;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Rendering;
using TorqueTown.Platform.Vehicles;

namespace TorqueTown.Game.City.Cars;

/// <summary>
/// The rear lights of a drivable car: they burn bright red while the brakes are held, and the
/// reversing lights come on while the car backs. Each car lights its own copies of the lamps'
/// materials, so one car braking leaves every other car's lights as they are.
/// </summary>
public sealed class BrakeLights : Component
{
    /// <summary>A brake light's glow: the lamp shows as its own colour, unshaded, by day and by night.</summary>
    public const float BrakingGlow = 1f;

    /// <summary>What a lit brake light's colour is multiplied by: its deep red turns bright red.</summary>
    public static readonly Color BrakingTint = new(2.25f, 1.6f, 1.6f);

    /// <summary>The reversing lights' glow while the car backs.</summary>
    public const float ReversingGlow = 1f;

    /// <summary>The brake pedal below this counts as let go.</summary>
    private const float PedalThreshold = 0.05f;

    public CarController? car;

    public MeshRenderer? rearLights;

    public MeshRenderer? reverseLights;

    private Material? _rear;
    private Material? _reverse;
    private float _rearGlow;
    private Color _rearTint;
    private float _reverseGlow;
    private bool _braking;
    private bool _backing;

    /// <summary>True while the brake lights are lit.</summary>
    public bool Braking => _braking;

    /// <summary>True while the reversing lights are lit.</summary>
    public bool Backing => _backing;

    /// <summary>This car's own rear-light material (null before the car starts).</summary>
    public Material? RearMaterial => _rear;

    public Material? ReverseMaterial => _reverse;

    protected override void OnStarted()
    {
        if (rearLights != null)
        {
            _rear = rearLights.Materials[0];
            _rearGlow = _rear.Emission;
            _rearTint = _rear.Color;
        }
        if (reverseLights != null)
        {
            _reverse = reverseLights.Materials[0];
            _reverseGlow = _reverse.Emission;
        }
    }

    protected override void OnLateFrame()
    {
        if (car == null)
        {
            return;
        }
        var braking = car.BrakePedal > PedalThreshold;
        if (braking != _braking)
        {
            _braking = braking;
            if (_rear != null)
            {
                _rear.Emission = braking ? BrakingGlow : _rearGlow;
                _rear.Color = braking ? _rearTint * BrakingTint : _rearTint;
            }
        }
        var backing = car.IsReversing && car.ForwardSpeedKmh < -0.5f;
        if (backing != _backing)
        {
            _backing = backing;
            if (_reverse != null)
            {
                _reverse.Emission = backing ? ReversingGlow : _reverseGlow;
            }
        }
    }

    /// <summary>Adds the brake lights to a drivable car built from its template.</summary>
    public static BrakeLights AddTo(SceneObject root, CarController car)
    {
        var lights = root.AddComponent<BrakeLights>();
        lights.car = car;
        lights.rearLights = root.Find("Details/" + CarCatalogue.RearLightsName)?.GetComponent<MeshRenderer>();
        lights.reverseLights = root.Find("Details/" + CarCatalogue.ReverseLightsName)?.GetComponent<MeshRenderer>();
        return lights;
    }
}
