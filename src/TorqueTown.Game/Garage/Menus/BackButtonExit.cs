using TorqueTown.Game.Ui;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Input;

namespace TorqueTown.Game.Garage.Menus;

/// <summary>
/// The back key (Esc) in the garage: it closes what is open, the top first (an open drop-down list,
/// then the notice or panel drawn on top, or the full view of the car), and only on the plain
/// garage does it offer to leave the game with the exit notice (which Esc closes again). An
/// advertisement on screen and a menu waiting for a key to bind keep the key to themselves.
/// </summary>
public sealed class BackButtonExit : Component
{
    public UIController? ui;

    protected override void OnFrame()
    {
        var input = Engine.Input;
        if (!input.GetKeyDown(Key.Escape) || input.KeyCaptureActive || Engine.Ads.IsInterstitialShowing)
        {
            return;
        }
        if (BackKeyTarget.CloseOpenList(Engine))
        {
            return;
        }
        if (BackKeyTarget.Topmost(Engine) is { } top)
        {
            top.GoBack();
            return;
        }
        ui?.ShowExitNotification();
    }
}
