using TorqueTown.Platform.Core;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Game.Garage.Settings;

/// <summary>Switches the settings panel between its three tabs; it opens on the first each time.</summary>
public sealed class SettingsTabs : Component
{
    public const int TabCount = 3;

    public List<SceneObject?> panels = new() { null, null, null };
    public List<Image?> buttons = new() { null, null, null };

    protected override void OnActivated() => ChangePanel(0);

    public void ChangePanel(int option)
    {
        for (var i = 0; i < TabCount; i++)
        {
            if (i == option)
            {
                panels[i]?.SetActive(true);
                ChangeBackground(buttons[option], false);
            }
            else
            {
                panels[i]?.SetActive(false);
                ChangeBackground(buttons[i], true);
            }
        }
    }

    /// <summary>Alpha 0 when <paramref name="state"/> is true, 1 when false; red, green and blue stay.</summary>
    public Image? ChangeBackground(Image? image, bool state)
    {
        if (image != null)
        {
            image.Color = image.Color.WithAlpha(state ? 0f : 1f);
        }
        return image;
    }
}
