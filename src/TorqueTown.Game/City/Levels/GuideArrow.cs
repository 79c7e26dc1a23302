using System.Numerics;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Gui;
using TorqueTown.Platform.Rendering;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Game.City.Levels;

/// <summary>
/// Keeps the guide arrow where the player sees it: floating ahead of the chase camera above the car,
/// in the middle of the screen, below every HUD panel of the top of the screen and clear of them all,
/// at every window size. Its object's forward axis keeps pointing at the checkpoint
/// (<see cref="PointingArrow"/>); the arrow's look, a child, leans its top toward the camera so that
/// the arrow reads as an arrow even when it points straight ahead. While the chase camera is off (the
/// intro shot) the arrow is not shown.
/// </summary>
/// <remarks>
/// It is placed in the GUI's layout pass: after the camera has followed the car and the HUD has been
/// laid out for the frame, before the frame is drawn.
/// </remarks>
public sealed class GuideArrow : Component
{
    /// <summary>The camera the arrow floats in front of.</summary>
    public Camera? camera;

    /// <summary>The canvas whose panels the arrow keeps clear of (every panel directly on it, except those filling most of the screen).</summary>
    public Canvas? hud;

    /// <summary>The arrow's look: its mesh, leaned toward the camera.</summary>
    public Transform? look;

    /// <summary>The largest distance of the arrow's mesh from its origin, at the object's scale 1.</summary>
    public float radius = 1.3f;

    /// <summary>How far ahead of the camera the arrow floats, in metres, when it has room there.</summary>
    public float distance = 10f;

    /// <summary>Where the arrow's centre would be without panels above it: this share of the screen's height from the top.</summary>
    public float preferredHeight = 0.3f;

    /// <summary>The lowest the arrow reaches, as a share of the screen's height from the top: above the car's roof.</summary>
    public float lowest = 0.45f;

    /// <summary>The most the arrow spans each way from its centre, as a share of the window's shorter side.</summary>
    public float maxShare = 0.11f;

    /// <summary>The gap kept between the arrow and any panel, in reference units.</summary>
    public float margin = 10f;

    /// <summary>How much the arrow's top leans from the sky toward the camera (0 = lies flat, 1 = faces the camera).</summary>
    public float lean = 0.4f;

    /// <summary>Where the arrow was drawn in the last frame, in screen pixels (the square its mesh can cover); empty while it is not shown.</summary>
    public UiRect ScreenRect { get; private set; }

    private int _placedFrame = -1;

    protected override void OnGui(GuiEvent e)
    {
        if (e.Type != GuiEventType.Layout || _placedFrame == Engine.Clock.FrameCount)
        {
            return;
        }
        _placedFrame = Engine.Clock.FrameCount;
        Place();
    }

    private void Place()
    {
        var shown = camera != null && camera.IsActiveAndEnabled;
        look?.SceneObject.SetActive(shown);
        if (!shown)
        {
            ScreenRect = default;
            return;
        }
        var width = (float)Engine.Renderer.ScreenWidth;
        var height = (float)Engine.Renderer.ScreenHeight;
        if (width <= 0 || height <= 0)
        {
            return;
        }
        var focal = height * 0.5f / MathF.Tan(camera!.FieldOfView * MathF.PI / 360f);
        var size = radius * MathF.Max(Transform.LocalScale.X, MathF.Max(Transform.LocalScale.Y, Transform.LocalScale.Z));
        var gap = margin * Canvas.ScaleFor(width, height);
        var x = width * 0.5f;
        var d = distance;
        float y = 0, r = 0;
        // On a narrow window the arrow floats farther, so that it stays as wide a share of the screen.
        d = MathF.Max(d, size * focal / (maxShare * MathF.Min(width, height)));
        // Farther (so smaller) until the arrow fits between the panels above it and the car's roof; where
        // the panels leave too little room (a banner over the HUD) it keeps a readable size and reaches lower.
        var nearest = d;
        for (var attempt = 0; attempt < 4; attempt++, d *= 1.15f)
        {
            r = size / d * focal;
            y = Below(x, r, gap, MathF.Max(height * preferredHeight, r + gap), width, height);
            if (y + r <= height * lowest || d > nearest * 1.4f)
            {
                break;
            }
        }
        var local = new Vector3((x - width * 0.5f) / focal * d, -(y - height * 0.5f) / focal * d, -d);
        var eye = camera.Transform;
        Transform.Position = eye.Position + Vector3.Transform(local, eye.Rotation);
        ScreenRect = new UiRect(x - r, y - r, 2 * r, 2 * r);
        Lean(eye.Position);
    }

    /// <summary>The lowest the arrow's centre needs to go for its square, <paramref name="r"/> each way, to clear every panel of the top half of the screen.</summary>
    private float Below(float x, float r, float gap, float y, float width, float height)
    {
        if (hud == null)
        {
            return y;
        }
        var children = hud.Transform.ChildCount;
        // A panel pushed down moves the arrow, which may then meet another: a few rounds settle it.
        for (var round = 0; round < 3; round++)
        {
            var moved = false;
            for (var i = 0; i < children; i++)
            {
                var child = hud.Transform.GetChild(i).SceneObject;
                if (!child.ActiveInHierarchy || child.GetComponent<Graphic>() is not { Enabled: true } panel)
                {
                    continue;
                }
                var rect = panel.LayoutRect.Scaled(panel.CanvasScale);
                if (rect.Width > width * 0.6f && rect.Height > height * 0.6f)
                {
                    // A screen over everything (the pause menu, the end of a level), not a panel.
                    continue;
                }
                var overlaps = rect.X < x + r + gap && rect.Right > x - r - gap && rect.Y < y + r + gap && rect.Bottom > y - r - gap;
                if (overlaps && rect.Y < height * 0.5f)
                {
                    y = rect.Bottom + gap + r;
                    moved = true;
                }
            }
            if (!moved)
            {
                break;
            }
        }
        return y;
    }

    /// <summary>Turns the look so that it points where the arrow points, its top leaned toward the camera.</summary>
    private void Lean(Vector3 eye)
    {
        if (look == null)
        {
            return;
        }
        var forward = Transform.Forward;
        var toCamera = eye - Transform.Position;
        if (toCamera.LengthSquared() < 1e-6f)
        {
            return;
        }
        var up = Vector3.Normalize(Vector3.Lerp(Vector3.UnitY, Vector3.Normalize(toCamera), lean));
        var along = forward - Vector3.Dot(forward, up) * up;
        if (along.LengthSquared() < 1e-6f)
        {
            return;
        }
        look.Rotation = PointingArrow.LookRotation(along, up, look.Rotation);
    }
}
