namespace TorqueTown.Game.Ui;

/// <summary>The effect an image runs.</summary>
public enum Effects
{
    /// <summary>A short shake every few seconds.</summary>
    Shake = 0,

    /// <summary>The left edge slides out and back; the right edge lags, so the image widens as it goes.</summary>
    SlideAndZoom = 1,

    /// <summary>Both edges slide out toward their bounds and back together.</summary>
    Slide = 2,
}
