using TorqueTown.Game.Ui;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Input;
using TorqueTown.Platform.Ui;
using TorqueTown.Platform.Vehicles;

namespace TorqueTown.Game.City.Hud;

/// <summary>
/// The city's pause: stops the game clock (time scale 0) and shows the pause menu; the clock runs
/// again on resume and whenever the scene ends, so a restart from the menu never starts frozen.
/// Esc, the pause key (P unless the player chose another) and the gamepad's start button pause
/// and resume; Esc first closes a dialog that is open over the drive. The drive also pauses by
/// itself when the window loses the focus (or starts without it: the player went elsewhere while
/// it loaded), and stays paused until the player resumes. Once the
/// level is over (its end or fail screen is up) there is nothing left to pause.
/// </summary>
public sealed class PauseMenu : Component
{
    public SceneObject? pausePanel;
    public SceneObject? pauseButton;

    /// <summary>The buttons of the driving-behaviour choice, in preset order (0 simulator ... 5 custom).</summary>
    public Image?[] behaviourButtons = Array.Empty<Image?>();

    /// <summary>The screens that end the drive (level complete, time up): while one is shown the drive cannot be paused.</summary>
    public SceneObject?[] levelOverScreens = Array.Empty<SceneObject?>();

    public Color selectedColor = new(1f, 0.62f, 0.1f, 1f);
    public Color normalColor = new(0.22f, 0.27f, 0.36f, 1f);

    public bool isPaused;

    private bool _wasFocused = true;

    /// <summary>False once the level is over.</summary>
    public bool CanPause
    {
        get
        {
            foreach (var screen in levelOverScreens)
            {
                if (screen is { ActiveInHierarchy: true })
                {
                    return false;
                }
            }
            return true;
        }
    }

    protected override void OnStarted()
    {
        pausePanel?.SetActive(false);
        _wasFocused = Engine.Input.WindowFocused;
        if (!_wasFocused)
        {
            Pause();
        }
        var current = (int)Engine.Vehicles.Behaviour;
        for (var i = 0; i < behaviourButtons.Length; i++)
        {
            if (behaviourButtons[i] != null)
            {
                behaviourButtons[i]!.Color = i == current ? selectedColor : normalColor;
            }
        }
    }

    protected override void OnFrame()
    {
        var input = Engine.Input;
        var focused = input.WindowFocused;
        if (_wasFocused && !focused && !isPaused && CanPause)
        {
            Pause();
        }
        _wasFocused = focused;
        if (input.KeyCaptureActive || Engine.Ads.IsInterstitialShowing)
        {
            return;
        }
        var escape = input.GetKeyDown(Key.Escape);
        if (!escape && !Engine.Vehicles.Bindings.WentDown(input, DrivingAction.Pause) && !input.GetButtonDown(GamepadButton.Start))
        {
            return;
        }
        if (isPaused)
        {
            Resume();
        }
        else if (BackKeyTarget.Topmost(Engine) is { } dialog)
        {
            if (escape)
            {
                dialog.GoBack();
            }
        }
        else if (CanPause)
        {
            Pause();
        }
    }

    public void Pause()
    {
        isPaused = true;
        Engine.Clock.TimeScale = 0f;
        pausePanel?.SetActive(true);
        pauseButton?.SetActive(false);
    }

    public void Resume()
    {
        isPaused = false;
        Engine.Clock.TimeScale = 1f;
        pausePanel?.SetActive(false);
        pauseButton?.SetActive(true);
    }

    protected override void OnDestroyed()
    {
        if (isPaused && Scene != null)
        {
            isPaused = false;
            Scene.Engine.Clock.TimeScale = 1f;
        }
    }
}
