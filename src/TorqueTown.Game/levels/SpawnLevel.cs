/*
 * Turns the saved car id into a template path and instantiates that template under SpawnPoint,
 * falling back to the first of the loaded car templates. With no template at all it logs an error
 * and stops, leaving car_container as it was.
 */
using TorqueTown.Game.Progress;
using TorqueTown.Platform.Core;

namespace TorqueTown.Game.Levels;

/// <summary>Creates the player's car under its spawn point each time its object becomes active.</summary>
public sealed class SpawnLevel : Component
{
    public SceneObject? SpawnPoint;
    public SceneObject? car_container;

    protected override void OnActivated()
    {
        var store = Engine.Preferences;
        var carId = store.GetInt(PrefKeys.SelectedCarId);
        // Ids 0 to 25 become the letters a to z, so 2 gives "SceneCars/c"; other ids skip the load
        // and use the path only in the warning.
        var path = "SceneCars/" + (char)(97 + carId);
        var template = carId is >= 0 and < 26 ? Engine.Assets.Load<SceneObject>(path) : null;
        if (template == null)
        {
            var all = Engine.Assets.LoadAll<SceneObject>("SceneCars");
            if (all.Count == 0)
            {
                Engine.Log.Error("There is no drivable car template at all.");
                return;
            }
            Engine.Log.Warning($"There is no drivable car \"{path}\" for car {carId}; driving the first car instead.");
            template = all[0];
        }
        car_container = Scene!.Instantiate(template, SpawnPoint, keepWorldPlacement: false);
        if (store.GetInt(PrefKeys.FreeRoam) == 1)
        {
            Scene.Find("PointingArrow")?.SetActive(false);
        }
    }
}
