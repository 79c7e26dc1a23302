using System.Globalization;
using TorqueTown.Game.Content;
using TorqueTown.Game.Garage.Menus;
using TorqueTown.Game.Garage.Showroom;
using TorqueTown.Game.Progress;
using TorqueTown.Game.Rewards.Daily;
using TorqueTown.Platform.Core;

namespace TorqueTown.Bench;

/// <summary>The garage's panels a benchmark can measure with one of them open (--panel).</summary>
internal static class GaragePanels
{
    public static readonly string[] Names = ["none", "levels", "cars", "paint", "wheels", "tuning", "daily", "promo", "settings"];

    /// <summary>False (after a message) for a panel that does not exist or a scene without panels.</summary>
    public static bool Check(string scene, string panel)
    {
        if (!Names.Contains(panel))
        {
            Console.Error.WriteLine($"there is no panel \"{panel}\"; the panels are {string.Join(", ", Names)}");
            return false;
        }
        if (panel != "none" && scene != GarageScene.SceneName)
        {
            Console.Error.WriteLine($"--panel {panel} needs --scene {GarageScene.SceneName}");
            return false;
        }
        return true;
    }

    /// <summary>
    /// Opens the panel in the garage's first frame, as its tile would (the terms dialog answered first).
    /// The daily panel is opened with a reward claimed just now, and a date that runs twice as fast as the
    /// game clock, so its countdown changes at every tick.
    /// </summary>
    public static void OpenInFirstFrame(Engine engine, string panel)
    {
        if (panel != "none")
        {
            engine.ActiveScene!.CreateObject("Bench Panel").AddComponent<PanelOpener>().Panel = panel;
        }
    }

    private sealed class PanelOpener : Component
    {
        public string Panel = "none";

        protected override void OnStarted()
        {
            var ui = Scene!.FindFirst<UIController>()!;
            if (ui.termAndGdprModal is { ActiveSelf: true })
            {
                ui.AgreeTos();
                ui.ShowTos();
            }
            switch (Panel)
            {
                case "paint":
                    ui.ShowColorPanel();
                    break;
                case "wheels":
                    ui.ShowRims();
                    Scene.FindFirst<CameraRotate>()?.ShowRimsAnimation(true);
                    break;
                case "tuning":
                    ui.ShowTuning();
                    break;
                case "cars":
                    ui.ShowCarSelection();
                    break;
                case "levels":
                    ui.ShowLevelSelection();
                    break;
                case "promo":
                    ui.ShowCrosspromo();
                    break;
                case "settings":
                    ui.ShowSettings();
                    break;
                case "daily":
                    var start = System.DateTime.Now;
                    Engine.DateTime = new RunningDate(Engine, start);
                    Engine.Preferences.SetString(PrefKeys.LastRewarded, LastRewarded.Format(start, CultureInfo.CurrentCulture));
                    ui.ShowDaily();
                    Scene.FindFirst<DailyBonusRow>()?.Restart();
                    break;
            }
        }
    }

    /// <summary>The daily panel's countdown as it reads now, when the panel is open.</summary>
    public static string? Countdown(Engine engine)
    {
        var row = engine.ActiveScene?.FindFirst<DailyBonusRow>();
        return row == null || row.currentDay >= row.dailyRewardsUI.Length ? null : row.dailyRewardsUI[row.currentDay].timer?.Value;
    }

    /// <summary>A local date that starts now and runs twice as fast as the game clock.</summary>
    private sealed class RunningDate(Engine engine, DateTime start) : IDateTimeSource
    {
        public DateTime Now => start.AddTicks((long)(engine.Clock.TimeAsDouble * 2 * TimeSpan.TicksPerSecond));
    }
}
