using System.Numerics;
using TorqueTown.Platform.Core;

namespace TorqueTown.Platform.Ui;

/// <summary>
/// Common work of the layout groups: each late frame (and when activated) the active children's
/// rectangles are placed. Children are given point anchors at the group's alignment corner or
/// centre, so their placement holds whatever size the group gets (a resized window) without
/// waiting for the next pass. A child keeps its pivot and scale (scale grows it around its
/// pivot). Call <see cref="ApplyLayout"/> to place children at once after adding them.
/// </summary>
public abstract class LayoutGroup : Component
{
    public UiPadding Padding;

    /// <summary>Places the active children now.</summary>
    public abstract void ApplyLayout();

    protected internal override void OnActivated() => ApplyLayout();

    protected internal override void OnLateFrame() => ApplyLayout();

    internal static bool TakesPart(Transform child) => child is RectTransform && child.SceneObject.ActiveSelf;

    /// <summary>The child's own size: its size delta, or for a stretched child its current size in the group.</summary>
    internal Vector2 OwnSize(RectTransform child)
    {
        if (child.AnchorMin == child.AnchorMax)
        {
            return child.SizeDelta;
        }
        var group = SceneObject.RectTransform?.CanvasRect ?? default;
        var span = (child.AnchorMax - child.AnchorMin) * group.Size;
        return Vector2.Max(Vector2.Zero, span + child.SizeDelta);
    }

    /// <summary>Puts the child's unscaled rectangle at <paramref name="topLeft"/>, measured from the anchor point.</summary>
    internal static void Place(RectTransform child, Vector2 anchor, Vector2 topLeft, Vector2 size)
    {
        child.AnchorMin = anchor;
        child.AnchorMax = anchor;
        child.SizeDelta = size;
        child.AnchoredPosition = topLeft + size * child.Pivot;
    }
}
