using TorqueTown.Platform.Core;
using TorqueTown.Platform.Input;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Game.Levels;

/// <summary>
/// The city's pause: stops the game clock (time scale 0) and shows the pause menu; the clock runs
/// again on resume and whenever the scene ends, so a restart from the menu never starts frozen.
/// </summary>
public sealed class PauseMenu : Component
{
    public SceneObject? pausePanel;
    public SceneObject? pauseButton;

    /// <summary>The buttons of the driving-behaviour choice, in preset order (0 simulator ... 5 custom).</summary>
    public Image?[] behaviourButtons = Array.Empty<Image?>();

    public Color selectedColor = new(1f, 0.62f, 0.1f, 1f);
    public Color normalColor = new(0.22f, 0.27f, 0.36f, 1f);

    public bool isPaused;

    protected override void OnStarted()
    {
        pausePanel?.SetActive(false);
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
        if (Engine.Input.GetKeyDown(Key.Escape) || Engine.Input.GetKeyDown(Key.P))
        {
            if (isPaused)
            {
                Resume();
            }
            else
            {
                Pause();
            }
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
