using System.Numerics;
using TorqueTown.Game.City.Destinations;
using TorqueTown.Game.City.Levels;
using TorqueTown.Game.City.World;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Rendering;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Game.City.Hud;

/// <summary>
/// The corner map of the city, drawn from its <see cref="StreetPlan"/>: the streets, blocks and parks
/// around the player's car, turning with the car (or north up, as the player chose), the car's heading,
/// the way to the next checkpoint along the streets, and the checkpoint's and the destinations' markers,
/// held on the map's rim only while they lie beyond it. Other parts of the city can show their own
/// points as dots (<see cref="Dots"/>). It gives the player's car the marker object "PlayerIcon(Clone)".
/// </summary>
public sealed class Minimap : Component
{
    public const string PlayerIconName = CityDestination.PlayerIconName;
    public const string DestinationIconName = CityDestination.MapIconName;

    /// <summary>Half the side of the city's picture, in metres, about the city's centre.</summary>
    public const float PictureHalfExtent = StreetPlan.HalfExtent + StreetPlan.StreetWidth;

    /// <summary>Map units (canvas units of the reference screen) for a metre of the city.</summary>
    public float unitsPerMetre = 0.4f;

    /// <summary>True: north stays up and the car's marker turns; false: the map turns so that the car drives up.</summary>
    public bool northUp;

    /// <summary>The clipped square the map shows through; its centre is the car.</summary>
    public RectTransform? view;

    /// <summary>The city's picture, turned and moved under the view.</summary>
    public RectTransform? map;

    public RectTransform? playerMarker;
    public RectTransform? checkpointMarker;
    public Image? checkpointLook;
    public Color checkpointColor = new(0.25f, 0.9f, 1f);
    public Color finishColor = new(0.3f, 1f, 0.45f);
    public RectTransform? northMarker;
    public Image? destinationMarkerTemplate;

    /// <summary>The route's segments on the map, made once; as many are shown as the route has legs.</summary>
    public RectTransform?[] routeSegments = Array.Empty<RectTransform?>();

    public float routeWidth = 5f;
    public RouteGuide? guide;

    /// <summary>The dots' images on the map, made once (see <see cref="Dots"/>).</summary>
    public RectTransform?[] dotMarkers = Array.Empty<RectTransform?>();

    private readonly List<(Transform World, RectTransform Marker)> _destinations = new();
    private SceneObject? _playerIcon;
    private bool _lookedUp;
    private float _turn;
    private Vector3 _centre;
    private int _shownDots;
    private int _shownSegments;

    /// <summary>
    /// World positions to show as small dots on the map (traffic, say): write the first
    /// <see cref="DotCount"/> of them each frame. The array is made with the map and never grows.
    /// </summary>
    public Vector3[] Dots { get; private set; } = Array.Empty<Vector3>();

    /// <summary>How many of <see cref="Dots"/> are shown (at most their number).</summary>
    public int DotCount { get; set; }

    /// <summary>Gives the map its dots' images, one for each dot it can show; called by the map's builder.</summary>
    public void MakeDots(RectTransform?[] markers)
    {
        dotMarkers = markers;
        Dots = new Vector3[markers.Length];
    }

    /// <summary>The angle the map is turned by now, in degrees counter-clockwise (0 with north up).</summary>
    public float TurnDegrees => _turn;

    protected override void OnLateFrame()
    {
        if (map == null || view == null)
        {
            return;
        }
        if (!_lookedUp)
        {
            _lookedUp = true;
            FindDestinations();
        }
        var car = Engine.Vehicles.PlayerVehicle;
        if (car == null)
        {
            return;
        }
        if (_playerIcon == null || _playerIcon.IsDestroyed)
        {
            _playerIcon = Scene!.CreateObject(PlayerIconName, car.SceneObject);
        }
        _centre = car.Transform.Position;
        var forward = car.Transform.Forward;
        // Clockwise from north, as the map shows it.
        var heading = forward.X * forward.X + forward.Z * forward.Z > 1e-6f ? MathF.Atan2(forward.X, -forward.Z) * (180f / MathF.PI) : 0f;
        _turn = northUp ? 0f : heading;

        var size = PictureHalfExtent * 2 * unitsPerMetre;
        var u = (_centre.X + PictureHalfExtent) * unitsPerMetre;
        var v = (_centre.Z + PictureHalfExtent) * unitsPerMetre;
        map.AnchorMin = new Vector2(0.5f, 0.5f);
        map.AnchorMax = new Vector2(0.5f, 0.5f);
        map.SizeDelta = new Vector2(size, size);
        map.Pivot = new Vector2(u / size, v / size);
        map.AnchoredPosition = Vector2.Zero;
        map.LocalRotation = Roll(_turn);

        if (playerMarker != null)
        {
            playerMarker.LocalRotation = Roll(northUp ? -heading : 0f);
        }
        if (northMarker != null)
        {
            var rim = Rim(northMarker);
            var t = _turn * (MathF.PI / 180f);
            northMarker.AnchoredPosition = new Vector2(-MathF.Sin(t), -MathF.Cos(t)) * rim;
        }
        for (var i = 0; i < _destinations.Count; i++)
        {
            var (world, marker) = _destinations[i];
            if (!world.SceneObject.IsDestroyed)
            {
                marker.SceneObject.SetActive(world.SceneObject.ActiveInHierarchy);
                PlaceMarker(marker, world.Position);
            }
        }
        ShowRoute();
        ShowDots();
    }

    private void ShowRoute()
    {
        var route = guide?.Route;
        var hasRoute = guide is { HasRoute: true } && route != null;
        if (checkpointMarker != null)
        {
            checkpointMarker.SceneObject.SetActive(hasRoute);
            if (hasRoute)
            {
                PlaceMarker(checkpointMarker, guide!.Target!.Transform.Position);
                if (checkpointLook != null)
                {
                    checkpointLook.Color = guide.Target.GetComponent<FinishZoneTrigger>() != null ? finishColor : checkpointColor;
                }
            }
        }
        var used = 0;
        if (hasRoute)
        {
            var points = route!.Points;
            var from = route.Head;
            for (var k = route.Next; k < points.Length && used < routeSegments.Length; k++)
            {
                var to = points[k];
                if (Vector2.DistanceSquared(new Vector2(from.X, from.Z), new Vector2(to.X, to.Z)) > 0.01f)
                {
                    Segment(routeSegments[used++], from, to);
                }
                from = to;
            }
        }
        for (var i = used; i < _shownSegments; i++)
        {
            routeSegments[i]?.SceneObject.SetActive(false);
        }
        _shownSegments = used;
    }

    private void ShowDots()
    {
        var count = Math.Clamp(DotCount, 0, dotMarkers.Length);
        for (var i = 0; i < count; i++)
        {
            var dot = dotMarkers[i];
            if (dot != null)
            {
                dot.SceneObject.SetActive(true);
                dot.AnchoredPosition = OnPicture(Dots[i]);
            }
        }
        for (var i = count; i < _shownDots; i++)
        {
            dotMarkers[i]?.SceneObject.SetActive(false);
        }
        _shownDots = count;
    }

    /// <summary>One leg of the route: a rounded bar on the picture from <paramref name="a"/> to <paramref name="b"/>.</summary>
    private void Segment(RectTransform? bar, Vector3 a, Vector3 b)
    {
        if (bar == null)
        {
            return;
        }
        bar.SceneObject.SetActive(true);
        var pa = OnPicture(a);
        var pb = OnPicture(b);
        var d = pb - pa;
        bar.AnchoredPosition = (pa + pb) * 0.5f;
        bar.SizeDelta = new Vector2(d.Length() + routeWidth, routeWidth);
        bar.LocalRotation = Roll(-MathF.Atan2(d.Y, d.X) * (180f / MathF.PI));
    }

    /// <summary>A world point on the city's picture, in picture units from its top left corner (north up).</summary>
    private Vector2 OnPicture(Vector3 world) =>
        new((world.X + PictureHalfExtent) * unitsPerMetre, (world.Z + PictureHalfExtent) * unitsPerMetre);

    /// <summary>Places a marker of the view (upright, not turned with the map) at a world point, held on the rim when it lies beyond it.</summary>
    private void PlaceMarker(RectTransform marker, Vector3 world)
    {
        var offset = ToView(world - _centre, _turn, unitsPerMetre);
        marker.AnchorMin = new Vector2(0.5f, 0.5f);
        marker.AnchorMax = new Vector2(0.5f, 0.5f);
        marker.AnchoredPosition = HoldOnRim(offset, Rim(marker));
    }

    /// <summary>How far from the view's centre a marker's centre may lie, across or down, and stay whole in the view.</summary>
    private float Rim(RectTransform marker)
    {
        var half = view!.SizeDelta * 0.5f;
        var m = marker.SizeDelta * 0.5f;
        return MathF.Min(half.X - m.X, half.Y - m.Y) - 2f;
    }

    /// <summary>
    /// Where a point <paramref name="offset"/> metres from the car (x east, z south) lies on a map turned
    /// <paramref name="turnDegrees"/> counter-clockwise, in view units from its centre (y down).
    /// </summary>
    public static Vector2 ToView(Vector3 offset, float turnDegrees, float unitsPerMetre)
    {
        var t = turnDegrees * (MathF.PI / 180f);
        var (sin, cos) = MathF.SinCos(t);
        var x = offset.X * unitsPerMetre;
        var y = offset.Z * unitsPerMetre;
        return new Vector2(x * cos + y * sin, -x * sin + y * cos);
    }

    /// <summary>The point itself while it lies within <paramref name="rim"/> of the centre across and down; else the point of the rim in its direction.</summary>
    public static Vector2 HoldOnRim(Vector2 point, float rim)
    {
        var far = MathF.Max(MathF.Abs(point.X), MathF.Abs(point.Y));
        return far <= rim ? point : point * (rim / far);
    }

    private static Quaternion Roll(float degrees) => Euler.FromEuler(0, 0, degrees);

    private void FindDestinations()
    {
        if (destinationMarkerTemplate == null)
        {
            return;
        }
        foreach (var obj in Scene!.AllObjects())
        {
            if (obj.Name != DestinationIconName)
            {
                continue;
            }
            var marker = Scene.CreateUiObject("DestinationMarker", view!.SceneObject);
            marker.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, destinationMarkerTemplate.SceneObject.RectTransform!.SizeDelta);
            var image = marker.AddComponent<Image>();
            image.Color = destinationMarkerTemplate.Color;
            image.CornerRadius = destinationMarkerTemplate.CornerRadius;
            image.OutlineColor = destinationMarkerTemplate.OutlineColor;
            image.OutlineWidth = destinationMarkerTemplate.OutlineWidth;
            image.RaycastTarget = false;
            _destinations.Add((obj.Transform, marker.RectTransform!));
        }
        // The checkpoint's and the player's markers draw over the destinations, the player's on top.
        checkpointMarker?.SetSiblingIndex(int.MaxValue);
        playerMarker?.SetSiblingIndex(int.MaxValue);
    }

    /// <summary>
    /// A top-down picture of the city from its plan, <see cref="PictureHalfExtent"/> metres each way
    /// from its centre: the streets light, the sidewalks a little darker, the blocks dark, the parks green; north (-z) at the top.
    /// </summary>
    public static Texture Picture(int size, StreetPlan plan)
    {
        var street = new Color(0.58f, 0.62f, 0.68f);
        var sidewalk = new Color(0.33f, 0.36f, 0.42f);
        var block = new Color(0.19f, 0.22f, 0.28f);
        var park = new Color(0.2f, 0.46f, 0.27f);
        var outside = new Color(0.07f, 0.08f, 0.1f);
        var texture = Texture.Generate("minimap", size, size, (x, y) =>
        {
            var wx = -PictureHalfExtent + (x + 0.5f) / size * 2 * PictureHalfExtent;
            var wz = -PictureHalfExtent + (y + 0.5f) / size * 2 * PictureHalfExtent;
            return plan.GroundAt(wx, wz) switch
            {
                Ground.Street => street,
                Ground.Sidewalk => sidewalk,
                Ground.Block => block,
                Ground.Park => park,
                _ => outside,
            };
        });
        return texture;
    }
}
