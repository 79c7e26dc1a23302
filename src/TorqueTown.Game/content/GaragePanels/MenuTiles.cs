/*
 * Builds the garage's main menu bar and wires its tiles to the panels they open. Build creates one
 * bar with a horizontal layout and calls Tile once per entry, then binds each returned button to a
 * UIController method. The wheels tile also drives the camera through CameraRotate. No state is
 * kept here; the caller gets the bar and holds it.
 */
using TorqueTown.Game.Garage;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Ui;
using static TorqueTown.Game.Content.UiKit;

namespace TorqueTown.Game.Content.GaragePanels;

/// <summary>The main menu: a row of tiles along the bottom of the browsing view, one per panel.</summary>
public static class MenuTiles
{
    public const string Name = "TilesGrid";

    public static SceneObject Build(Scene scene, SceneObject canvas, UIController ui, CameraRotate orbit)
    {
        var bar = scene.CreateUiObject(Name, canvas);
        // Seven tiles of 154 units with six gaps of 12 take 7 * 154 + 6 * 12 = 1150 units, which
        // fits the 1180 of the bar. An eighth tile would need 1316.
        bar.Pin(UiAnchor.Bottom, V(1180, 112), V(0, 18));
        var row = bar.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 12;
        row.ChildAlignment = LayoutAlignment.Center;
        row.ChildWidth = 154;
        row.ChildHeight = 104;
        Tile(scene, bar, "LevelsTile", "⚑", "LEVELS", Accent, AccentDark).OnClick.Bind(ui, static u => u.ShowLevelSelection());
        Tile(scene, bar, "CarsTile", "◆", "CARS", Neutral, NeutralDark).OnClick.Bind(ui, static u => u.ShowCarSelection());
        Tile(scene, bar, "PaintTile", "●", "PAINT", Neutral, NeutralDark).OnClick.Bind(ui, static u => u.ShowColorPanel());
        var wheels = Tile(scene, bar, "WheelsTile", "○", "WHEELS", Neutral, NeutralDark);
        wheels.OnClick.Bind(ui, static u => u.ShowRims());
        // Opening the wheels takes two handlers, one for the panel and one for the camera; without
        // the second the panel would open over the usual view of the car.
        wheels.OnClick.Bind(orbit, static o => o.ShowRimsAnimation(true));
        Tile(scene, bar, "DailyTile", "★", "DAILY", Neutral, NeutralDark).OnClick.Bind(ui, static u => u.ShowDaily());
        Tile(scene, bar, "MoreGamesTile", "♥", "MORE GAMES", Neutral, NeutralDark).OnClick.Bind(ui, static u => u.ShowCrosspromo());
        Tile(scene, bar, "SettingsTile", "⚙", "SETTINGS", Neutral, NeutralDark).OnClick.Bind(ui, static u => u.ShowSettings());
        return bar;
    }

    private static Button Tile(Scene scene, SceneObject parent, string name, string icon, string label, Color color, Color bottom)
    {
        var button = Button(scene, name, parent, "", color, bottom, 20, 18);
        var obj = button.SceneObject;
        obj.Pin(UiAnchor.TopLeft, V(154, 104));
        // The button is made with an empty caption and its own "Text" child is restyled here, so
        // this lookup depends on that child's name.
        var text = obj.Find("Text")!.GetComponent<Text>()!;
        text.Value = label;
        text.FontSize = 19;
        text.Alignment = TextAnchor.LowerCenter;
        text.SceneObject.Stretch(4, 0, 4, 14);
        var glyph = Label(scene, "Icon", obj, icon, 38, TextMain, TextAnchor.MiddleCenter, bold: true);
        // The bottom inset of 36 keeps the icon above the label, which is aligned to the lower
        // edge.
        glyph.SceneObject.Stretch(0, 8, 0, 36);
        glyph.Shadow = true;
        return button;
    }
}
