namespace TorqueTown.Platform.Vehicles;

/// <summary>The figures a road test quotes for a car, measured on the <see cref="HandlingPad"/>.</summary>
public readonly record struct HandlingFigures(
    float ZeroTo60Seconds,
    float ZeroTo100Seconds,
    float TopSpeedKmh,
    float Brake100To0Metres,
    float TurningCircleMetres,
    float LateralG,
    float TapHeadingDegrees);
