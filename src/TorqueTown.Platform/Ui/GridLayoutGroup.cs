using System.Numerics;
using TorqueTown.Platform.Core;

namespace TorqueTown.Platform.Ui;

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
