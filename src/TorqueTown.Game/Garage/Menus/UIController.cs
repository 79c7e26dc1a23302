using TorqueTown.Game.Garage.Showroom;
using TorqueTown.Game.Garage.Wheels;
using TorqueTown.Game.Progress;
using TorqueTown.Game.Ui;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Game.Garage.Menus;

/// <summary>
/// The garage's menus: one panel at a time, the notices (exit, no money, terms and consent),
/// and the menu actions that record the ad consent.
/// </summary>
public sealed class UIController : Component
{
    /// <summary>The browsing view's canvas, which holds the car arrows.</summary>
    public const string BrowseCanvasName = "GarageScene";
    public const string LeftArrowName = "LeftArrow";
    public const string RightArrowName = "RightArrow";

    /// <summary>The scene paths by which the car arrows are found at start-up.</summary>
    public const string LeftArrowPath = BrowseCanvasName + "/" + LeftArrowName;
    public const string RightArrowPath = BrowseCanvasName + "/" + RightArrowName;

    public SceneObject? TilesGrid;
    public SceneObject? SettingsPanel;
    public SceneObject? m_ExitNotification;
    public SceneObject? m_Rims;
    public List<SceneObject> canvas = new();
    public SceneObject? carSelection;
    public SceneObject? MainBackground;
    public SceneObject? dailyBonus;
    public SceneObject? noMoney;
    public SceneObject? termAndGdprModal;
    public SceneObject? crossPromo;
    public SceneObject? theMoneyHolder;
    public SceneObject? moneyButton;
    public SceneObject? levelsSelection;
    public SceneObject? colorSelection;
    public SceneObject? tuningView;
    public SceneObject? mainCamera;
    public SceneObject? paintCamera;
    public SceneObject? tuningCamera;
    public SceneObject? left_arrow;
    public SceneObject? right_arrow;

    /// <summary>Back to the plain menu: every panel hidden, the background and the main camera shown.</summary>
    public void HidePanels()
    {
        CloseRims();
        TilesGrid?.SetActive(false);
        SettingsPanel?.SetActive(false);
        dailyBonus?.SetActive(false);
        crossPromo?.SetActive(false);
        carSelection?.SetActive(false);
        levelsSelection?.SetActive(false);
        colorSelection?.SetActive(false);
        tuningView?.SetActive(false);
        MainBackground?.SetActive(true);
        paintCamera?.SetActive(false);
        tuningCamera?.SetActive(false);
        mainCamera?.SetActive(true);
    }

    public void ShowSettings()
    {
        HidePanels();
        SettingsPanel?.SetActive(true);
    }

    public void ShowLevelSelection()
    {
        HidePanels();
        levelsSelection?.SetActive(true);
    }

    public void ShowCrosspromo()
    {
        HidePanels();
        crossPromo?.SetActive(true);
    }

    public void ShowTiles()
    {
        HidePanels();
        TilesGrid?.SetActive(true);
    }

    public void ShowCarSelection()
    {
        HidePanels();
        MainBackground?.SetActive(false);
        carSelection?.SetActive(true);
    }

    public void ShowColorPanel()
    {
        HidePanels();
        mainCamera?.SetActive(false);
        paintCamera?.SetActive(true);
        MainBackground?.SetActive(false);
        colorSelection?.SetActive(true);
    }

    /// <summary>The tuning shop, docked on the right beside the car and its figures.</summary>
    public void ShowTuning()
    {
        HidePanels();
        mainCamera?.SetActive(false);
        tuningCamera?.SetActive(true);
        tuningView?.SetActive(true);
    }

    public void ShowDaily()
    {
        HidePanels();
        Toggle(dailyBonus);
    }

    /// <summary>
    /// Closes an open wheel shop as its close button does (the camera moves back, the installed set goes
    /// back on the car, the arrows return), so no other screen opens with the tray still over it.
    /// </summary>
    private void CloseRims()
    {
        if (m_Rims is { ActiveSelf: true })
        {
            m_Rims.GetComponent<BackKeyTarget>()?.GoBack();
        }
    }

    /// <summary>Opens or closes the wheel panel; closing it puts the installed wheel set back on the car.</summary>
    public void ShowRims()
    {
        if (m_Rims == null)
        {
            return;
        }
        CarArrows(m_Rims.ActiveSelf);
        Toggle(m_Rims);
        if (m_Rims.ActiveSelf)
        {
            return;
        }
        var car = Scene!.FindWithTag(GarageController.CarInstanceTag);
        var wheels = car?.GetComponent<GarageCarWheels>();
        if (wheels == null)
        {
            Engine.Log.Warning("No car with wheels on the stand to put the installed wheel set back on.");
            return;
        }
        wheels.ChangeWheels(Engine.Progress.Wheels.Installed(wheels.GetCarId()));
    }

    /// <summary>Shows one canvas; every canvas but the second keeps the money display and hides the banner.</summary>
    public void ShowCanvas(int canvas_id)
    {
        foreach (var c in canvas)
        {
            c?.SetActive(false);
        }
        if (canvas_id == 1)
        {
            CloseRims();
            moneyButton?.SetActive(false);
            theMoneyHolder?.SetActive(false);
        }
        else
        {
            moneyButton?.SetActive(true);
            theMoneyHolder?.SetActive(true);
            Engine.Ads.HideBanner();
        }
        if (canvas_id >= 0 && canvas_id < canvas.Count)
        {
            canvas[canvas_id]?.SetActive(true);
        }
        else
        {
            Engine.Log.Warning($"There is no garage canvas {canvas_id}.");
        }
    }

    public void CarArrows(bool state)
    {
        left_arrow?.SetActive(state);
        right_arrow?.SetActive(state);
    }

    public void ShowExitNotification() => Toggle(m_ExitNotification);

    public void ShowNoMoney() => Toggle(noMoney);

    public void ShowTos() => Toggle(termAndGdprModal);

    /// <summary>The player agrees to the terms and to personalised ads.</summary>
    public void AgreeTos() => Engine.Ads.SetConsent(true);

    /// <summary>The player declines personalised ads; the answer is stored all the same.</summary>
    public void DeclineTos() => Engine.Ads.SetConsent(false);

    /// <summary>Stores the toggle's state as the consent answer.</summary>
    public void ToggleAdsChanged(Toggle toggle) => Engine.Ads.SetConsent(toggle.IsOn);

    public void ExitGame() => Engine.Quit();

    /// <summary>Opens a link set on the control: http, https and store links only, never through a shell.</summary>
    public void OpenUrl(string url) => Engine.UrlOpener.Open(url);

    /// <summary>Opens the achievements screen when the player is signed in to the game services; otherwise nothing happens.</summary>
    public void OpenAchievements()
    {
        if (Engine.GameServices.IsSignedIn)
        {
            Engine.GameServices.ShowAchievements();
        }
    }

    private static void Toggle(SceneObject? panel) => panel?.SetActive(!panel.ActiveSelf);
}
