using System.Numerics;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Rendering;

namespace TorqueTown.Game.Content.Cars;

/// <summary>
/// Builds the meshes of one car design. The lower body is lofted through cross-sections along
/// the car (bevelled at the sill and the shoulder, lifted over the wheels into arches); the cabin
/// is lofted through three rings, from the waist to the roof. Glass, trim and lights sit a few
/// millimetres outside the painted surfaces. Each part has its file: the lower body's shell,
/// the cabin, the glass, the wheel arches, the front and back, the sides, the extras of each
/// shape, and the surface helpers they share.
/// </summary>
internal sealed partial class CarModelBuilder
{
    private const float SkirtInset = 0.05f;
    private const float LowerTuck = 0.03f;
    private const float NoseLength = 0.18f;
    private const float TailSlope = 0.16f;
    private const float FrontLift = 0.1f;
    private const float RearLift = 0.08f;
    private const float MinThickness = 0.06f;
    private const float SurroundLift = 0.006f;
    private const float GlassLift = 0.012f;
    private const float DecalLift = 0.008f;
    private const float PillarGap = 0.085f;
    private const float FrontCorner = 0.13f;
    private const float RearCorner = 0.1f;

    private static readonly Color Paint = Color.White;
    private static readonly Color Black = new(0.045f, 0.045f, 0.05f);
    private static readonly Color Plastic = new(0.1f, 0.1f, 0.11f);
    private static readonly Color Liner = new(0.05f, 0.05f, 0.055f);
    private static readonly Color Seam = new(0.16f, 0.16f, 0.17f);
    private static readonly Color Glass = new(0.15f, 0.2f, 0.28f);
    private static readonly Color Chrome = new(0.78f, 0.8f, 0.83f);
    private static readonly Color RailGrey = new(0.32f, 0.33f, 0.35f);
    private static readonly Color Plate = new(0.92f, 0.92f, 0.86f);
    private static readonly Color Grille = new(0.07f, 0.075f, 0.08f);
    private static readonly Color Headlight = new(1f, 0.97f, 0.86f);
    // A rear lamp is a deep red at rest, so by daylight it reads dimmer than the same lamp lit by the brakes.
    private static readonly Color TailLight = new(0.44f, 0.025f, 0.025f);
    private static readonly Color ReverseLight = new(0.86f, 0.87f, 0.9f);
    private static readonly Color Indicator = new(1f, 0.55f, 0.08f);

    private readonly CarDesign _d;
    private readonly MeshBuilder _body = new();
    private readonly MeshBuilder _trim = new();
    private readonly MeshBuilder _glass = new();
    private readonly MeshBuilder _lights = new();
    private readonly MeshBuilder _rearLights = new();
    private readonly MeshBuilder _reverseLights = new();
    private readonly List<Vector2> _topLine = new();
    private readonly List<Section> _sections = new();
    private readonly List<float> _doorLines = new();
    private readonly List<Vector3> _exhaustTips = new();
    private readonly float _front;
    private readonly float _rear;
    private readonly float _rearFace;
    private readonly float _halfWidth;
    private readonly float _archRadius;
    private readonly float _archY;
    private readonly float[] _axles;
    private Vector3[] _ring0 = [];
    private Vector3[] _ring1 = [];
    private Vector3[] _ring2 = [];
    private Vector3 _cabinCentre;

    private readonly record struct Section(float Z, float Yb, float Yt, float Hw);

    public CarModelBuilder(CarDesign design)
    {
        _d = design;
        _front = -design.Length * 0.5f;
        _rear = design.Length * 0.5f;
        _halfWidth = design.Width * 0.5f;
        _axles = [-design.WheelBase * 0.5f + design.AxleShift, design.WheelBase * 0.5f + design.AxleShift];
        _archRadius = design.WheelRadius + design.ArchGap;
        _archY = design.WheelRadius + 0.015f;
        _rearFace = design.BedFloor > 0 ? _rear + 0.006f : _rear;
        BuildTopLine();
    }

    public CarMeshSet Build()
    {
        BuildSections();
        LoftBody();
        BuildCabin();
        BuildGlass();
        BuildArchLiners();
        BuildFront();
        BuildRear();
        BuildSides();
        BuildShapeExtras();
        var name = _d.TemplateName;
        return new CarMeshSet
        {
            Body = _body.Build(name + "_body"),
            Trim = _trim.Build(name + "_trim"),
            Glass = _glass.Build(name + "_glass"),
            Lights = _lights.Build(name + "_lights"),
            RearLights = _rearLights.Build(name + "_rear_lights"),
            ReverseLights = _reverseLights.Build(name + "_reverse_lights"),
            WheelCentres = WheelCentres(),
            ExhaustTips = _exhaustTips.ToArray(),
        };
    }

    private Vector3[] WheelCentres()
    {
        var result = new Vector3[4];
        for (var axle = 0; axle < 2; axle++)
        {
            var z = _axles[axle];
            var x = HalfWidthAt(z) - _d.WheelWidth * 0.5f - 0.02f;
            result[axle * 2] = new Vector3(-x, _d.WheelRadius, z);
            result[axle * 2 + 1] = new Vector3(x, _d.WheelRadius, z);
        }
        return result;
    }
}
