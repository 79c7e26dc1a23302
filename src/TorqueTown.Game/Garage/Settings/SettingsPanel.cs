/*
 * Builds the settings window as a tree of user-interface objects and connects its controls to the
 * components that apply and store the choices. Build makes the window, the tab bar and three empty
 * pages, then a separate method fills each page; Row, ToggleSwitch and SliderRow give the pages a
 * shared layout, with captions on the left and controls from x 360. Stored values are not read
 * here: components such as DisplayOptions and KeyBindingsMenu show them when they are activated.
 * The path constants repeat the object names the build methods use, so renaming an object means
 * changing its path too.
 */
using System.Globalization;
using System.Numerics;
using TorqueTown.Game.Content;
using TorqueTown.Game.Garage.Menus;
using TorqueTown.Game.Progress;
using TorqueTown.Game.Ui;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Services;
using TorqueTown.Platform.Ui;
using TorqueTown.Platform.Vehicles;
using static TorqueTown.Game.Ui.UiKit;

namespace TorqueTown.Game.Garage.Settings;

/// <summary>The settings: a centred window with three tabs (graphics, controls, sound and ads).</summary>
public sealed class SettingsPanel
{
    public const string Name = "SettingsPanel";
    public const string TabsName = "Tabs";
    public const string TabName = "Tab";
    public const string PageName = "Page";
    public const string Path = GarageScene.MenusCanvasName + "/" + Name;
    public const string ClosePath = Path + "/" + GarageWindow.ClosePath;
    public const string BodyPath = Path + "/" + GarageWindow.BodyPath;
    public const string TabsPath = BodyPath + "/" + TabsName;
    /// <summary>
    /// The digit after the page name is the tab's index: 0 graphics, 1 controls, 2 sound and ads.
    /// The row and control names are typed again in the build methods, and the compiler does not
    /// notice when the two differ.
    /// </summary>
    public const string QualityDropdownPath = BodyPath + "/" + PageName + "0/QualityRow/QualityDropdown";
    public const string VSyncTogglePath = BodyPath + "/" + PageName + "0/VSyncRow/VSyncToggle";
    public const string FullscreenTogglePath = BodyPath + "/" + PageName + "0/FullscreenRow/FullscreenToggle";
    public const string ShowFpsTogglePath = BodyPath + "/" + PageName + "0/ShowFpsRow/ShowFpsToggle";
    public const string MinimapTurnsPath = BodyPath + "/" + PageName + "0/MinimapRow/Turns";
    public const string MinimapNorthUpPath = BodyPath + "/" + PageName + "0/MinimapRow/NorthUp";
    public const string KeysPath = BodyPath + "/" + PageName + "1/Keys";
    public const string ResetKeysPath = KeysPath + "/ResetKeys";
    public const string KeysStatusPath = KeysPath + "/Status";
    public const string SensitivitySliderPath = BodyPath + "/" + PageName + "1/SensitivityRow/Slider";
    public const string VolumeSliderPath = BodyPath + "/" + PageName + "2/VolumeRow/Slider";
    public const string VolumeValuePath = BodyPath + "/" + PageName + "2/VolumeRow/Value";
    public const string VolumeHintPath = BodyPath + "/" + PageName + "2/VolumeRow/Hint";
    public const string AdsTogglePath = BodyPath + "/" + PageName + "2/AdsRow/AdsToggle";
    /// <summary>
    /// Directly under the body and not under a page, so the build line does not belong to any one
    /// tab.
    /// </summary>
    public const string VersionPath = BodyPath + "/Version";

    /// <summary>The line under the tabs' pages that names the game's build.</summary>
    public static string VersionText => "TorqueTown " + BuildInfo.Description;

    /// <summary>The tab control <paramref name="index"/> (0 to 2).</summary>
    public static string TabPath(int index) => TabsPath + "/" + TabName + index;

    /// <summary>The button of the frame-rate cap at <paramref name="index"/> of <see cref="DisplaySettings.FrameCaps"/>.</summary>
    public static string FrameCapPath(int index) => BodyPath + "/" + PageName + "0/FrameCapRow/Cap" + index;

    /// <summary>The button of one of an action's two keys.</summary>
    public static string KeySlotPath(DrivingAction action, int slot) => KeysPath + "/" + action + "Row/Key" + slot;

    /// <summary>The window: taller than the other centred panels, for the driving keys.</summary>
    public static readonly Vector2 WindowSize = new(GarageWindow.CentredSize.X, 600);

    /// <summary>
    /// Private, so a panel comes from Build, which calls this when the whole tree is in place.
    /// </summary>
    private SettingsPanel(SceneObject root, SettingsTabs tabs)
    {
        Root = root;
        Tabs = tabs;
    }

    public SceneObject Root { get; }

    /// <summary>Switches the three tabs; opens on the first.</summary>
    public SettingsTabs Tabs { get; }

    /// <summary>
    /// Creates the window under the menus object and returns its root with the tab switcher. The
    /// three pages exist before any is filled, and their order in the arrays is what ties a tab to
    /// its page. The UI controller is passed on to the window and to the sound page, whose ads,
    /// privacy and achievements controls call it.
    /// </summary>
    public static SettingsPanel Build(Scene scene, SceneObject menus, UIController ui)
    {
        var root = GarageWindow.Centred(scene, menus, Name, "SETTINGS", ui, WindowSize, out var body);
        var tabsBar = scene.CreateUiObject(TabsName, body);
        // Three tabs of 190 with two gaps of 10 take 590 of the bar's 600.
        tabsBar.Pin(UiAnchor.TopLeft, V(600, 56));
        var tabsRow = tabsBar.AddComponent<HorizontalLayoutGroup>();
        tabsRow.Spacing = 10;
        tabsRow.ChildWidth = 190;
        tabsRow.ChildHeight = 52;
        var opening = root.AddComponent<SettingsTabs>();
        // The position here is the tab's index, the digit in the object names and the index into
        // the pages below, so reordering the captions also means reordering the page builders and
        // the path constants.
        var names = new[] { "GRAPHICS", "CONTROLS", "SOUND & ADS" };
        var pages = new SceneObject[3];
        for (var i = 0; i < 3; i++)
        {
            var tabObj = scene.CreateUiObject(TabName + i, tabsBar);
            var back = tabObj.AddComponent<Image>();
            back.Color = Neutral;
            back.CornerRadius = 14;
            var highlight = scene.CreateUiObject("Selected", tabObj);
            highlight.RectTransform!.Stretch();
            var mark = highlight.AddComponent<Image>();
            mark.Color = Accent;
            mark.GradientBottom = AccentDark;
            mark.CornerRadius = 14;
            // The highlight covers the whole tab, so it is taken out of hit testing and presses go
            // to the tab itself.
            mark.RaycastTarget = false;
            var tab = tabObj.AddComponent<Button>();
            tab.TargetGraphic = back;
            var label = Label(scene, "Text", tabObj, names[i], 20, TextMain, TextAnchor.MiddleCenter, bold: true);
            label.Shadow = true;
            // A copy for the lambda: a for loop has one variable for its whole run, so capturing i
            // would make every tab ask for panel 3 once the loop has ended.
            var index = i;
            tab.OnClick.AddListener(() => opening.ChangePanel(index));
            // The switcher gets the highlight image, not the clickable background, and the page of
            // the same index further down.
            opening.buttons[i] = mark;
            var page = scene.CreateUiObject(PageName + i, body);
            // Starts 80 below the body's top, which leaves 24 under the 56 high tab bar. The y
            // values in the page builders count from this edge.
            page.RectTransform!.Stretch(0, 80, 0, 0);
            pages[i] = page;
            opening.panels[i] = page;
        }
        BuildGraphicsPage(scene, pages[0]);
        BuildControlsPage(scene, pages[1]);
        BuildSoundPage(scene, pages[2], ui);
        var version = Label(scene, "Version", body, VersionText, 16, TextSoft, TextAnchor.LowerRight);
        version.SceneObject.Pin(UiAnchor.BottomRight, V(420, 24), V(4, 0));
        return new SettingsPanel(root, opening);
    }

    /// <summary>
    /// Makes a captioned row, 64 high, at y below the page's top. The caption runs from x 10 to
    /// 340, which is why controls in a row start at 360.
    /// </summary>
    private static SceneObject Row(Scene scene, SceneObject page, string name, string caption, float y)
    {
        var row = scene.CreateUiObject(name, page);
        row.Pin(UiAnchor.TopLeft, V(GarageWindow.CentredSize.X - 68, 64), V(0, y));
        var text = Label(scene, "Caption", row, caption, 24, TextMain, TextAnchor.MiddleLeft, bold: true);
        text.SceneObject.Pin(UiAnchor.Left, V(330, 60), V(10, 0));
        return row;
    }

    /// <summary>
    /// The seven rows start 58 apart, at 10, 68, 126 and so on to 358, while a row is 64 high.
    /// Neighbouring rows therefore share 6 units, and a control here has to be at most 58 high to
    /// stay clear of the next one.
    /// </summary>
    private static void BuildGraphicsPage(Scene scene, SceneObject page)
    {
        var row = Row(scene, page, "QualityRow", "Graphics quality", 10);
        var obj = scene.CreateUiObject("QualityDropdown", row);
        obj.Pin(UiAnchor.Left, V(360, 58), V(360, 0));
        var back = obj.AddComponent<Image>();
        back.Color = new Color(0, 0, 0, 0.4f);
        back.CornerRadius = 14;
        back.OutlineColor = PanelEdge;
        back.OutlineWidth = 2;
        var caption = Label(scene, "Caption", obj, "", 24, TextMain, TextAnchor.MiddleLeft, bold: true);
        caption.SceneObject.RectTransform!.Stretch(20, 0, 50, 0);
        Label(scene, "Arrow", obj, "▼", 20, Accent, TextAnchor.MiddleRight).SceneObject.RectTransform!.Stretch(0, 0, 18, 0);
        var dropdown = obj.AddComponent<Dropdown>();
        dropdown.TargetGraphic = back;
        dropdown.CaptionText = caption;
        dropdown.ListColor = new Color(0.09f, 0.11f, 0.16f, 1f);
        // An option's position is handed to ChangeQuality as the quality level, so the options
        // must keep the order of the engine's levels, with none left out or sorted.
        foreach (var level in scene.Engine.Quality.Levels)
        {
            dropdown.Options.Add(level.Name);
        }
        // Comes after the options are added, since the shown caption depends on them.
        dropdown.RefreshShownValue();
        // Must be on the drop-down's own object: QualityGraphics finds the drop-down with
        // GetComponent when it starts and sets it to the stored level.
        var quality = obj.AddComponent<QualityGraphics>();
        // Bind hands the component to the lambda as an argument, so the lambda can be static and
        // captures nothing.
        dropdown.OnValueChanged.Bind(quality, static (q, index) => q.ChangeQuality(index));

        // On the page and not on a row, because this one component serves the frame cap, vertical
        // sync, full screen and frame-rate rows. Its references are filled in as those rows are
        // made.
        var options = page.AddComponent<DisplayOptions>();
        options.selectedColor = Accent;
        options.selectedBottom = AccentDark;
        options.normalColor = Neutral;
        options.normalBottom = NeutralDark;
        var caps = Row(scene, page, "FrameCapRow", "Frame rate limit", 68);
        // Has the length and order of FrameCaps: DisplayOptions lights the button whose index
        // equals that of the current cap.
        options.frameCapButtons = new Image?[DisplaySettings.FrameCaps.Length];
        // Running left edge of the next button. Caps of 30, 60, 120 and unlimited start at 360,
        // 466, 572 and 678, and the wide last one ends at 848.
        var x = 360f;
        for (var i = 0; i < DisplaySettings.FrameCaps.Length; i++)
        {
            var fps = DisplaySettings.FrameCaps[i];
            var width = fps == DisplaySettings.Unlimited ? 170f : 96f;
            var b = Button(scene, "Cap" + i, caps, fps == DisplaySettings.Unlimited ? "UNLIMITED" : fps.ToString(CultureInfo.InvariantCulture), Neutral, NeutralDark, 20, 14);
            b.SceneObject.Pin(UiAnchor.Left, V(width, 54), V(x, 0));
            // Copied for the same reason as the tab index; the click must send this button's own
            // position, not the loop's final value.
            var index = i;
            b.OnClick.Bind(options, o => o.ChangeFrameCap(index));
            options.frameCapButtons[i] = b.SceneObject.GetComponent<Image>();
            x += width + 10;
        }
        var vsync = ToggleSwitch(scene, Row(scene, page, "VSyncRow", "Vertical sync", 126), "VSyncToggle");
        vsync.OnValueChanged.Bind(options, static (o, on) => o.ChangeVSync(on));
        options.vsyncToggle = vsync;
        var fullRow = Row(scene, page, "FullscreenRow", "Full screen", 184);
        var full = ToggleSwitch(scene, fullRow, "FullscreenToggle");
        full.OnValueChanged.Bind(options, static (o, on) => o.ChangeFullscreen(on));
        options.fullscreenToggle = full;
        Label(scene, "Keys", fullRow, "or F11, Alt+Enter", 20, TextSoft, TextAnchor.MiddleLeft).SceneObject.Pin(UiAnchor.Left, V(300, 60), V(480, 0));
        var fpsRow = Row(scene, page, "ShowFpsRow", "SHOW FPS", 242);
        var showFps = ToggleSwitch(scene, fpsRow, "ShowFpsToggle");
        showFps.OnValueChanged.Bind(options, static (o, on) => o.ChangeShowFps(on));
        options.showFpsToggle = showFps;
        Label(scene, "Where", fpsRow, "the frame rate in the city", 20, TextSoft, TextAnchor.MiddleLeft).SceneObject.Pin(UiAnchor.Left, V(300, 60), V(480, 0));
        var mapRow = Row(scene, page, "MinimapRow", "City map", 300);
        var map = mapRow.AddComponent<MinimapOrientationSetting>();
        var turns = Button(scene, "Turns", mapRow, "TURNS WITH THE CAR", Neutral, NeutralDark, 20, 14);
        turns.SceneObject.Pin(UiAnchor.Left, V(260, 54), V(360, 0));
        // The argument answers "north up?", so false means the map turns with the car.
        turns.OnClick.Bind(map, static m => m.Choose(false));
        var north = Button(scene, "NorthUp", mapRow, "NORTH UP", Neutral, NeutralDark, 20, 14);
        north.SceneObject.Pin(UiAnchor.Left, V(170, 54), V(630, 0));
        north.OnClick.Bind(map, static m => m.Choose(true));
        map.turnsButton = turns.SceneObject.GetComponent<Image>();
        map.northUpButton = north.SceneObject.GetComponent<Image>();
        var trafficRow = Row(scene, page, "TrafficRow", "City traffic", 358);
        var traffic = trafficRow.AddComponent<TrafficSetting>();
        traffic.selectedColor = Accent;
        traffic.normalColor = Neutral;
        // The position is the density given to TrafficSetting.Choose and the index of the button's
        // image, so a new level in the middle would shift the numbers of those after it.
        var densities = new[] { "OFF", "LOW", "NORMAL", "HIGH" };
        traffic.buttons = new Image?[densities.Length];
        var tx = 360f;
        for (var i = 0; i < densities.Length; i++)
        {
            // Narrow enough to leave the version line in the window's corner clear.
            var width = i == 2 ? 104f : 68f;
            var b = Button(scene, "Traffic" + densities[i], trafficRow, densities[i], Neutral, NeutralDark, 20, 14);
            b.SceneObject.Pin(UiAnchor.Left, V(width, 54), V(tx, 0));
            var density = i;
            b.OnClick.Bind(traffic, t => t.Choose(density));
            traffic.buttons[i] = b.SceneObject.GetComponent<Image>();
            tx += width + 8;
        }
        // Beside the quality it speaks of: the rows below fill the page.
        var hint = Label(scene, "Hint", page, "Higher quality looks\nbetter; lower runs\nfaster.", 16, TextSoft, TextAnchor.MiddleLeft);
        // The drop-down ends at 360 + 360 = 720, so the hint starts 20 to its right. Its y of 13
        // is the row's 10 plus (64 - 58) / 2, which puts it level with the 58 high drop-down.
        hint.SceneObject.Pin(UiAnchor.TopLeft, V(200, 58), V(740, 13));
    }

    /// <summary>An on/off switch at the control column of a row.</summary>
    private static Toggle ToggleSwitch(Scene scene, SceneObject row, string name)
    {
        var obj = scene.CreateUiObject(name, row);
        obj.Pin(UiAnchor.Left, V(96, 52), V(360, 0));
        var back = obj.AddComponent<Image>();
        // Half the height of 52 gives round ends. The knob is 44 with a radius of 22, a circle,
        // and its offset of 4 equals the space left above and below it.
        back.CornerRadius = 26;
        var knob = scene.CreateUiObject("Knob", obj);
        knob.Pin(UiAnchor.Left, V(44, 44), V(4, 0));
        var knobImage = knob.AddComponent<Image>();
        knobImage.CornerRadius = 22;
        knobImage.RaycastTarget = false;
        var toggle = obj.AddComponent<Toggle>();
        toggle.TargetGraphic = back;
        toggle.Background = back;
        toggle.Knob = knob.RectTransform;
        // Returned without a value or a listener: the caller binds the listener, and
        // DisplayOptions or ConsentToggleState sets the switch without notifying when activated.
        return toggle;
    }

    /// <summary>
    /// Steering fills y 0 to 64 and camera sensitivity 66 to 130; the driving keys are laid out
    /// below them from 140.
    /// </summary>
    private static void BuildControlsPage(Scene scene, SceneObject page)
    {
        var row = Row(scene, page, "SteeringRow", "Steering", 0);
        var selection = row.AddComponent<SteeringSelection>();
        var choices = new[] { "BUTTONS", "TILT", "WHEEL" };
        var objects = new SceneObject[3];
        for (var i = 0; i < 3; i++)
        {
            var b = Button(scene, "Steering" + i, row, choices[i], i == 0 ? Accent : Neutral, i == 0 ? AccentDark : NeutralDark, 20, 14);
            // Buttons of 140 placed every 150, at 360, 510 and 660, leave gaps of 10.
            b.SceneObject.Pin(UiAnchor.Left, V(140, 56), V(360 + i * 150, 0));
            b.OnClick.Bind(selection, static s => s.ChangeSteering());
            objects[i] = b.SceneObject;
        }
        selection.a = objects[0];
        selection.b = objects[1];
        selection.c = objects[2];
        // The default is what the slider holds until CameraSensitivitySetting is activated and
        // puts the stored factor in its place.
        var (sensitivity, shown) = SliderRow(scene, page, "SensitivityRow", "Camera sensitivity", 66, CameraSettings.Min, CameraSettings.Max, CameraSettings.Default, false, "x", 1);
        var setting = sensitivity.SceneObject.AddComponent<CameraSensitivitySetting>();
        setting.slider = sensitivity;
        setting.shown = shown;
        sensitivity.OnValueChanged.Bind(setting, static (s, value) => s.ChangeSensitivity(value));
        BuildKeys(scene, page);
    }

    /// <summary>The driving keys: the actions in two columns, each with its two key buttons, a reset control and a status line.</summary>
    private static void BuildKeys(Scene scene, SceneObject page)
    {
        // The keys object covers the whole page, so top counts from the page's edge and has to
        // clear the sensitivity row, which ends at 130.
        const float top = 140, rowHeight = 44, rowGap = 6, columnWidth = 456, columnGap = 20, keyWidth = 124;
        // Counts one cell for each action plus one for the reset button, halved and rounded up.
        // Nine actions give (9 + 2) / 2 = 5 rows: five actions on the left, four on the right, and
        // the last cell on the right free for the reset button. An even count leaves that cell
        // free as well.
        const int rows = ((int)DrivingAction.Count + 2) / 2;
        var keys = scene.CreateUiObject("Keys", page);
        keys.Stretch();
        var menu = keys.AddComponent<KeyBindingsMenu>();
        // The colours are set before the loop because the key buttons take their first background
        // from normalColor.
        menu.normalColor = new Color(0, 0, 0, 0.4f);
        menu.listeningColor = AccentDark;
        menu.labelColor = Gold;
        menu.listeningLabelColor = TextMain;
        // Two flat arrays with one entry for each key button; KeyBindingsMenu.Refresh walks both
        // with the same index.
        var slots = (int)DrivingAction.Count * DrivingBindings.Slots;
        menu.slotLabels = new Text?[slots];
        menu.slotImages = new Image?[slots];
        for (var a = 0; a < (int)DrivingAction.Count; a++)
        {
            var column = a / rows;
            // Named after the enum member, exactly as KeySlotPath spells it.
            var row = scene.CreateUiObject((DrivingAction)a + "Row", keys);
            // Fills the left column from top to bottom, then the right. With five rows, action 7
            // goes to column 1, row 2: x 476, y 140 + 2 * 50 = 240.
            row.Pin(UiAnchor.TopLeft, V(columnWidth, rowHeight), V(column * (columnWidth + columnGap), top + a % rows * (rowHeight + rowGap)));
            // ActionNames needs an entry for each action in enum order; a missing one makes this
            // lookup throw while the window is built.
            Label(scene, "Caption", row, KeyBindingsMenu.ActionNames[a], 20, TextMain, TextAnchor.MiddleLeft, bold: true).SceneObject.Pin(UiAnchor.Left, V(180, rowHeight), V(10, 0));
            for (var slot = 0; slot < DrivingBindings.Slots; slot++)
            {
                var obj = scene.CreateUiObject("Key" + slot, row);
                // Placed back from the row's right edge. With two slots the buttons start at 200
                // and 332, the second ending at 456, the column's full width, and the first
                // staying clear of the caption, which ends at 190.
                obj.Pin(UiAnchor.Left, V(keyWidth, rowHeight), V(columnWidth - (DrivingBindings.Slots - slot) * (keyWidth + 8) + 8, 0));
                var back = obj.AddComponent<Image>();
                back.Color = menu.normalColor;
                back.CornerRadius = 12;
                back.OutlineColor = PanelEdge;
                back.OutlineWidth = 2;
                var button = obj.AddComponent<Button>();
                button.TargetGraphic = back;
                button.Colors = ButtonColors;
                // Empty until KeyBindingsMenu.Refresh writes the key's name. The text may shrink,
                // because key names and the waiting label differ in length.
                var label = Label(scene, "Text", obj, "", 20, Gold, TextAnchor.MiddleCenter, bold: true);
                label.ShrinkToFit = true;
                label.SceneObject.Stretch(8, 0, 8, 0);
                // KeyBindingsMenu takes this number apart again with / and %. With two slots,
                // action 3 and slot 1 give 7, and 7 / 2 = 3, 7 % 2 = 1. Both sides must use the
                // same formula, or a click would rebind another action's key.
                var index = a * DrivingBindings.Slots + slot;
                button.OnClick.Bind(menu, m => m.Listen(index));
                menu.slotLabels[index] = label;
                menu.slotImages[index] = back;
            }
        }
        var reset = Button(scene, "ResetKeys", keys, "RESET KEYS", Neutral, NeutralDark, 20, 12);
        // Takes the free last cell on the right. It is as wide as two key buttons and their gap,
        // 256, and starts at 676, in line with the key buttons above it.
        reset.SceneObject.Pin(UiAnchor.TopLeft, V(2 * keyWidth + 8, rowHeight), V(columnWidth + columnGap + columnWidth - 2 * keyWidth - 8, top + (rows - 1) * (rowHeight + rowGap)));
        reset.OnClick.Bind(menu, static m => m.ResetKeys());
        var status = Label(scene, "Status", keys, KeyBindingsMenu.IdleText, 20, TextSoft, TextAnchor.MiddleLeft);
        // One row below the grid, at y 390 for five rows, and as wide as both columns, since a
        // swap message names two actions and two keys.
        status.SceneObject.Pin(UiAnchor.TopLeft, V(2 * columnWidth + columnGap - 10, 34), V(10, top + rows * (rowHeight + rowGap)));
        menu.status = status;
    }

    /// <summary>
    /// Fills the page with the volume slider, the consent switch for ads and two buttons that go
    /// straight to the UI controller.
    /// </summary>
    private static void BuildSoundPage(Scene scene, SceneObject page, UIController ui)
    {
        var (volume, shown) = SliderRow(scene, page, "VolumeRow", "Master volume", 10, 0f, 100f, SoundSettings.DefaultVolume, true, "%", 0);
        // SliderRow returns the slider but not its row, so the row is reached as the slider's
        // parent. The hint has to be there for VolumeHintPath to find it.
        var hint = Label(scene, "Hint", volume.SceneObject.Transform.Parent!.SceneObject, VolumeSetting.MuteHint, 17, TextSoft, TextAnchor.MiddleLeft);
        // Centred 31 below the slider's middle and 22 high, so its top is at 20, just past the
        // handle, which reaches 19.
        hint.SceneObject.Pin(UiAnchor.Left, V(420, 22), V(360, 31));
        var setting = volume.SceneObject.AddComponent<VolumeSetting>();
        setting.slider = volume;
        setting.shown = shown;
        setting.hint = hint;
        setting.hintColor = TextSoft;
        setting.mutedColor = Gold;
        volume.OnValueChanged.Bind(setting, static (s, value) => s.ChangeVolume(value));
        var row = Row(scene, page, "AdsRow", "Personalised ads", 100);
        var toggle = ToggleSwitch(scene, row, "AdsToggle");
        // Passes the toggle itself and ignores the new value, as the controller's method takes the
        // control and not a bool.
        toggle.OnValueChanged.AddListener(_ => ui.ToggleAdsChanged(toggle));
        // Must share the toggle's object, where it looks for the toggle with GetComponent to show
        // the stored consent without notifying.
        toggle.SceneObject.AddComponent<ConsentToggleState>();
        var privacy = Button(scene, "PrivacyButton", page, "PRIVACY POLICY", Neutral, NeutralDark, 20, 14);
        privacy.SceneObject.Pin(UiAnchor.TopLeft, V(240, 56), V(10, 200));
        privacy.OnClick.Bind(ui, static u => u.OpenUrl("https://torquetown.example/privacy"));
        var trophies = Button(scene, "AchievementsButton", page, "★ ACHIEVEMENTS", Neutral, NeutralDark, 20, 14);
        trophies.SceneObject.Pin(UiAnchor.TopLeft, V(260, 56), V(266, 200));
        trophies.OnClick.Bind(ui, static u => u.OpenAchievements());
    }

    /// <summary>
    /// Builds a row with a slider and its value text and returns both, for the caller to attach a
    /// setting and a listener. Camera sensitivity uses it with fractions, "x" and 1 decimal; volume
    /// with whole numbers, "%" and 0.
    /// </summary>
    private static (Slider Slider, UISliderWithValue Shown) SliderRow(Scene scene, SceneObject page, string name, string caption, float y, float min, float max, float value, bool whole, string unit, byte decimals)
    {
        var row = Row(scene, page, name, caption, y);
        var obj = scene.CreateUiObject("Slider", row);
        obj.Pin(UiAnchor.Left, V(400, 14), V(360, 0));
        var track = obj.AddComponent<Image>();
        track.Color = new Color(0, 0, 0, 0.45f);
        track.CornerRadius = 7;
        var fillObj = scene.CreateUiObject("Fill", obj);
        fillObj.RectTransform!.Stretch();
        var fill = fillObj.AddComponent<Image>();
        fill.Color = Accent;
        fill.CornerRadius = 7;
        fill.Type = ImageType.Filled;
        // The fill lies over the track, so it is left out of hit testing and does not catch
        // presses meant for the slider.
        fill.RaycastTarget = false;
        var handle = scene.CreateUiObject("Handle", obj);
        // The handle is centred on its point and 38 wide, so it can reach 19 past the slider's end
        // at 760; the value text starts at 790 to stay clear of it.
        handle.Place(V(0, 0.5f), V(0.5f, 0.5f), Vector2.Zero, V(38, 38));
        var knob = handle.AddComponent<Image>();
        knob.Color = Color.White;
        knob.CornerRadius = 19;
        var slider = obj.AddComponent<Slider>();
        slider.Fill = fill;
        slider.Handle = handle.RectTransform;
        slider.TargetGraphic = knob;
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = whole;
        // Set after the range and the whole-number rule it has to fit, and without notifying, so
        // that giving the slider a first value does not count as a choice by the player.
        slider.SetValueWithoutNotify(value);
        var valueText = Label(scene, "Value", row, "", 24, Gold, TextAnchor.MiddleLeft, bold: true);
        valueText.SceneObject.Pin(UiAnchor.Left, V(160, 60), V(790, 0));
        var shown = row.AddComponent<UISliderWithValue>();
        shown.slider = slider;
        shown.text = valueText;
        shown.unit = unit;
        shown.decimals = decimals;
        return (slider, shown);
    }
}
