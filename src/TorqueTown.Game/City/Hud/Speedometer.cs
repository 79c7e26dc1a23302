using System.Globalization;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Game.City.Hud;

/// <summary>Shows the player vehicle's speed in km/h, and its nitro left on a filled bar
/// (a car without nitro shows no bar).</summary>
public sealed class Speedometer : Component
{
    private const int MaxShown = 999;
    private static readonly string[] Numbers = Enumerable.Range(0, MaxShown + 1).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    public Text? speed;
    public Image? nitro;

    /// <summary>The nitro gauge's track, hidden while the car has no nitro.</summary>
    public SceneObject? nitroGauge;
    private int _shown = -1;

    protected override void OnLateFrame()
    {
        var car = Engine.Vehicles.PlayerVehicle;
        var kmh = car == null ? 0 : (int)MathF.Round(car.SpeedKmh);
        kmh = Math.Clamp(kmh, 0, MaxShown);
        if (speed != null && kmh != _shown)
        {
            _shown = kmh;
            speed.Value = Numbers[kmh];
        }
        var hasNitro = car is { Tuning.UseNitro: true };
        if (nitroGauge != null && nitroGauge.ActiveSelf != hasNitro)
        {
            nitroGauge.SetActive(hasNitro);
        }
        if (nitro != null && car != null)
        {
            nitro.FillAmount = hasNitro ? Math.Clamp(car.NitroAmount / MathF.Max(1f, car.Tuning.NitroCapacity), 0f, 1f) : 0f;
        }
    }
}
