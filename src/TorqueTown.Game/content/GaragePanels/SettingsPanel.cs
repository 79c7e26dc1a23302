/*
 * Builds the settings window: a bar of three tabs over three pages that fill the same area. Build
 * creates the window, the tabs and the empty pages, and registers highlights and pages by index
 * with SetingsPanelOpening, which a tab click asks to change page. The page builders then fill the
 * pages from Row and SliderRow, which keep captions and controls in line. Changes go to components
 * on the controls, such as QualityGraphics and VolumeSetting, or to the UIController.
 * ConsentToggleState refreshes the ads toggle whenever it is activated.
 */
using System.Numerics;
using TorqueTown.Game.Garage;
using TorqueTown.Game.Presentation;
using TorqueTown.Game.Progress;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Ui;
using static TorqueTown.Game.Content.UiKit;

namespace TorqueTown.Game.Content.GaragePanels;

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
    /// The digit after PageName is the index of the page in Build's loop: 0 for graphics, 1 for
    /// controls, 2 for sound and ads. The row and control names are written again as literals in
    /// the page builders, so reordering the pages or renaming a row means changing these paths too.
    /// </summary>
    public const string QualityDropdownPath = BodyPath + "/" + PageName + "0/QualityRow/QualityDropdown";
    public const string VolumeSliderPath = BodyPath + "/" + PageName + "2/VolumeRow/Slider";
    public const string VolumeValuePath = BodyPath + "/" + PageName + "2/VolumeRow/Value";
    public const string VolumeHintPath = BodyPath + "/" + PageName + "2/VolumeRow/Hint";
    public const string AdsTogglePath = BodyPath + "/" + PageName + "2/AdsRow/AdsToggle";

    /// <summary>The tab control <paramref name="index"/> (0 to 2).</summary>
    public static string TabPath(int index) => TabsPath + "/" + TabName + index;

    private SettingsPanel(SceneObject root, SetingsPanelOpening tabs)
    {
        Root = root;
        Tabs = tabs;
    }

    public SceneObject Root { get; }

    /// <summary>Switches the three tabs; opens on the first.</summary>
    public SetingsPanelOpening Tabs { get; }

    public static SettingsPanel Build(Scene scene, SceneObject menus, UIController ui)
    {
        // The window's root carries the tab switcher and is what callers hold, while tabs and
        // pages go into the body, below the window's own title.
        var root = GarageWindow.Centred(scene, menus, Name, "SETTINGS", ui, out var body);
        var tabsBar = scene.CreateUiObject(TabsName, body);
        // Three tabs of 190 with two gaps of 10 take 590 of the 600 units.
        tabsBar.Pin(UiAnchor.TopLeft, V(600, 56));
        var tabsRow = tabsBar.AddComponent<HorizontalLayoutGroup>();
        tabsRow.Spacing = 10;
        tabsRow.ChildWidth = 190;
        tabsRow.ChildHeight = 52;
        var opening = root.AddComponent<SetingsPanelOpening>();
        var names = new[] { "GRAPHICS", "CONTROLS", "SOUND & ADS" };
        var pages = new SceneObject[3];
        // One pass makes a tab and its page under the same index, so that names, highlights and
        // pages stay matched. Build hides no page itself; that is left to the switcher.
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
            // The highlight covers the whole tab, so it must not catch the pointer, or it would
            // take the clicks meant for the button's back image.
            mark.RaycastTarget = false;
            var tab = tabObj.AddComponent<Button>();
            tab.TargetGraphic = back;
            var label = Label(scene, "Text", tabObj, names[i], 20, TextMain, TextAnchor.MiddleCenter, bold: true);
            label.Shadow = true;
            // The listener needs its own copy: a for loop has a single i, which is 3 once the loop
            // ends, so every tab would otherwise ask for page 3.
            var index = i;
            tab.OnClick.AddListener(() => opening.ChangePanel(index));
            // The buttons array takes the highlight images, not the Button components.
            opening.buttons[i] = mark;
            var page = scene.CreateUiObject(PageName + i, body);
            // Pages start 80 units down, which leaves 24 units below the tab bar's height of 56.
            page.RectTransform!.Stretch(0, 80, 0, 0);
            pages[i] = page;
            opening.panels[i] = page;
        }
        // The page builders need the page objects from the loop, and the order of these calls
        // fixes which tab shows which page.
        BuildGraphicsPage(scene, pages[0]);
        BuildControlsPage(scene, pages[1]);
        BuildSoundPage(scene, pages[2], ui);
        return new SettingsPanel(root, opening);
    }

    /// <summary>
    /// Makes one settings line with its caption and returns the row for the caller's control. The y
    /// value is measured from the top of the page. The caption runs from 10 to 340 units, so
    /// controls start at 360 to stay clear of it.
    /// </summary>
    private static SceneObject Row(Scene scene, SceneObject page, string name, string caption, float y)
    {
        var row = scene.CreateUiObject(name, page);
        row.Pin(UiAnchor.TopLeft, V(GarageWindow.CentredSize.X - 68, 64), V(0, y));
        var text = Label(scene, "Caption", row, caption, 24, TextMain, TextAnchor.MiddleLeft, bold: true);
        text.SceneObject.Pin(UiAnchor.Left, V(330, 60), V(10, 0));
        return row;
    }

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
        // The list is opaque, unlike the field itself with its alpha of 0.4, so that the content
        // under an open list does not show through.
        dropdown.ListColor = new Color(0.09f, 0.11f, 0.16f, 1f);
        // Options are added in the order of the engine's levels, because only the index of the
        // chosen option reaches ChangeQuality. Sorting or filtering them here would select the
        // wrong level.
        foreach (var level in scene.Engine.Quality.Levels)
        {
            dropdown.Options.Add(level.Name);
        }
        // The caption was created empty, so it is refreshed once the options exist.
        dropdown.RefreshShownValue();
        var quality = obj.AddComponent<QualityGraphics>();
        dropdown.OnValueChanged.Bind(quality, static (q, index) => q.ChangeQuality(index));
        var hint = Label(scene, "Hint", page, "Higher levels draw sharper, smoother and further.\nLower levels run faster on slow machines.", 20, TextSoft, TextAnchor.UpperLeft);
        hint.SceneObject.Pin(UiAnchor.TopLeft, V(800, 60), V(10, 100));
    }

    private static void BuildControlsPage(Scene scene, SceneObject page)
    {
        var row = Row(scene, page, "SteeringRow", "Steering", 10);
        var selection = row.AddComponent<SteeringSelection>();
        var choices = new[] { "BUTTONS", "TILT", "WHEEL" };
        var objects = new SceneObject[3];
        for (var i = 0; i < 3; i++)
        {
            var b = Button(scene, "Steering" + i, row, choices[i], i == 0 ? Accent : Neutral, i == 0 ? AccentDark : NeutralDark, 20, 14);
            // Buttons of 140 units step by 150, so they start at 360, 510 and 660 with gaps of 10.
            b.SceneObject.Pin(UiAnchor.Left, V(140, 56), V(360 + i * 150, 0));
            b.OnClick.Bind(selection, static s => s.ChangeSteering());
            objects[i] = b.SceneObject;
        }
        selection.a = objects[0];
        selection.b = objects[1];
        selection.c = objects[2];
        SliderRow(scene, page, "SensitivityRow", "Camera sensitivity", 100, 0.5f, 3f, 1f, false, "x", 1);
    }

    private static void BuildSoundPage(Scene scene, SceneObject page, UIController ui)
    {
        // The slider works in whole percent from 0 to 100; the tuple gives both the slider and its
        // value display, since VolumeSetting needs the two.
        var (volume, shown) = SliderRow(scene, page, "VolumeRow", "Master volume", 10, 0f, 100f, SoundSettings.DefaultVolume, true, "%", 0);
        // The slider's parent is the row that SliderRow made, so the hint ends up beside the
        // slider, where VolumeHintPath looks for it.
        var hint = Label(scene, "Hint", volume.SceneObject.Transform.Parent!.SceneObject, VolumeSetting.MuteHint, 17, TextSoft, TextAnchor.MiddleLeft);
        hint.SceneObject.Pin(UiAnchor.Left, V(420, 22), V(360, 31));
        var setting = volume.SceneObject.AddComponent<VolumeSetting>();
        setting.slider = volume;
        setting.shown = shown;
        setting.hint = hint;
        setting.hintColor = TextSoft;
        setting.mutedColor = Gold;
        // Bound after the fields of VolumeSetting are filled, so a change cannot reach it half set
        // up.
        volume.OnValueChanged.Bind(setting, static (s, value) => s.ChangeVolume(value));
        var row = Row(scene, page, "AdsRow", "Personalised ads", 100);
        var obj = scene.CreateUiObject("AdsToggle", row);
        obj.Pin(UiAnchor.Left, V(96, 52), V(360, 0));
        var back = obj.AddComponent<Image>();
        back.CornerRadius = 26;
        var knob = scene.CreateUiObject("Knob", obj);
        // A knob of 44 in a track 52 high leaves 4 units above and below, the same as its inset
        // from the left. The corner radii of 26 and 22 are half the heights, which makes both ends
        // round.
        knob.Pin(UiAnchor.Left, V(44, 44), V(4, 0));
        var knobImage = knob.AddComponent<Image>();
        knobImage.CornerRadius = 22;
        knobImage.RaycastTarget = false;
        var toggle = obj.AddComponent<Toggle>();
        toggle.TargetGraphic = back;
        toggle.Background = back;
        toggle.Knob = knob.RectTransform;
        // The handler ignores the new value it is given and passes the toggle itself, from which
        // the controller can read the state.
        toggle.OnValueChanged.AddListener(_ => ui.ToggleAdsChanged(toggle));
        obj.AddComponent<ConsentToggleState>();
        var privacy = Button(scene, "PrivacyButton", page, "PRIVACY POLICY", Neutral, NeutralDark, 20, 14);
        privacy.SceneObject.Pin(UiAnchor.TopLeft, V(240, 56), V(10, 200));
        privacy.OnClick.Bind(ui, static u => u.OpenUrl("https://torquetown.example/privacy"));
        var trophies = Button(scene, "AchievementsButton", page, "★ ACHIEVEMENTS", Neutral, NeutralDark, 20, 14);
        trophies.SceneObject.Pin(UiAnchor.TopLeft, V(260, 56), V(266, 200));
        trophies.OnClick.Bind(ui, static u => u.OpenAchievements());
    }

    /// <summary>
    /// Builds a row with a track, a fill, a handle and a value text, and returns the slider with
    /// the component that displays its value. The value text starts at 790, 30 units past the end
    /// of the track at 360 + 400. The unit and the number of decimals affect only the display, not
    /// the slider's value.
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
        // The fill lies over the track and leaves pointer events to it.
        fill.RaycastTarget = false;
        var handle = scene.CreateUiObject("Handle", obj);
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
        // The range and the whole-number rule are set before the starting value, and the value is
        // set without notifying, so building a row does not count as a change by the player.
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

/// <summary>Shows the stored consent answer on the ads toggle each time the settings open.</summary>
public sealed class ConsentToggleState : Component
{
    /// <summary>
    /// Reads the consent anew at each activation, because it can also be given or refused outside
    /// this window. Setting the toggle without notifying keeps ToggleAdsChanged from running as if
    /// the player had clicked. It expects the Toggle on its own object, and without one it does
    /// nothing.
    /// </summary>
    protected override void OnActivated()
    {
        var toggle = GetComponent<Toggle>();
        toggle?.SetIsOnWithoutNotify(Engine.Ads.HasConsent);
    }
}
