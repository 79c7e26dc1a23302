using TorqueTown.Platform.Core;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Game.City.Hud;

/// <summary>The widgets of the city's HUD that other objects of the scene are wired to.</summary>
public sealed class LevelHud
{
    public required Text TimeLeft { get; init; }
    public required SceneObject TimerPanel { get; init; }
    public required SceneObject RacePanel { get; init; }
    public required Text RaceTitle { get; init; }
    public required Text RaceDescription { get; init; }
    public required Button RaceStart { get; init; }
    public required Button RaceCancel { get; init; }
}
