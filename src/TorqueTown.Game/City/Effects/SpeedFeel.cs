using TorqueTown.Platform.Vehicles;

namespace TorqueTown.Game.City.Effects;

/// <summary>How fast the drive should feel, 0 to 1: nothing up to <see cref="FromKmh"/>, full at <see cref="FullKmh"/>, and a good share while the nitro burns at speed.</summary>
public static class SpeedFeel
{
    public const float FromKmh = 120f;
    public const float FullKmh = 190f;
    public const float Nitro = 0.7f;

    public static float Of(CarController? car)
    {
        if (car == null)
        {
            return 0f;
        }
        var speed = Math.Clamp((car.SpeedKmh - FromKmh) / (FullKmh - FromKmh), 0f, 1f);
        // The nitro's push is felt once the car is under way.
        var nitro = car.NitroActive ? Nitro * Math.Clamp((car.SpeedKmh - 40f) / 40f, 0f, 1f) : 0f;
        return MathF.Max(speed, nitro);
    }
}
