using System.Globalization;
using TorqueTown.Game.Garage.Menus;
using TorqueTown.Game.Progress;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Game.Rewards.Daily;

/// <summary>
/// One day cell of the daily bonus: its money, its state (upcoming, counting down, claimed) shown by the
/// colour of the cell's own image, the countdown, the claim button and the check mark.
/// </summary>
public sealed class DailyBonusCell : Component
{
    /// <summary>What the countdown says before the time left.</summary>
    public const string TimerPrefix = "Daily Bonus: ";

    /// <summary>The states a cell is put in; any other value shows as upcoming.</summary>
    public const int Upcoming = 1;
    public const int CountingDown = 2;
    public const int Claimed = 3;

    /// <summary>The cell colours of the states, as HTML colour texts.</summary>
    public const string UpcomingColor = "#58F1FFFF";
    public const string CountingDownColor = "#F215FFFF";
    public const string ClaimedColor = "#EFCF58FF";

    /// <summary>The check mark shown on a claimed day.</summary>
    public SceneObject? check;

    /// <summary>The money this day pays.</summary>
    public int money;

    /// <summary>The countdown; its object is shown only on the current cell while the reward is not due yet.</summary>
    public Text? timer;

    /// <summary>The claim button, shown only on the current cell once its reward is due.</summary>
    public SceneObject? clame;

    /// <summary>Shows the state: the countdown, the check mark and the claim button as the state has them, and its colour.</summary>
    public void ChangeState(int state)
    {
        timer?.SceneObject.SetActive(state == CountingDown);
        check?.SetActive(state == Claimed);
        clame?.SetActive(false);
        var text = state switch
        {
            CountingDown => CountingDownColor,
            Claimed => ClaimedColor,
            _ => UpcomingColor,
        };
        var image = GetComponent<Image>();
        if (image != null && Color.TryParseHtml(text, out var colour))
        {
            image.Color = colour;
        }
    }

    /// <summary>The countdown reads "Daily Bonus: " and <paramref name="time"/>.</summary>
    public void SetTime(string time) => SetTime(time.AsSpan());

    /// <summary>The same from characters: the countdown changes twice a second and makes no garbage.</summary>
    public void SetTime(ReadOnlySpan<char> time)
    {
        if (timer == null)
        {
            return;
        }
        Span<char> line = stackalloc char[TimerPrefix.Length + Math.Min(time.Length, 64)];
        TimerPrefix.AsSpan().CopyTo(line);
        time[..(line.Length - TimerPrefix.Length)].CopyTo(line[TimerPrefix.Length..]);
        timer.SetChars(line);
    }

    /// <summary>The reward is due: the claim button replaces the countdown.</summary>
    public void SetGetButton()
    {
        clame?.SetActive(true);
        timer?.SceneObject.SetActive(false);
    }

    /// <summary>
    /// The claim: adds this cell's money to the wallet, moves the cycle on, stores the moment (whole seconds) and
    /// brings the row up to date; the money bar shows the new sum by itself.
    /// </summary>
    public void GetReward()
    {
        Engine.Progress.Daily.Claim(money, Engine.DateTime.Now);
        SceneObject.Parent?.GetComponent<DailyBonusRow>()?.Restart();
    }
}
