using TorqueTown.Platform.Core;

namespace TorqueTown.Game.Garage.Wheels;

/// <summary>On every wheel card: the wheel set the card stands for.</summary>
public sealed class WheelPreviewID : Component
{
    public int wheel_id;

    public void SetWheelID(int id) => wheel_id = id;

    public int GetWheelID() => wheel_id;
}
