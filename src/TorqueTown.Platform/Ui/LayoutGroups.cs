using System.Numerics;
using TorqueTown.Platform.Core;

namespace TorqueTown.Platform.Ui;

/// <summary>Space kept free inside a layout group, in canvas units.</summary>
public readonly record struct UiPadding(float Left, float Top, float Right, float Bottom)
{
    public static UiPadding All(float d) => new(d, d, d, d);
}

/// <summary>Where a horizontal group puts its row of children.</summary>
public enum LayoutAlignment
{
    /// <summary>From the left padding, children's tops on the top padding.</summary>
    Start,

    /// <summary>The row centred across the padded area, each child centred in its height.</summary>
    Center,
}

/// <summary>Where a grid puts its block of cells.</summary>
public enum GridAlignment
{
    UpperLeft,

    /// <summary>The block of columns centred across the padded area, rows from the top padding.</summary>
    UpperCenter,
}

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

/// <summary>Places the active children side by side, left to right, in child order.</summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    public float Spacing;
    public LayoutAlignment ChildAlignment = LayoutAlignment.Start;

    /// <summary>Width given to every child; 0 keeps each child's own width.</summary>
    public float ChildWidth;

    /// <summary>Height given to every child; 0 keeps each child's own height.</summary>
    public float ChildHeight;

    private Vector2 SizeOf(RectTransform child)
    {
        var own = ChildWidth > 0 && ChildHeight > 0 ? Vector2.Zero : OwnSize(child);
        return new Vector2(ChildWidth > 0 ? ChildWidth : own.X, ChildHeight > 0 ? ChildHeight : own.Y);
    }

    public override void ApplyLayout()
    {
        var children = Transform._children;
        var centre = ChildAlignment == LayoutAlignment.Center;
        var start = Padding.Left;
        if (centre)
        {
            var total = 0f;
            var count = 0;
            for (var i = 0; i < children.Count; i++)
            {
                if (TakesPart(children[i]))
                {
                    total += SizeOf((RectTransform)children[i]).X;
                    count++;
                }
            }
            if (count > 1)
            {
                total += Spacing * (count - 1);
            }
            start = (Padding.Left - Padding.Right) * 0.5f - total * 0.5f;
        }
        var anchor = centre ? new Vector2(0.5f, 0.5f) : Vector2.Zero;
        var middle = (Padding.Top - Padding.Bottom) * 0.5f;
        var x = start;
        for (var i = 0; i < children.Count; i++)
        {
            if (!TakesPart(children[i]))
            {
                continue;
            }
            var child = (RectTransform)children[i];
            var size = SizeOf(child);
            var y = centre ? middle - size.Y * 0.5f : Padding.Top;
            Place(child, anchor, new Vector2(x, y), size);
            x += size.X + Spacing;
        }
    }
}

/// <summary>Places the active children in cells of a fixed size, a fixed number of columns, left to right then top to bottom.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize = new(100, 100);

    /// <summary>Gap between columns (x) and between rows (y).</summary>
    public Vector2 Spacing;

    /// <summary>Number of columns, at least 1.</summary>
    public int ConstraintCount = 1;

    public GridAlignment Alignment = GridAlignment.UpperLeft;

    public override void ApplyLayout()
    {
        var children = Transform._children;
        var columns = Math.Max(1, ConstraintCount);
        var x0 = Padding.Left;
        var anchor = Vector2.Zero;
        if (Alignment == GridAlignment.UpperCenter)
        {
            var count = 0;
            for (var i = 0; i < children.Count && count < columns; i++)
            {
                if (TakesPart(children[i]))
                {
                    count++;
                }
            }
            var width = count * CellSize.X + Math.Max(0, count - 1) * Spacing.X;
            anchor = new Vector2(0.5f, 0f);
            x0 = (Padding.Left - Padding.Right) * 0.5f - width * 0.5f;
        }
        var index = 0;
        for (var i = 0; i < children.Count; i++)
        {
            if (!TakesPart(children[i]))
            {
                continue;
            }
            var column = index % columns;
            var row = index / columns;
            var topLeft = new Vector2(x0 + column * (CellSize.X + Spacing.X), Padding.Top + row * (CellSize.Y + Spacing.Y));
            Place((RectTransform)children[i], anchor, topLeft, CellSize);
            index++;
        }
    }
}
