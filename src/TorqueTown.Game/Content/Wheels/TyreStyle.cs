namespace TorqueTown.Game.Content.Wheels;

/// <summary>What the tyre's sidewall shows.</summary>
public enum TyreStyle
{
    Plain,

    /// <summary>A white band on the sidewall.</summary>
    Whitewall,

    /// <summary>A thin coloured line on the sidewall (<see cref="WheelDesign.AccentColor"/>).</summary>
    Stripe,

    /// <summary>Deep tread blocks standing out of the tyre.</summary>
    Offroad,
}
