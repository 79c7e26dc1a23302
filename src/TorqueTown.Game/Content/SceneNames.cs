namespace TorqueTown.Game.Content;

/// <summary>The game's scenes by name: the garage, the city and the loading scene every change of scene goes through.</summary>
public static class SceneNames
{
    public const string Garage = "Garage";
    public const string OpenCity = "OpenCity";
    public const string LoadScreen = "LoadScreen";

    /// <summary>Every scene of the game, in the order the game registers them (the command line checks a scene name against it before anything starts).</summary>
    public static IReadOnlyList<string> All { get; } = [Garage, LoadScreen, OpenCity];
}
