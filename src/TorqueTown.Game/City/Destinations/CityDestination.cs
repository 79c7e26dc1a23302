using System.Numerics;
using TorqueTown.Game.City.Levels;
using TorqueTown.Game.Content;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Physics;
using TorqueTown.Platform.Ui;
using TorqueTown.Platform.Vehicles;

namespace TorqueTown.Game.City.Destinations;

/// <summary>
/// A destination in the city: driving into it offers a dialog that starts another scene (after an
/// interstitial when one is ready); its marker faces the camera and its minimap icon turns like the player's.
/// </summary>
public sealed class CityDestination : Component
{
    public const string MapIconName = "RaceMinimapIcon";
    public const string PlayerIconName = "PlayerIcon(Clone)";

    public DestinationInfo? destinationPointObj;
    public SceneObject? racePanel;
    public Text? raceTitle;
    public Text? raceDescription;
    public Button? race;
    public Button? cancel;
    public SceneObject? raceType;
    public SceneObject? chaseCamera;
    public Transform? mapIcon;
    public Transform? playerIcon;

    private Action? _startRace;
    private Action? _hide;

    protected override void OnStarted()
    {
        chaseCamera = Scene!.Find(ChaseCamera.ObjectName);
        mapIcon = SceneObject.Find(MapIconName)?.Transform;
        playerIcon = Scene.Find(PlayerIconName)?.Transform;
    }

    protected override void OnFrame()
    {
        if (chaseCamera == null || chaseCamera.IsDestroyed)
        {
            // The chase camera may still be off at start-up (during an intro shot); it is looked up until it is on.
            chaseCamera = Scene!.Find(ChaseCamera.ObjectName);
        }
        if (raceType != null && chaseCamera != null)
        {
            var t = raceType.Transform;
            var cam = chaseCamera.Transform;
            t.Rotation = PointingArrow.LookRotation(cam.Position - t.Position, cam.Up, t.Rotation);
        }
        if (playerIcon == null || playerIcon.SceneObject.IsDestroyed)
        {
            // The minimap gives the player's car its marker once the car exists, after this
            // destination has started: the marker is looked up until it is there.
            playerIcon = Scene!.Find(PlayerIconName)?.Transform;
        }
        ActualizeIconRotation();
    }

    public void ActualizeIconRotation()
    {
        if (playerIcon != null && mapIcon != null && !playerIcon.SceneObject.IsDestroyed)
        {
            mapIcon.Rotation = playerIcon.Rotation;
        }
    }

    protected override void OnTriggerEntered(Collider other) => ShowDialogBox();

    protected override void OnTriggerExited(Collider other) => HideDialogBox();

    public void ShowDialogBox()
    {
        if (raceTitle != null)
        {
            raceTitle.Value = destinationPointObj?.name ?? "";
        }
        if (raceDescription != null)
        {
            raceDescription.Value = destinationPointObj?.description ?? "";
        }
        racePanel?.SetActive(true);
        _startRace ??= StartRace;
        _hide ??= HideDialogBox;
        race?.OnClick.AddListener(_startRace);
        cancel?.OnClick.AddListener(_hide);
    }

    public void HideDialogBox()
    {
        racePanel?.SetActive(false);
        race?.OnClick.RemoveAllListeners();
        cancel?.OnClick.RemoveAllListeners();
    }

    public void StartRace()
    {
        var ads = Engine.Ads;
        ads.HideBanner();
        if (ads.IsInterstitialAvailable())
        {
            ads.ShowInterstitial(InterstitialClosed);
            return;
        }
        Load();
    }

    public void InterstitialClosed() => Load();

    private void Load()
    {
        var map = destinationPointObj?.mapName;
        if (string.IsNullOrEmpty(map))
        {
            Engine.Log.Warning($"The destination {Name} names no scene to start.");
            return;
        }
        Engine.Loading.LoadScene(map, SceneNames.LoadScreen, false);
    }
}
