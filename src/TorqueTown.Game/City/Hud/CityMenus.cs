using System.Numerics;
using TorqueTown.Game.Content;
using TorqueTown.Platform.Ads;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Vehicles;

namespace TorqueTown.Game.City.Hud;

/// <summary>The city's banner request, the driving-behaviour choice and the scene reloads of the city's menus.</summary>
public sealed class CityMenus : Component
{
    public int selectedBehaviorIndex;
    public CarController?[] selectableVehicles = Array.Empty<CarController?>();
    public Transform?[] spawnPoints = Array.Empty<Transform?>();

    protected override void OnStarted()
    {
        if (Engine.Ads.IsBannerAvailable())
        {
            Engine.Ads.ShowBanner(BannerPosition.Top, BannerType.Banner);
        }
    }

    public void SelectBehavior(int index) => selectedBehaviorIndex = index;

    /// <summary>Applies the chosen driving behaviour (0 simulator ... 5 custom) and reloads the scene; other values do nothing.</summary>
    public void InitBehavior()
    {
        if (selectedBehaviorIndex is < 0 or > 5)
        {
            return;
        }
        Engine.Vehicles.Behaviour = (DrivingBehaviour)selectedBehaviorIndex;
        RestartScene();
    }

    /// <summary>Loads the active scene again, directly by its place in the scene list.</summary>
    public void RestartScene()
    {
        var scene = Engine.ActiveScene;
        if (scene != null)
        {
            Engine.Scenes.Load(scene.BuildIndex);
        }
    }

    public void load_scene(string sceneName) => Engine.Loading.LoadScene(sceneName, SceneNames.LoadScreen, false);

    /// <summary>
    /// Works out a spawn pose: the first controllable car's, or, when that is at the origin, one of
    /// the first four spawn points at random. The pose is not used: the cars are created by the
    /// level's spawner, so this places nothing.
    /// </summary>
    public void Spawn()
    {
        var position = Vector3.Zero;
        var rotation = Quaternion.Identity;
        foreach (var car in Scene!.Engine.Vehicles.Cars)
        {
            if (car.IsControllable)
            {
                position = car.Transform.Position;
                rotation = car.Transform.Rotation;
                break;
            }
        }
        if (position == Vector3.Zero)
        {
            var choices = Math.Min(4, spawnPoints.Length);
            if (choices > 0)
            {
                var point = spawnPoints[Engine.Random.Range(0, choices)];
                if (point != null)
                {
                    position = point.Position;
                    rotation = point.Rotation;
                }
            }
        }
        LastSpawnPosition = position;
        LastSpawnRotation = rotation;
    }

    /// <summary>The pose found by the latest <see cref="Spawn"/>.</summary>
    public Vector3 LastSpawnPosition { get; private set; }

    public Quaternion LastSpawnRotation { get; private set; } = Quaternion.Identity;
}
