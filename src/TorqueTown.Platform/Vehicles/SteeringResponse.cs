namespace TorqueTown.Platform.Vehicles;

/// <summary>What a short steering input at speed did: the heading it left, the largest slide on the way and the speed after it.</summary>
public readonly record struct SteeringResponse(float HeadingDegrees, float PeakSlipDegrees, float EndSpeedKmh);
