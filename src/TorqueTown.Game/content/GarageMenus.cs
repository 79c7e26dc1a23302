/*
 * Builds the garage's menu objects in code: the tile bar, framed panels with a title and body, the
 * wheel column, the settings and modal notices. The class is static and keeps no state: its
 * methods create objects under the canvas they are given, bind clicks to the UIController or the
 * camera, and return the root. The tile bar comes back active, while the panels and notices come
 * back inactive and wait to be shown. Settings fills the body it gets from Panel, using Row and
 * SliderRow. In the layout numbers y grows downwards, and Stretch takes insets as left, top,
 * right, bottom.
 */
using System.Numerics;
using TorqueTown.Game.Garage;
using TorqueTown.Game.Presentation;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Ui;
using static TorqueTown.Game.Content.UiKit;

namespace TorqueTown.Game.Content;

/// <summary>The garage's panels: each has a title, a close control and its own content.</summary>
internal static class GarageMenus
{
    /// <summary>
    /// Header and Row also derive their widths from this value, so a change here widens the title
    /// bar and the settings rows with the window.
    /// </summary>
    public const float PanelWidth = 1000;
    public const float PanelHeight = 540;

    /// <summary>A large centred panel with a title bar and a ✕ that returns to the tiles.</summary>
    public static SceneObject Panel(Scene scene, SceneObject canvas, string name, string title, UIController ui, out SceneObject body)
    {
        var root = scene.CreateUiObject(name, canvas);
        root.RectTransform!.Stretch();
        // A light scrim keeps the car visible and takes the clicks meant for the view behind.
        var scrim = root.AddComponent<Image>();
        scrim.Color = new Color(0.02f, 0.03f, 0.05f, 0.35f);
        // The UiKit prefix is required: inside this class a bare Panel finds the method above
        // first and hides the one brought in by using static, so the call would not compile.
        var panel = UiKit.Panel(scene, "Window", root, PanelDark, 26);
        // Anchor and pivot are both the centre, so the window sits 18 units below the middle of
        // the screen, leaning away from the top edge.
        panel.Place(V(0.5f, 0.5f), V(0.5f, 0.5f), V(0, 18), V(PanelWidth, PanelHeight));
        var header = UiKit.Panel(scene, "Header", panel, new Color(1, 1, 1, 0.04f), 26, edge: false);
        header.Place(V(0.5f, 0), V(0.5f, 0), V(0, 0), V(PanelWidth, 78));
        var heading = Label(scene, "Title", header, title, 34, TextMain, TextAnchor.MiddleLeft, bold: true);
        // The right inset of 100 keeps a long title clear of the close control, which takes 56 +
        // 16 = 72 units at that end.
        heading.SceneObject.RectTransform!.Stretch(34, 0, 100, 0);
        var stripe = UiKit.Panel(scene, "Stripe", header, Accent, 3, edge: false);
        stripe.Place(V(0, 1), V(0, 1), V(34, -10), V(80, 5));
        var close = Button(scene, "Close", header, "✕", Neutral, NeutralDark, 30, 26);
        close.SceneObject.Place(V(1, 0.5f), V(1, 0.5f), V(-16, 0), V(56, 56));
        // The controller is passed as Bind's first argument and handed back to the lambda, which
        // can therefore be static and capture nothing.
        close.OnClick.Bind(ui, static u => u.ShowTiles());
        // The top inset of 100 clears the 78-unit header with 22 to spare. What is left for the
        // caller is 1000 - 34 - 34 = 932 wide and 540 - 100 - 30 = 410 high.
        body = scene.CreateUiObject("Body", panel);
        body.RectTransform!.Stretch(34, 100, 34, 30);
        // Hidden before it is returned, so whatever the caller puts into the body joins an
        // inactive tree and appears when the root is activated.
        root.SetActive(false);
        return root;
    }

    /// <summary>A message in the middle of a panel's body.</summary>
    public static Text Note(Scene scene, SceneObject body, string text, float size = 24)
    {
        var note = Label(scene, "Note", body, text, size, TextSoft, TextAnchor.MiddleCenter);
        return note;
    }

    /// <summary>The main menu: a row of tiles along the bottom of the screen.</summary>
    public static SceneObject Tiles(Scene scene, SceneObject canvas, UIController ui, CameraRotate orbit)
    {
        var bar = scene.CreateUiObject("TilesGrid", canvas);
        // Anchor and pivot lie on the bottom edge, and the negative y lifts the bar 18 units above
        // it.
        bar.Place(V(0.5f, 1), V(0.5f, 1), V(0, -18), V(1180, 112));
        var row = bar.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 12;
        row.ChildAlignment = LayoutAlignment.Center;
        // Seven tiles of 154 with six gaps of 12 need 1078 + 72 = 1150 of the bar's 1180 units.
        // One more tile would need 1316, so the bar or the tiles must change size with it.
        row.ChildWidth = 154;
        row.ChildHeight = 104;
        Tile(scene, bar, "LevelsTile", "⚑", "LEVELS", Accent, AccentDark).OnClick.Bind(ui, static u => u.ShowLevelSelection());
        Tile(scene, bar, "CarsTile", "◆", "CARS", Neutral, NeutralDark).OnClick.Bind(ui, static u => u.ShowCarSelection());
        Tile(scene, bar, "PaintTile", "●", "PAINT", Neutral, NeutralDark).OnClick.Bind(ui, static u => u.ShowColorPanel());
        var wheels = Tile(scene, bar, "WheelsTile", "○", "WHEELS", Neutral, NeutralDark);
        wheels.OnClick.Bind(ui, static u => u.ShowRims());
        // A second listener on the same click: the controller handles the panel while the camera
        // starts its wheel view. The close control in Wheels has the matching pair with false, so
        // change the two together.
        wheels.OnClick.Bind(orbit, static o => o.ShowRimsAnimation(true));
        Tile(scene, bar, "DailyTile", "★", "DAILY", Neutral, NeutralDark).OnClick.Bind(ui, static u => u.ShowDaily());
        Tile(scene, bar, "MoreGamesTile", "♥", "MORE GAMES", Neutral, NeutralDark).OnClick.Bind(ui, static u => u.ShowCrosspromo());
        Tile(scene, bar, "SettingsTile", "⚙", "SETTINGS", Neutral, NeutralDark).OnClick.Bind(ui, static u => u.ShowSettings());
        return bar;
    }

    /// <summary>
    /// Makes an ordinary button with an empty label, then restyles its text as a caption at the
    /// bottom and adds a large icon above it. The click is left to the caller.
    /// </summary>
    private static Button Tile(Scene scene, SceneObject parent, string name, string icon, string label, Color color, Color bottom)
    {
        var button = Button(scene, name, parent, "", color, bottom, 20, 18);
        var obj = button.SceneObject;
        // The same size as the row's ChildWidth and ChildHeight in Tiles; keep the two in step.
        obj.Place(V(0, 0), V(0, 0), V(0, 0), V(154, 104));
        // Relies on the UiKit button having a child named "Text" that carries a Text component. If
        // that name changed, this line would throw while the menu is being built.
        var text = obj.Find("Text")!.GetComponent<Text>()!;
        text.Value = label;
        text.FontSize = 19;
        text.Alignment = TextAnchor.LowerCenter;
        text.SceneObject.RectTransform!.Stretch(4, 0, 4, 14);
        var glyph = Label(scene, "Icon", obj, icon, 38, TextMain, TextAnchor.MiddleCenter, bold: true);
        // The bottom inset of 36 reserves the strip where the caption stands, so the icon is
        // centred in the 104 - 8 - 36 = 60 units above it.
        glyph.SceneObject.RectTransform!.Stretch(0, 8, 0, 36);
        glyph.Shadow = true;
        return button;
    }

    /// <summary>The wheel panel: a column at the right, with the car arrows hidden while it is open.</summary>
    public static SceneObject Wheels(Scene scene, SceneObject canvas, UIController ui, CameraRotate orbit)
    {
        // Built straight on the canvas instead of through Panel, so there is no full-screen scrim
        // and the view beside the column stays uncovered.
        var root = UiKit.Panel(scene, "WheelsPanel", canvas, PanelDark, 26);
        root.Place(V(1, 0.5f), V(1, 0.5f), V(-28, 10), V(380, 500));
        var heading = Label(scene, "Title", root, "WHEELS", 32, TextMain, TextAnchor.UpperLeft, bold: true);
        heading.SceneObject.RectTransform!.Stretch(28, 24, 80, 0);
        var close = Button(scene, "Close", root, "✕", Neutral, NeutralDark, 30, 26);
        close.SceneObject.Place(V(1, 0), V(1, 0), V(-14, 14), V(56, 56));
        // This is the same ShowRims call that the wheels tile makes to open the column. Only the
        // camera call below differs between opening and closing, so ShowRims has to serve both.
        close.OnClick.Bind(ui, static u => u.ShowRims());
        close.OnClick.Bind(orbit, static o => o.ShowRimsAnimation(false));
        Label(scene, "Note", root, "Wheel sets for every car.\nBuy a set once and fit it\nto any car you own.", 22, TextSoft, TextAnchor.MiddleCenter)
            .SceneObject.RectTransform!.Stretch(20, 90, 20, 40);
        root.SetActive(false);
        return root;
    }

    /// <summary>The settings: three tabs (graphics, controls, sound and ads).</summary>
    public static SceneObject Settings(Scene scene, SceneObject canvas, UIController ui)
    {
        // Panel has already deactivated the root, so the components added below are set up while
        // the settings are hidden.
        var root = Panel(scene, canvas, "SettingsPanel", "SETTINGS", ui, out var body);
        var tabsBar = scene.CreateUiObject("Tabs", body);
        tabsBar.Place(V(0, 0), V(0, 0), V(0, 0), V(600, 56));
        var tabsRow = tabsBar.AddComponent<HorizontalLayoutGroup>();
        tabsRow.Spacing = 10;
        tabsRow.ChildWidth = 190;
        tabsRow.ChildHeight = 52;
        // Sits on the root and does the tab switching. The loop below fills its buttons and panels
        // by index, so both must already have room for three entries.
        var opening = root.AddComponent<SetingsPanelOpening>();
        var names = new[] { "GRAPHICS", "CONTROLS", "SOUND & ADS" };
        var pages = new SceneObject[3];
        // The index ties a tab's name, highlight and page together. Adding a tab means changing
        // the names, the array size, this bound and the page builders below, as well as the room
        // in the opening component.
        for (var i = 0; i < 3; i++)
        {
            var tabObj = scene.CreateUiObject("Tab" + i, tabsBar);
            var back = tabObj.AddComponent<Image>();
            back.Color = Neutral;
            back.CornerRadius = 14;
            var highlight = scene.CreateUiObject("Selected", tabObj);
            highlight.RectTransform!.Stretch();
            var mark = highlight.AddComponent<Image>();
            mark.Color = Accent;
            mark.GradientBottom = AccentDark;
            mark.CornerRadius = 14;
            // The highlight covers the whole tab, so it is kept out of hit testing and clicks land
            // on the tab's own image beneath it.
            mark.RaycastTarget = false;
            var tab = tabObj.AddComponent<Button>();
            tab.TargetGraphic = back;
            var label = Label(scene, "Text", tabObj, names[i], 20, TextMain, TextAnchor.MiddleCenter, bold: true);
            label.Shadow = true;
            // A for loop has one shared variable, so a lambda capturing i would see 3 after the
            // loop and ask for a page that does not exist. The copy gives each tab its own number.
            var index = i;
            tab.OnClick.AddListener(() => opening.ChangePanel(index));
            // The entry stored is the highlight image, not the Button component.
            opening.buttons[i] = mark;
            var page = scene.CreateUiObject("Page" + i, body);
            // Starts 80 units down, leaving a gap of 24 under the 56-unit tab bar, and gives a
            // page 410 - 80 = 330 units of height.
            page.RectTransform!.Stretch(0, 80, 0, 0);
            pages[i] = page;
            opening.panels[i] = page;
        }
        BuildGraphicsPage(scene, pages[0]);
        BuildControlsPage(scene, pages[1]);
        BuildSoundPage(scene, pages[2], ui);
        return root;
    }

    private static SceneObject Row(Scene scene, SceneObject page, string name, string caption, float y)
    {
        var row = scene.CreateUiObject(name, page);
        // The 68 is the body's two side insets of 34, so the row fills the body exactly. Change it
        // together with the Stretch in Panel.
        row.Place(V(0, 0), V(0, 0), V(0, y), V(PanelWidth - 68, 64));
        var text = Label(scene, "Caption", row, caption, 24, TextMain, TextAnchor.MiddleLeft, bold: true);
        text.SceneObject.Place(V(0, 0.5f), V(0, 0.5f), V(10, 0), V(330, 60));
        return row;
    }

    private static void BuildGraphicsPage(Scene scene, SceneObject page)
    {
        var row = Row(scene, page, "QualityRow", "Graphics quality", 10);
        var obj = scene.CreateUiObject("QualityDropdown", row);
        obj.Place(V(0, 0.5f), V(0, 0.5f), V(360, 0), V(360, 58));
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
        // Options are added in the order of Levels, so an option's index is also its level's
        // position there. ChangeQuality receives that index, so sorting or filtering here would
        // make it point at a different level.
        foreach (var level in scene.Engine.Quality.Levels)
        {
            dropdown.Options.Add(level.Name);
        }
        // The caption was created empty, so it is refreshed once the options exist.
        dropdown.RefreshShownValue();
        var quality = obj.AddComponent<QualityGraphics>();
        dropdown.OnValueChanged.Bind(quality, static (q, index) => q.ChangeQuality(index));
        var hint = Label(scene, "Hint", page, "Higher levels draw sharper, smoother and further.\nLower levels run faster on slow machines.", 20, TextSoft, TextAnchor.UpperLeft);
        hint.SceneObject.Place(V(0, 0), V(0, 0), V(10, 100), V(800, 60));
    }

    private static void BuildControlsPage(Scene scene, SceneObject page)
    {
        var row = Row(scene, page, "SteeringRow", "Steering", 10);
        var selection = row.AddComponent<SteeringSelection>();
        var choices = new[] { "BUTTONS", "TILT", "WHEEL" };
        var objects = new SceneObject[3];
        for (var i = 0; i < 3; i++)
        {
            // The first choice is built in the accent colours and the others in neutral ones, as
            // the starting look.
            var b = Button(scene, "Steering" + i, row, choices[i], i == 0 ? Accent : Neutral, i == 0 ? AccentDark : NeutralDark, 20, 14);
            // Steps of 150 for buttons 140 wide leave gaps of 10: the three start at 360, 510 and
            // 660, and the last ends at 800, inside the 932-unit row.
            b.SceneObject.Place(V(0, 0.5f), V(0, 0.5f), V(360 + i * 150, 0), V(140, 56));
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
        SliderRow(scene, page, "VolumeRow", "Master volume", 10, 0f, 100f, 80f, true, "%", 0);
        var row = Row(scene, page, "AdsRow", "Personalised ads", 100);
        var obj = scene.CreateUiObject("AdsToggle", row);
        obj.Place(V(0, 0.5f), V(0, 0.5f), V(360, 0), V(96, 52));
        var back = obj.AddComponent<Image>();
        back.CornerRadius = 26;
        var knob = scene.CreateUiObject("Knob", obj);
        // A knob of 44 in a track 52 high leaves 4 units above and below, matching the 4 at the
        // left where it starts.
        knob.Place(V(0, 0.5f), V(0, 0.5f), V(4, 0), V(44, 44));
        var knobImage = knob.AddComponent<Image>();
        knobImage.CornerRadius = 22;
        // A press on the knob falls through to the track, which is the toggle's target graphic.
        knobImage.RaycastTarget = false;
        var toggle = obj.AddComponent<Toggle>();
        toggle.TargetGraphic = back;
        toggle.Background = back;
        toggle.Knob = knob.RectTransform;
        // The new value is discarded and the toggle itself is passed on, so the controller can
        // read the state from it.
        toggle.OnValueChanged.AddListener(_ => ui.ToggleAdsChanged(toggle));
        obj.AddComponent<ConsentToggleState>();
        var privacy = Button(scene, "PrivacyButton", page, "PRIVACY POLICY", Neutral, NeutralDark, 20, 14);
        privacy.SceneObject.Place(V(0, 0), V(0, 0), V(10, 200), V(240, 56));
        privacy.OnClick.Bind(ui, static u => u.OpenUrl("https://torquetown.example/privacy"));
        var trophies = Button(scene, "AchievementsButton", page, "★ ACHIEVEMENTS", Neutral, NeutralDark, 20, 14);
        trophies.SceneObject.Place(V(0, 0), V(0, 0), V(266, 200), V(260, 56));
        trophies.OnClick.Bind(ui, static u => u.OpenAchievements());
    }

    /// <summary>
    /// Builds a row with a track, a fill, a handle and a value text, then joins them with a Slider
    /// and a UISliderWithValue. For the volume it gets 0 to 100, starting at 80, whole numbers, "%"
    /// and no decimals.
    /// </summary>
    private static void SliderRow(Scene scene, SceneObject page, string name, string caption, float y, float min, float max, float value, bool whole, string unit, byte decimals)
    {
        var row = Row(scene, page, name, caption, y);
        var obj = scene.CreateUiObject("Slider", row);
        obj.Place(V(0, 0.5f), V(0, 0.5f), V(360, 0), V(400, 14));
        var track = obj.AddComponent<Image>();
        track.Color = new Color(0, 0, 0, 0.45f);
        track.CornerRadius = 7;
        var fillObj = scene.CreateUiObject("Fill", obj);
        fillObj.RectTransform!.Stretch();
        var fill = fillObj.AddComponent<Image>();
        fill.Color = Accent;
        fill.CornerRadius = 7;
        fill.Type = ImageType.Filled;
        fill.RaycastTarget = false;
        var handle = scene.CreateUiObject("Handle", obj);
        // The centred pivot puts the middle of the handle on its position, so at the left end half
        // of its 38 units reach beyond the track.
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
        // Set after the range and the whole-number mode, so the starting value is taken against
        // this row's limits, and without notifying, since building the row is not a change by the
        // player.
        slider.SetValueWithoutNotify(value);
        var valueText = Label(scene, "Value", row, "", 24, Gold, TextAnchor.MiddleLeft, bold: true);
        valueText.SceneObject.Place(V(0, 0.5f), V(0, 0.5f), V(790, 0), V(160, 60));
        // The value text was created empty; this component gets the slider, the text, the unit and
        // the decimals it needs to write it.
        var shown = row.AddComponent<UISliderWithValue>();
        shown.slider = slider;
        shown.text = valueText;
        shown.unit = unit;
        shown.decimals = decimals;
    }

    /// <summary>A modal notice: a dimmed screen with a centred dialog, a title, a message and its buttons.</summary>
    public static SceneObject Notice(Scene scene, SceneObject canvas, string name, string title, string message, out SceneObject dialog)
    {
        var root = scene.CreateUiObject(name, canvas);
        root.RectTransform!.Stretch();
        var scrim = root.AddComponent<Image>();
        scrim.Color = Scrim;
        dialog = UiKit.Panel(scene, "Dialog", root, PanelDark, 26);
        dialog.Place(V(0.5f, 0.5f), V(0.5f, 0.5f), V(0, 0), V(640, 300));
        var heading = Label(scene, "Title", dialog, title, 32, Accent, TextAnchor.UpperCenter, bold: true);
        heading.SceneObject.RectTransform!.Stretch(24, 30, 24, 0);
        var body = Label(scene, "Message", dialog, message, 22, TextMain, TextAnchor.MiddleCenter);
        // The bottom inset of 100 keeps the message off the buttons, which take 62 + 28 = 90 units
        // from the dialog's lower edge.
        body.SceneObject.RectTransform!.Stretch(30, 70, 30, 100);
        // Nothing here closes the notice: the caller adds buttons to the dialog, binds their
        // clicks and decides when the root is shown.
        root.SetActive(false);
        return root;
    }

    /// <summary>A button at the bottom of a notice's dialog; <paramref name="slot"/> -1 left, 0 centre, 1 right.</summary>
    public static Button NoticeButton(Scene scene, SceneObject dialog, string name, string label, Color color, Color bottom, int slot)
    {
        var b = Button(scene, name, dialog, label, color, bottom, 24);
        // The anchor is the middle of the dialog's bottom edge, and the pivot picks which part of
        // the button meets it. The left button hangs by its right edge and covers -212 to -12; the
        // right one covers 12 to 212.
        var pivot = slot switch { < 0 => V(1, 1), 0 => V(0.5f, 1), _ => V(0, 1) };
        // The centre button covers -100 to 100 and would overlap both side buttons, so use slot 0
        // for a single button and -1 with 1 for a pair.
        var x = slot switch { < 0 => -12f, 0 => 0f, _ => 12f };
        b.SceneObject.Place(V(0.5f, 1), pivot, V(x, -28), V(200, 62));
        return b;
    }
}

/// <summary>Shows the stored consent answer on the ads toggle each time the settings open.</summary>
public sealed class ConsentToggleState : Component
{
    protected override void OnActivated()
    {
        var toggle = GetComponent<Toggle>();
        // The answer is read again at each activation. Setting it without notifying keeps the
        // listener that calls ToggleAdsChanged from treating the display as a choice by the
        // player. Without a Toggle on the same object nothing happens.
        toggle?.SetIsOnWithoutNotify(Engine.Ads.HasConsent);
    }
}
