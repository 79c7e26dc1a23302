using System.Numerics;
using TorqueTown.Platform.Core;

namespace TorqueTown.Platform.Ui;

/// <summary>
/// The root of a user-interface tree drawn over the 3D view. Its rectangle is the screen in
/// reference-canvas units: the 1280x720 reference scaled to fit the window (the geometric mean of
/// the width and height ratios), so the layout keeps its proportions when the window is resized.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 ReferenceResolution = new(1280, 720);

    private int _sortOrder;

    /// <summary>Canvases draw in this order; higher draws on top.</summary>
    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            _sortOrder = value;
            if (IsActiveAndEnabled)
            {
                Engine.Registry.CanvasOrderChanged();
            }
        }
    }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    /// <summary>Space reserved at the top of the screen (a banner), in canvas units.</summary>
    public float TopInset { get; internal set; }

    public UiRect RootRect { get; internal set; } = new(0, 0, ReferenceResolution.X, ReferenceResolution.Y);

    /// <summary>
    /// Screen pixels per canvas unit for a screen of this size: the whole 1280x720 reference rectangle fits
    /// the window, so a canvas is at least that large in both directions and anything laid out for the
    /// reference (centred panels, controls anchored to edges and corners) stays inside a tall or wide window.
    /// </summary>
    public static float ScaleFor(float screenWidth, float screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0)
        {
            return 1f;
        }
        return MathF.Min(screenWidth / ReferenceResolution.X, screenHeight / ReferenceResolution.Y);
    }
}
