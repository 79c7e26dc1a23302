namespace TorqueTown.Game.Content.Cars;

/// <summary>
/// The figures a car is shown with in the garage: its power at the wheels, and what the road test
/// (<see cref="CarRoadTest"/>) measures of it with its upgrade stages: top speed, 0-100 km/h and
/// the braking distance from 100 km/h.
/// </summary>
public readonly record struct CarFigures(int PowerHp, float TopSpeedKmh, float ZeroTo100Seconds, float Brake100To0Metres);
