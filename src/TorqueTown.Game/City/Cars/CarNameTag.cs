using System.Numerics;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Gui;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Game.City.Cars;

/// <summary>
/// A name box drawn with the immediate-mode GUI. It labels an object: each pass it is anchored
/// to a point <see cref="anchorHeight"/> above <see cref="anchor"/> (its own object when none is
/// set) as the main camera sees it, and it is left out while that point is behind the camera, off
/// the screen, or under a window of the user interface. It belongs to the 3D world, so it is drawn
/// under every canvas: the HUD, the countdowns and the menus always cover it.
/// </summary>
public sealed class CarNameTag : Component
{
    public GuiSkin? guiSkin;
    public string text = "Player Name";
    public Color color = new(1, 1, 1, 1);

    /// <summary>The box's left edge is the anchor's x minus this times half the text width (1 centres it).</summary>
    public float offsetX;

    /// <summary>Pixels added to the anchor's y.</summary>
    public float offsetY = 0.5f;

    public float boxW = 150;
    public float boxH = 20;

    /// <summary>True: the box never times out.</summary>
    public bool messagePermanent = true;

    private float _messageDuration;

    /// <summary>Seconds the box is still shown; it is drawn only while above 0.</summary>
    public float messageDuration
    {
        get => _messageDuration;
        set => _messageDuration = value;
    }

    /// <summary>The anchor of the box in GUI coordinates.</summary>
    public Vector2 boxPosition;

    /// <summary>The object the box labels; its own object when none is set.</summary>
    public SceneObject? anchor;

    /// <summary>Metres above the labelled object's origin where the box sits (over a car's roof).</summary>
    public float anchorHeight;

    protected override void OnCreated()
    {
        // A skin of its own: the pass changes its box style.
        guiSkin ??= new GuiSkin();
    }

    protected override void OnStarted()
    {
        if (messagePermanent)
        {
            messageDuration = 1;
        }
    }

    protected override void OnGui(GuiEvent e)
    {
        if (!(messageDuration > 0))
        {
            return;
        }
        if (!messagePermanent)
        {
            messageDuration -= Engine.Clock.DeltaTime;
        }
        var gui = Engine.Gui;
        gui.DrawUnderCanvases = true;
        gui.Skin = guiSkin ??= new GuiSkin();
        if (!AnchorOnScreen(gui, out var screenPoint))
        {
            return;
        }
        // The anchor as a point of a screen counted from the bottom, so that the update below
        // turns it into GUI coordinates just above the labelled point, every pass afresh.
        var height = gui.ScreenHeight;
        boxPosition = new Vector2(screenPoint.X + boxW * 0.1f, height - screenPoint.Y);
        boxPosition.X += boxW * -0.1f;
        boxPosition.Y = height - boxPosition.Y + boxH * -0.5f;

        var style = gui.Skin.Box;
        // 10 pixels on the reference screen, as large to the eye on a larger one.
        style.FontSize = 10 * gui.LegibleScale;
        gui.ContentColor = color;
        var size = gui.CalcSize(style, text);
        gui.Box(new UiRect(boxPosition.X - size.X * 0.5f * offsetX, boxPosition.Y + offsetY, size.X, size.Y), text);
    }

    /// <summary>Where the labelled point is on the screen; false while it is behind the camera, off the screen or covered by the user interface.</summary>
    private bool AnchorOnScreen(GuiSystem gui, out Vector2 point)
    {
        point = default;
        var camera = Engine.Registry.MainCamera;
        var labelled = anchor ?? SceneObject;
        if (camera == null || labelled.IsDestroyed)
        {
            return false;
        }
        var world = labelled.Transform.Position + new Vector3(0, anchorHeight, 0);
        var s = camera.WorldToScreen(world, gui.ScreenWidth, gui.ScreenHeight);
        point = new Vector2(s.X, s.Y);
        if (s.Z <= 0 || point.X < 0 || point.Y < 0 || point.X > gui.ScreenWidth || point.Y > gui.ScreenHeight)
        {
            return false;
        }
        return Engine.Ui.HitTest(point) == null;
    }
}
