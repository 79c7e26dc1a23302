/*
 * Builds the garage's tile bar: Build lays out one row, Tile makes each button in it, and a click
 * calls a method on the UIController passed in. The handlers receive their target as a bound
 * argument, so the static lambdas capture nothing. Reminder fits the daily tile with a hidden
 * badge and a shake effect and hands both to a DailyReminder component. Build does not set
 * ui.TilesGrid, so ShowTiles and HidePanels can switch this bar only once the returned object is
 * stored there.
 */
using TorqueTown.Game.Garage.Showroom;
using TorqueTown.Game.Rewards.Daily;
using TorqueTown.Game.Ui;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Ui;
using static TorqueTown.Game.Ui.UiKit;

namespace TorqueTown.Game.Garage.Menus;

/// <summary>The main menu: a row of tiles along the bottom of the browsing view, one per panel.</summary>
public static class MenuTiles
{
    public const string Name = "TilesGrid";
    public const string LevelsTileName = "LevelsTile";
    public const string CarsTileName = "CarsTile";
    public const string PaintTileName = "PaintTile";
    public const string WheelsTileName = "WheelsTile";
    public const string TuningTileName = "TuningTile";
    public const string DailyTileName = "DailyTile";
    public const string DailyBadgeName = "Due";
    public const string MoreGamesTileName = "MoreGamesTile";
    public const string SettingsTileName = "SettingsTile";

    /// <summary>Eight tiles of this width and their gaps fit across the bar.</summary>
    public const float TileWidth = 136;

    public static SceneObject Build(Scene scene, SceneObject canvas, UIController ui, CameraRotate orbit)
    {
        var bar = scene.CreateUiObject(Name, canvas);
        bar.Pin(UiAnchor.Bottom, V(1180, 112), V(0, 18));
        var row = bar.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 10;
        row.ChildAlignment = LayoutAlignment.Center;
        // Eight tiles take 8 × 136 + 7 × 10 = 1158 of the bar's 1180 units; a ninth would need
        // 1304 and overflow.
        row.ChildWidth = TileWidth;
        row.ChildHeight = 104;
        Tile(scene, bar, LevelsTileName, "⚑", "LEVELS", Accent, AccentDark).OnClick.Bind(ui, static u => u.ShowLevelSelection());
        Tile(scene, bar, CarsTileName, "◆", "CARS", Neutral, NeutralDark).OnClick.Bind(ui, static u => u.ShowCarSelection());
        Tile(scene, bar, PaintTileName, "●", "PAINT", Neutral, NeutralDark).OnClick.Bind(ui, static u => u.ShowColorPanel());
        var wheels = Tile(scene, bar, WheelsTileName, "○", "WHEELS", Neutral, NeutralDark);
        // This tile has two actions. ShowRims toggles the wheel panel without calling HidePanels,
        // unlike the other tiles' methods, and turns the car arrows off as the panel opens; the
        // second binding tells the camera.
        wheels.OnClick.Bind(ui, static u => u.ShowRims());
        wheels.OnClick.Bind(orbit, static o => o.ShowRimsAnimation(true));
        Tile(scene, bar, TuningTileName, "▲", "TUNING", Neutral, NeutralDark).OnClick.Bind(ui, static u => u.ShowTuning());
        var daily = Tile(scene, bar, DailyTileName, "★", "DAILY", Neutral, NeutralDark);
        daily.OnClick.Bind(ui, static u => u.ShowDaily());
        Reminder(scene, daily.SceneObject);
        Tile(scene, bar, MoreGamesTileName, "♥", "MORE GAMES", Neutral, NeutralDark).OnClick.Bind(ui, static u => u.ShowCrosspromo());
        Tile(scene, bar, SettingsTileName, "⚙", "SETTINGS", Neutral, NeutralDark).OnClick.Bind(ui, static u => u.ShowSettings());
        return bar;
    }

    /// <summary>While a daily reward is due the daily tile wears a badge and shakes now and then.</summary>
    private static void Reminder(Scene scene, SceneObject tile)
    {
        // Turned about its middle.
        tile.RectTransform!.Pivot = V(0.5f, 0.5f);
        var badge = Panel(scene, DailyBadgeName, tile, Danger, 15, edge: false);
        badge.Pin(UiAnchor.TopRight, V(30, 30), V(-8, -8));
        var badgeImage = badge.GetComponent<Image>()!;
        badgeImage.OutlineColor = new Color(1, 1, 1, 0.9f);
        badgeImage.OutlineWidth = 2;
        // The badge overlaps the tile's corner, so it must let presses through to the button
        // beneath.
        badgeImage.RaycastTarget = false;
        Label(scene, "Mark", badge, "!", 20, TextMain, TextAnchor.MiddleCenter, bold: true);
        badge.SetActive(false);
        var shake = new ImageEffects { effect = Effects.Shake };
        tile.AddComponent(shake);
        // The component sits on the tile, not on the badge, so hiding the badge does not switch
        // off the code that has to show it again.
        tile.AddComponent(new DailyReminder { badge = badge, shake = shake });
    }

    private static Button Tile(Scene scene, SceneObject parent, string name, string icon, string label, Color color, Color bottom)
    {
        var button = Button(scene, name, parent, "", color, bottom, 20, 18);
        var obj = button.SceneObject;
        obj.Pin(UiAnchor.TopLeft, V(TileWidth, 104));
        // The button is created with an empty caption but still has a child named "Text", restyled
        // here; if that child were renamed, this line would throw.
        var text = obj.Find("Text")!.GetComponent<Text>()!;
        text.Value = label;
        text.FontSize = 19;
        text.ShrinkToFit = true;
        text.Alignment = TextAnchor.LowerCenter;
        text.SceneObject.Stretch(4, 0, 4, 14);
        var glyph = Label(scene, "Icon", obj, icon, 38, TextMain, TextAnchor.MiddleCenter, bold: true);
        glyph.SceneObject.Stretch(0, 8, 0, 36);
        glyph.Shadow = true;
        return button;
    }
}
