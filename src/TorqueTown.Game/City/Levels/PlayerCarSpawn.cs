using TorqueTown.Game.Garage.Showroom;
using TorqueTown.Game.Progress;
using TorqueTown.Platform.Core;

namespace TorqueTown.Game.City.Levels;

/// <summary>Creates the player's car under its spawn point each time its object becomes active.</summary>
public sealed class PlayerCarSpawn : Component
{
    /// <summary>The resource folder of the drivable cars, one template per car letter.</summary>
    public const string SceneCarsFolder = "SceneCars";

    /// <summary>The object the car is made under, in the free-roam spawn and in every level.</summary>
    public const string SpawnPointName = "SpawnPoint";

    /// <summary>The checkpoint arrow, hidden in free roam.</summary>
    public const string PointingArrowName = "PointingArrow";

    /// <summary>The drivable car template of car <paramref name="carId"/>: "SceneCars/" and the car's letter.</summary>
    public static string TemplatePath(int carId) => SceneCarsFolder + "/" + GarageController.LetterOf(carId);

    public SceneObject? SpawnPoint;
    public SceneObject? car_container;

    protected override void OnActivated()
    {
        var progress = Engine.Progress;
        var carId = progress.Cars.Selected;
        var path = TemplatePath(carId);
        var template = carId is >= 0 and < 26 ? Engine.Assets.Load<SceneObject>(path) : null;
        if (template == null)
        {
            var all = Engine.Assets.LoadAll<SceneObject>(SceneCarsFolder);
            if (all.Count == 0)
            {
                Engine.Log.Error("There is no drivable car template at all.");
                return;
            }
            Engine.Log.Warning($"There is no drivable car \"{path}\" for car {carId}; driving the first car instead.");
            template = all[0];
        }
        car_container = Scene!.Instantiate(template, SpawnPoint, keepWorldPlacement: false);
        if (progress.Levels.FreeRoam)
        {
            Scene.Find(PointingArrowName)?.SetActive(false);
        }
    }
}
