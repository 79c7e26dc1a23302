using TorqueTown.Platform.Core;

namespace TorqueTown.Game.City.Levels;

/// <summary>Hides its object when the city runs a level (the free-roam badge), once the level start has chosen the mode.</summary>
public sealed class FreeRoamOnly : Component
{
    protected override void OnFrame()
    {
        Enabled = false;
        var start = Scene!.FindFirst<StartLevel>();
        if (start != null && start.IsLevel)
        {
            SceneObject.SetActive(false);
        }
    }
}
