using TorqueTown.Game.Content;
using TorqueTown.Game.Garage;
using TorqueTown.Platform.Core;

namespace TorqueTown.Bench;

/// <summary>The garage's panels a benchmark can measure with one of them open (--panel).</summary>
internal static class GaragePanels
{
    public static readonly string[] Names = ["none", "paint", "wheels", "cars"];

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

    /// <summary>Opens the panel in the garage's first frame, as its tile would (the terms dialog answered first).</summary>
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
                case "cars":
                    ui.ShowCarSelection();
                    break;
            }
        }
    }
}
