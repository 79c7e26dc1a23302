using TorqueTown.Platform.Core;
using TorqueTown.Platform.Input;

namespace TorqueTown.Game.Garage;

/// <summary>The back key (Esc) opens or closes the garage's exit notice.</summary>
public sealed class BackButtonExit : Component
{
    public UIController? ui;

    protected override void OnFrame()
    {
        if (Engine.Input.GetKeyDown(Key.Escape))
        {
            ui?.ShowExitNotification();
        }
    }
}
