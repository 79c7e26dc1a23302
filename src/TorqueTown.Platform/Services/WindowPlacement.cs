namespace TorqueTown.Platform.Services;

/// <summary>Where a window stands and how large it is, in screen pixels (the drawing area, without the frame).</summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height);
