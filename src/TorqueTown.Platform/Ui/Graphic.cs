using System.Numerics;
using TorqueTown.Platform.Core;

namespace TorqueTown.Platform.Ui;

/// <summary>Something drawn in the user interface that can also receive the pointer.</summary>
public abstract class Graphic : Component
{
    public Color Color = Color.White;

    /// <summary>When false the pointer passes through this graphic.</summary>
    public bool RaycastTarget = true;

    /// <summary>Colour multiplied in by a button's state (normal, highlighted, pressed, disabled).</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>Set by the layout each frame: where the graphic is drawn, in canvas units.</summary>
    public UiRect LayoutRect { get; internal set; }

    /// <summary>Screen pixels per canvas unit of the canvas this graphic was laid out in.</summary>
    public float CanvasScale { get; internal set; } = 1f;

    /// <summary>Alpha of the enclosing groups (fading panels).</summary>
    public float InheritedAlpha { get; internal set; } = 1f;

    /// <summary>
    /// Set by the layout: the part of the canvas the graphic may draw in and be touched in, the
    /// overlap of the rectangles of every <see cref="RectMask"/> above it; meaningless unless
    /// <see cref="IsClipped"/>.
    /// </summary>
    public UiRect ClipRect { get; internal set; }

    /// <summary>True when a <see cref="RectMask"/> above the graphic limits it to <see cref="ClipRect"/>.</summary>
    public bool IsClipped { get; internal set; }

    /// <summary>
    /// Set by the layout: how the graphic is turned on the canvas (its own and its parents' rotations about
    /// the screen axis, each about its rectangle's pivot), in canvas units; identity for an upright graphic.
    /// Only the drawing turns: the pointer still meets the upright rectangle.
    /// </summary>
    public Matrix3x2 LayoutTurn { get; internal set; } = Matrix3x2.Identity;

    /// <summary>True when <see cref="LayoutTurn"/> is not the identity.</summary>
    public bool IsTurned { get; internal set; }

    public Color DrawColor
    {
        get
        {
            var c = Color * Tint;
            return c.WithAlpha(c.A * InheritedAlpha);
        }
    }
}
