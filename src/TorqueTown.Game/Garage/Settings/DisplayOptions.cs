using TorqueTown.Game.Progress;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Services;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Game.Garage.Settings;

/// <summary>
/// The display choices of the graphics settings: the frame-rate cap (30, 60, 120 or unlimited),
/// vertical sync, full screen and the frame-rate readout (SHOW FPS). Each choice is kept at once; the
/// window applies its own after the frame, and the readout is kept in the player's settings.
/// </summary>
public sealed class DisplayOptions : Component
{
    /// <summary>The cap buttons' images, in the order of <see cref="DisplaySettings.FrameCaps"/>.</summary>
    public Image?[] frameCapButtons = Array.Empty<Image?>();

    public Toggle? vsyncToggle;
    public Toggle? fullscreenToggle;
    public Toggle? showFpsToggle;

    public Color selectedColor = new(1f, 0.62f, 0.1f, 1f);
    public Color selectedBottom = new(0.85f, 0.42f, 0.02f, 1f);
    public Color normalColor = new(0.22f, 0.27f, 0.36f, 1f);
    public Color normalBottom = new(0.15f, 0.18f, 0.25f, 1f);

    protected override void OnActivated() => Refresh();

    /// <summary>Full screen can also change by F11 while the settings are open.</summary>
    protected override void OnFrame()
    {
        if (fullscreenToggle != null && fullscreenToggle.IsOn != Engine.Display.Fullscreen)
        {
            fullscreenToggle.SetIsOnWithoutNotify(Engine.Display.Fullscreen);
        }
    }

    /// <summary>Chooses the cap at <paramref name="index"/> of <see cref="DisplaySettings.FrameCaps"/>.</summary>
    public void ChangeFrameCap(int index)
    {
        if (index >= 0 && index < DisplaySettings.FrameCaps.Length)
        {
            Engine.Display.SetFrameCap(DisplaySettings.FrameCaps[index]);
        }
        Refresh();
    }

    public void ChangeVSync(bool on) => Engine.Display.VSync = on;

    public void ChangeFullscreen(bool on) => Engine.Display.Fullscreen = on;

    public void ChangeShowFps(bool on) => Engine.Progress.Settings.SetShowFps(on);

    private void Refresh()
    {
        var display = Engine.Display;
        var chosen = Array.IndexOf(DisplaySettings.FrameCaps, display.FrameCap);
        for (var i = 0; i < frameCapButtons.Length; i++)
        {
            if (frameCapButtons[i] is { } button)
            {
                button.Color = i == chosen ? selectedColor : normalColor;
                button.GradientBottom = i == chosen ? selectedBottom : normalBottom;
            }
        }
        vsyncToggle?.SetIsOnWithoutNotify(display.VSync);
        fullscreenToggle?.SetIsOnWithoutNotify(display.Fullscreen);
        showFpsToggle?.SetIsOnWithoutNotify(Engine.Progress.Settings.ShowFps);
    }
}
