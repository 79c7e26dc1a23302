/*
 * Rewrites the anchors, size and position of each child that takes part, on every pass:
 * ApplyLayout sums the row through SizeOf when centring, then walks the children again and hands
 * each slot to Place.
 */
using System.Numerics;
using TorqueTown.Platform.Core;

namespace TorqueTown.Platform.Ui;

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
        // A stretched child gets point anchors from Place, so its span is measured once and later
        // passes reuse the stored size.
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
            // Measured from the centre anchor: three children 100 wide with Spacing 10 total 320,
            // so equal paddings give a start of -160.
            start = (Padding.Left - Padding.Right) * 0.5f - total * 0.5f;
        }
        var anchor = centre ? new Vector2(0.5f, 0.5f) : Vector2.Zero;
        // Unequal paddings move the centre line by half their difference: Top 20 and Bottom 10
        // give 5 down.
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
