using System.Numerics;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Game.Ui;

/// <summary>The game's look for menus: colours, and builders for panels, labels and buttons.</summary>
public static class UiKit
{
    public static readonly Color PanelDark = new(0.07f, 0.09f, 0.14f, 0.92f);
    public static readonly Color PanelEdge = new(1f, 1f, 1f, 0.10f);
    public static readonly Color Accent = new(1f, 0.62f, 0.1f, 1f);
    public static readonly Color AccentDark = new(0.85f, 0.42f, 0.02f, 1f);
    public static readonly Color Go = new(0.2f, 0.78f, 0.35f, 1f);
    public static readonly Color GoDark = new(0.1f, 0.56f, 0.22f, 1f);
    public static readonly Color Danger = new(0.9f, 0.25f, 0.25f, 1f);
    public static readonly Color Neutral = new(0.22f, 0.27f, 0.36f, 1f);
    public static readonly Color NeutralDark = new(0.15f, 0.18f, 0.25f, 1f);
    public static readonly Color TextMain = new(0.96f, 0.97f, 1f, 1f);
    public static readonly Color TextSoft = new(0.7f, 0.76f, 0.86f, 1f);
    public static readonly Color Gold = new(1f, 0.82f, 0.2f, 1f);
    public static readonly Color Scrim = new(0.02f, 0.03f, 0.05f, 0.62f);

    /// <summary>How the game's buttons light up when hovered, darken when pressed and fade when disabled.</summary>
    public static readonly ColorBlock ButtonColors = new()
    {
        Normal = Color.White,
        Highlighted = new Color(1.08f, 1.08f, 1.08f, 1f),
        Pressed = new Color(0.78f, 0.78f, 0.78f, 1f),
        Disabled = new Color(0.55f, 0.55f, 0.55f, 0.6f),
    };

    /// <summary>A canvas at the top of the scene, drawn in <paramref name="sortOrder"/>.</summary>
    public static SceneObject Canvas(Scene scene, string name, int sortOrder)
    {
        var obj = scene.CreateUiObject(name);
        obj.AddComponent<Canvas>().SortOrder = sortOrder;
        return obj;
    }

    /// <summary>An empty rectangle (a group of widgets).</summary>
    public static SceneObject Group(Scene scene, string name, SceneObject parent)
    {
        var obj = scene.CreateUiObject(name, parent);
        obj.RectTransform!.Stretch();
        return obj;
    }

    /// <summary>A user-interface object outside any scene, a child of <paramref name="parent"/> (for templates built in the resources).</summary>
    public static SceneObject Node(string name, SceneObject parent)
    {
        var obj = new SceneObject(name, isUi: true);
        obj.Transform.SetParent(parent.Transform, false);
        return obj;
    }

    public static SceneObject Panel(Scene scene, string name, SceneObject parent, Color color, float radius = 18, bool edge = true)
    {
        var obj = scene.CreateUiObject(name, parent);
        var image = obj.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = radius;
        if (edge)
        {
            image.OutlineColor = PanelEdge;
            image.OutlineWidth = 2;
        }
        return obj;
    }

    public static Text Label(Scene scene, string name, SceneObject parent, string text, float size, Color color, TextAnchor align = TextAnchor.MiddleCenter, bool bold = false)
    {
        var obj = scene.CreateUiObject(name, parent);
        obj.RectTransform!.Stretch();
        var label = obj.AddComponent<Text>();
        label.Value = text;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = align;
        label.Bold = bold;
        return label;
    }

    /// <summary>A rounded button with a bold label; <paramref name="bottom"/> shades its lower edge.</summary>
    public static Button Button(Scene scene, string name, SceneObject parent, string label, Color color, Color bottom, float fontSize = 28, float radius = 16)
    {
        var obj = scene.CreateUiObject(name, parent);
        var image = obj.AddComponent<Image>();
        image.Color = color;
        image.GradientBottom = bottom;
        image.CornerRadius = radius;
        image.OutlineColor = new Color(1, 1, 1, 0.18f);
        image.OutlineWidth = 2;
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = image;
        button.Colors = ButtonColors;
        var text = Label(scene, "Text", obj, label, fontSize, TextMain, TextAnchor.MiddleCenter, bold: true);
        text.Shadow = true;
        return button;
    }

    public static RectTransform Place(this SceneObject obj, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size) =>
        obj.RectTransform!.Place(anchor, pivot, position, size);

    /// <summary>Pins the object to a corner, a side's middle or the centre of its parent (see <see cref="RectTransform.Pin"/>).</summary>
    public static RectTransform Pin(this SceneObject obj, UiAnchor at, Vector2 size, Vector2 inset = default) =>
        obj.RectTransform!.Pin(at, size, inset);

    /// <summary>Docks the object along a side of its parent (see <see cref="RectTransform.Dock"/>).</summary>
    public static RectTransform Dock(this SceneObject obj, UiEdge edge, float thickness, float margin = 0, float startInset = 0, float endInset = 0) =>
        obj.RectTransform!.Dock(edge, thickness, margin, startInset, endInset);

    /// <summary>Stretches the object over its parent, inset by the margins (left, top, right, bottom).</summary>
    public static RectTransform Stretch(this SceneObject obj, float left = 0, float top = 0, float right = 0, float bottom = 0) =>
        obj.RectTransform!.Stretch(left, top, right, bottom);

    public static Vector2 V(float x, float y) => new(x, y);
}
