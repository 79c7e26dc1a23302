namespace TorqueTown.Platform.Services;

/// <summary>One screen of the desktop, in desktop pixels.</summary>
public readonly record struct ScreenArea(int X, int Y, int Width, int Height);
