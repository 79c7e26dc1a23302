namespace TorqueTown.Game.Progress;

/// <summary>The game's scenes by name: the garage, the city and the loading scene every change of scene goes through.</summary>
public static class SceneNames
{
    public const string Garage = "Garage";
    public const string OpenCity = "OpenCity";
    public const string LoadScreen = "LoadScreen";
}
