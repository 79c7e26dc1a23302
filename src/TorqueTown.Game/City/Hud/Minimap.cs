using System.Numerics;
using TorqueTown.Game.City.Destinations;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Rendering;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Game.City.Hud;

/// <summary>
/// The corner map of the city: a picture of the streets with the player's marker and the
/// destinations' icons placed from their world positions every frame. It gives the player's car
/// the marker object "PlayerIcon(Clone)", which turns with the car.
/// </summary>
public sealed class Minimap : Component
{
    public const string PlayerIconName = CityDestination.PlayerIconName;
    public const string DestinationIconName = CityDestination.MapIconName;

    /// <summary>Half the width of the city shown, in metres, centred on the map centre.</summary>
    public float halfExtent = 500f;

    /// <summary>The map picture's rectangle; markers are placed inside it.</summary>
    public RectTransform? map;
    public RectTransform? playerMarker;
    public Image? destinationMarkerTemplate;

    private readonly List<(Transform World, RectTransform Marker)> _destinations = new();
    private SceneObject? _playerIcon;
    private bool _lookedUp;

    protected override void OnLateFrame()
    {
        if (map == null)
        {
            return;
        }
        if (!_lookedUp)
        {
            _lookedUp = true;
            FindDestinations();
        }
        var car = Engine.Vehicles.PlayerVehicle;
        if (car != null && (_playerIcon == null || _playerIcon.IsDestroyed))
        {
            _playerIcon = Scene!.CreateObject(PlayerIconName, car.SceneObject);
        }
        if (car != null && playerMarker != null)
        {
            Place(playerMarker, car.Transform.Position);
        }
        for (var i = 0; i < _destinations.Count; i++)
        {
            var (world, marker) = _destinations[i];
            if (!world.SceneObject.IsDestroyed)
            {
                marker.SceneObject.SetActive(world.SceneObject.ActiveInHierarchy);
                Place(marker, world.Position);
            }
        }
    }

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
            var marker = Scene.CreateUiObject("DestinationMarker", map!.SceneObject);
            marker.RectTransform!.Place(Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero, destinationMarkerTemplate.SceneObject.RectTransform!.SizeDelta);
            var image = marker.AddComponent<Image>();
            image.Color = destinationMarkerTemplate.Color;
            image.CornerRadius = destinationMarkerTemplate.CornerRadius;
            image.OutlineColor = destinationMarkerTemplate.OutlineColor;
            image.OutlineWidth = destinationMarkerTemplate.OutlineWidth;
            image.RaycastTarget = false;
            _destinations.Add((obj.Transform, marker.RectTransform!));
        }
        // The player's marker draws over the destinations.
        playerMarker?.SetSiblingIndex(int.MaxValue);
    }

    private void Place(RectTransform marker, Vector3 world)
    {
        var size = map!.SizeDelta;
        var u = Math.Clamp((world.X + halfExtent) / (2 * halfExtent), 0f, 1f);
        var v = Math.Clamp((world.Z + halfExtent) / (2 * halfExtent), 0f, 1f);
        marker.AnchorMin = Vector2.Zero;
        marker.AnchorMax = Vector2.Zero;
        marker.AnchoredPosition = new Vector2(u * size.X, v * size.Y);
    }

    /// <summary>A top-down picture of the city: streets dark, blocks light, parks green; north (-z) at the top.</summary>
    public static Texture Picture(int size, float halfExtent, Func<float, float, Color> colourAt) =>
        Texture.Generate("minimap", size, size, (x, y) =>
        {
            var wx = -halfExtent + (x + 0.5f) / size * 2 * halfExtent;
            var wz = -halfExtent + (y + 0.5f) / size * 2 * halfExtent;
            return colourAt(wx, wz);
        });
}
