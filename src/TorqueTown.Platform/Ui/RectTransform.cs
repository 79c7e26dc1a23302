using System.Numerics;
using TorqueTown.Platform.Core;

namespace TorqueTown.Platform.Ui;

/// <summary>
/// The placement of a user-interface object inside its parent's rectangle: anchors (0 to 1 of
/// the parent, top left = (0, 0)), a pivot (0 to 1 of its own size), a position of the pivot
/// relative to the anchors and a size added to the anchors' span. Units are reference-canvas
/// pixels (1280x720). The presets cover the usual layouts: <see cref="Pin"/> to a corner, a side
/// or the centre, <see cref="Dock"/> along a side, <see cref="Stretch"/> over the parent.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);

    internal RectTransform(SceneObject owner) : base(owner)
    {
    }

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => _anchorMin = value;
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => _anchorMax = value;
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set
        {
            _pivot = value;
            _offsetsSet = false;
        }
    }

    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set
        {
            _anchoredPosition = value;
            _offsetsSet = false;
        }
    }

    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set
        {
            _sizeDelta = value;
            _offsetsSet = false;
        }
    }

    /// <summary>
    /// The corner offsets as last set through <see cref="OffsetMin"/> or <see cref="OffsetMax"/>: reading them
    /// gives back exactly what was set (an edge moved onto a target reads as on it, whatever the pivot's rounding).
    /// </summary>
    private Vector2 _offsetMinSet;
    private Vector2 _offsetMaxSet;
    private bool _offsetsSet;

    /// <summary>Distance of the top-left corner from the anchor-min point.</summary>
    public Vector2 OffsetMin
    {
        get => _offsetsSet ? _offsetMinSet : _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offsetMax = OffsetMax;
            _sizeDelta = offsetMax - value;
            _anchoredPosition = value + _sizeDelta * _pivot;
            _offsetMinSet = value;
            _offsetMaxSet = offsetMax;
            _offsetsSet = true;
        }
    }

    /// <summary>Distance of the bottom-right corner from the anchor-max point.</summary>
    public Vector2 OffsetMax
    {
        get => _offsetsSet ? _offsetMaxSet : _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offsetMin = OffsetMin;
            _sizeDelta = value - offsetMin;
            _anchoredPosition = offsetMin + _sizeDelta * _pivot;
            _offsetMinSet = offsetMin;
            _offsetMaxSet = value;
            _offsetsSet = true;
        }
    }

    internal override void CopyLocalFrom(Transform other)
    {
        base.CopyLocalFrom(other);
        if (other is RectTransform r)
        {
            _anchorMin = r._anchorMin;
            _anchorMax = r._anchorMax;
            _pivot = r._pivot;
            _anchoredPosition = r._anchoredPosition;
            _sizeDelta = r._sizeDelta;
            _offsetMinSet = r._offsetMinSet;
            _offsetMaxSet = r._offsetMaxSet;
            _offsetsSet = r._offsetsSet;
        }
    }

    /// <summary>Anchors at a corner or edge with a fixed size: the common case.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        _anchorMin = anchor;
        _anchorMax = anchor;
        _pivot = pivot;
        _anchoredPosition = position;
        _sizeDelta = size;
        _offsetsSet = false;
        return this;
    }

    /// <summary>
    /// Pins the rectangle, with a fixed size, by its own matching point to a point of the parent
    /// (a corner, the middle of a side, or the centre). <paramref name="inset"/> moves it inwards
    /// from the sides that point lies on; along a centred axis it moves it right or down.
    /// </summary>
    public RectTransform Pin(UiAnchor at, Vector2 size, Vector2 inset = default)
    {
        var point = PointOf(at);
        var position = new Vector2(Inward(point.X, inset.X), Inward(point.Y, inset.Y));
        return Place(point, point, position, size);
    }

    /// <summary>Centred in the parent with a fixed size, moved by <paramref name="offset"/> (right and down).</summary>
    public RectTransform Centre(Vector2 size, Vector2 offset = default) => Pin(UiAnchor.Centre, size, offset);

    /// <summary>
    /// Docks the rectangle along one whole side of the parent: <paramref name="thickness"/> across,
    /// <paramref name="margin"/> away from that side, and kept <paramref name="startInset"/> and
    /// <paramref name="endInset"/> from the two ends of the side (the left or top end first).
    /// </summary>
    public RectTransform Dock(UiEdge edge, float thickness, float margin = 0, float startInset = 0, float endInset = 0)
    {
        var along = (startInset - endInset) / 2;
        var shorter = -(startInset + endInset);
        switch (edge)
        {
            case UiEdge.Top:
                Span(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(along, margin), new Vector2(shorter, thickness));
                break;
            case UiEdge.Bottom:
                Span(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(along, -margin), new Vector2(shorter, thickness));
                break;
            case UiEdge.Left:
                Span(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(margin, along), new Vector2(thickness, shorter));
                break;
            default:
                Span(new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), new Vector2(-margin, along), new Vector2(thickness, shorter));
                break;
        }
        return this;
    }

    private void Span(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _pivot = pivot;
        _anchoredPosition = position;
        _sizeDelta = size;
        _offsetsSet = false;
    }

    /// <summary>The point of a rectangle (0 to 1 of its size, top left = (0, 0)) that <paramref name="at"/> names.</summary>
    public static Vector2 PointOf(UiAnchor at) => at switch
    {
        UiAnchor.TopLeft => new Vector2(0, 0),
        UiAnchor.Top => new Vector2(0.5f, 0),
        UiAnchor.TopRight => new Vector2(1, 0),
        UiAnchor.Left => new Vector2(0, 0.5f),
        UiAnchor.Right => new Vector2(1, 0.5f),
        UiAnchor.BottomLeft => new Vector2(0, 1),
        UiAnchor.Bottom => new Vector2(0.5f, 1),
        UiAnchor.BottomRight => new Vector2(1, 1),
        _ => new Vector2(0.5f, 0.5f),
    };

    private static float Inward(float point, float inset) => point >= 1 ? -inset : inset;

    /// <summary>Stretches over the parent, inset by the given margins (left, top, right, bottom).</summary>
    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _pivot = new Vector2(0.5f, 0.5f);
        _offsetsSet = false;
        OffsetMin = new Vector2(left, top);
        OffsetMax = new Vector2(-right, -bottom);
        return this;
    }

    /// <summary>The rectangle in reference-canvas units, from the parent chain up to the canvas.</summary>
    public UiRect CanvasRect
    {
        get
        {
            if (Parent is not RectTransform parent)
            {
                var canvas = SceneObject.GetComponent<Canvas>();
                return canvas != null ? canvas.RootRect : new UiRect(0, 0, _sizeDelta.X, _sizeDelta.Y);
            }
            return Compute(parent.CanvasRect);
        }
    }

    internal UiRect Compute(UiRect parent)
    {
        var aMin = new Vector2(parent.X + _anchorMin.X * parent.Width, parent.Y + _anchorMin.Y * parent.Height);
        var aMax = new Vector2(parent.X + _anchorMax.X * parent.Width, parent.Y + _anchorMax.Y * parent.Height);
        var size = aMax - aMin + _sizeDelta;
        var pivotPoint = aMin + (aMax - aMin) * _pivot + _anchoredPosition;
        var scale = LocalScale;
        size = new Vector2(size.X * scale.X, size.Y * scale.Y);
        var min = pivotPoint - size * _pivot;
        return new UiRect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>The rectangle in screen pixels.</summary>
    public UiRect ScreenRect
    {
        get
        {
            var canvas = FindCanvas();
            return canvas == null ? CanvasRect : CanvasRect.Scaled(canvas.ScaleFactor);
        }
    }

    public Canvas? FindCanvas()
    {
        for (Transform? t = this; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<Canvas>();
            if (c != null)
            {
                return c;
            }
        }
        return null;
    }
}
