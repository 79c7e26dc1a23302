using TorqueTown.Game.Progress;
using TorqueTown.Game.Ui;
using TorqueTown.Platform.Core;

namespace TorqueTown.Game.Rewards.Daily;

/// <summary>
/// On the menu's daily tile: while a daily reward is due, shows the tile's badge and lets the tile shake.
/// The shake's schedule starts afresh whenever the reminder shows, so a tile that was hidden for a while
/// does not make up for the shakes it missed.
/// </summary>
public sealed class DailyReminder : Component
{
    public SceneObject? badge;
    public ImageEffects? shake;

    private DateTime _due = DateTime.MaxValue;

    protected override void OnActivated()
    {
        _due = Engine.Progress.Daily.NextRewardDue(Engine.DateTime.Now, report: false);
        if (shake != null)
        {
            // Not shown since the last check: off until the first frame decides.
            shake.Enabled = false;
        }
        Apply();
    }

    protected override void OnFrame() => Apply();

    private void Apply()
    {
        var due = Engine.DateTime.Now >= _due;
        if (badge != null && badge.ActiveSelf != due)
        {
            badge.SetActive(due);
        }
        if (shake != null && shake.Enabled != due)
        {
            if (due)
            {
                // The next shake on the game clock's grid of periods still to come.
                var time = Engine.Clock.Time;
                var next = shake.nextActionTime;
                if (next <= time && shake.period > 0)
                {
                    next += MathF.Ceiling((time - next) / shake.period + 1e-4f) * shake.period;
                }
                shake.nextActionTime = next;
            }
            shake.Enabled = due;
        }
    }
}
