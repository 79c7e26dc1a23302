using System.Numerics;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Input;

namespace TorqueTown.Platform.Ui;

/// <summary>
/// Lays out the canvases, keeps the list of graphics in drawing order and routes the pointer to
/// widgets: the topmost graphic under the pointer takes it, and the first handler on it or its
/// parents gets the press, the drag, the release and the click.
/// </summary>
public sealed class UiSystem
{
    private readonly Engine _engine;
    private readonly List<Graphic> _drawList = new();
    private readonly PointerEventData _pointer = new();
    private IPointerHandler? _pressed;
    private Selectable? _hovered;
    private Vector2 _lastHoverPosition = new(float.NaN, float.NaN);
    private int _layoutFrame = -1;

    internal UiSystem(Engine engine)
    {
        _engine = engine;
    }

    /// <summary>Graphics of all active canvases, back to front, as laid out last.</summary>
    public IReadOnlyList<Graphic> DrawList => _drawList;

    /// <summary>The user-interface object pressed last (the currently selected widget).</summary>
    public SceneObject? Selected { get; set; }

    /// <summary>Banner height in reference pixels kept free at the top of every canvas.</summary>
    public float ReservedTop { get; set; }

    /// <summary>Computes every canvas rectangle and the drawing order, at most once a frame unless forced.</summary>
    public void Layout(bool force = false)
    {
        var frame = _engine.Clock.FrameCount;
        if (!force && frame == _layoutFrame)
        {
            return;
        }
        if (!force)
        {
            // A forced layout (for the pointer, mid-frame) does not count: what the press changed
            // is laid out again before drawing.
            _layoutFrame = frame;
        }
        _drawList.Clear();
        var width = _engine.Renderer.ScreenWidth;
        var height = _engine.Renderer.ScreenHeight;
        var scale = Canvas.ScaleFor(width, height);
        var canvases = _engine.Registry.Canvases;
        for (var i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            canvas.ScaleFactor = scale;
            canvas.TopInset = ReservedTop;
            var w = width / scale;
            var h = height / scale;
            canvas.RootRect = new UiRect(0, ReservedTop, w, MathF.Max(0, h - ReservedTop));
            Walk(canvas.Transform, canvas.RootRect, 1f, scale, isRoot: true, clipped: false, clip: default, Matrix3x2.Identity, turned: false);
        }
    }

    private void Walk(Transform t, UiRect rect, float alpha, float scale, bool isRoot, bool clipped, UiRect clip, Matrix3x2 turn, bool turned)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveInHierarchy)
        {
            return;
        }
        if (!isRoot && t is RectTransform rt)
        {
            rect = rt.Compute(rect);
            var rotation = rt.LocalRotation;
            if (rotation != Quaternion.Identity)
            {
                // Turned about its pivot; a turned parent turns its children with it.
                var pivot = new Vector2(rect.X + rect.Width * rt.Pivot.X, rect.Y + rect.Height * rt.Pivot.Y);
                turn = TurnAbout(pivot, rotation) * turn;
                turned = true;
            }
        }
        var components = obj._components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is CanvasGroup group && group.Enabled)
            {
                alpha *= group.Alpha;
            }
        }
        var masked = clipped;
        var maskRect = clip;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic g && g.IsActiveAndEnabled)
            {
                g.LayoutRect = rect;
                g.InheritedAlpha = alpha;
                g.CanvasScale = scale;
                g.IsClipped = clipped;
                g.LayoutTurn = turn;
                g.IsTurned = turned;
                g.ClipRect = clip;
                _drawList.Add(g);
            }
            else if (components[i] is RectMask { Enabled: true })
            {
                // The mask's own graphics are not clipped by it; what lies below it is.
                maskRect = masked ? maskRect.Intersect(rect) : rect;
                masked = true;
            }
        }
        var children = t._children;
        for (var i = 0; i < children.Count; i++)
        {
            Walk(children[i], rect, alpha, scale, isRoot: false, masked, maskRect, turn, turned);
        }
    }

    /// <summary>
    /// A turn about the screen axis by the rotation's roll, about <paramref name="pivot"/>: a positive angle
    /// turns counter-clockwise as the player sees it (the canvas's y grows downward).
    /// </summary>
    internal static Matrix3x2 TurnAbout(Vector2 pivot, Quaternion rotation)
    {
        var degrees = Euler.ToEuler(rotation).Z;
        return Matrix3x2.CreateRotation(-degrees * (MathF.PI / 180f), pivot);
    }

    /// <summary>The topmost graphic under a screen point that takes the pointer.</summary>
    public Graphic? HitTest(Vector2 screenPoint)
    {
        for (var i = _drawList.Count - 1; i >= 0; i--)
        {
            var g = _drawList[i];
            if (!g.RaycastTarget || g.IsDestroyed || !g.SceneObject.ActiveInHierarchy)
            {
                continue;
            }
            var p = screenPoint / g.CanvasScale;
            if (g.LayoutRect.Contains(p) && (!g.IsClipped || g.ClipRect.Contains(p)) && GroupsAllow(g.SceneObject))
            {
                return g;
            }
        }
        return null;
    }

    private static bool GroupsAllow(SceneObject obj)
    {
        for (var o = obj; o != null; o = o.Parent)
        {
            var group = o.GetComponent<CanvasGroup>();
            if (group != null && group.Enabled && !group.BlocksRaycasts)
            {
                return false;
            }
        }
        return true;
    }

    private static IPointerHandler? HandlerFor(SceneObject? obj)
    {
        for (var o = obj; o != null; o = o.Parent)
        {
            foreach (var c in o._components)
            {
                if (c is IPointerHandler h && c.IsActiveAndEnabled)
                {
                    return h;
                }
            }
        }
        return null;
    }

    private static bool GroupInteractable(SceneObject obj)
    {
        for (var o = obj; o != null; o = o.Parent)
        {
            var group = o.GetComponent<CanvasGroup>();
            if (group != null && group.Enabled && !group.Interactable)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Step 1 of a frame: press, drag, release and click from the first touch; hover from the pointer.</summary>
    internal void ProcessPointer(InputState input)
    {
        if (input.TouchCount > 0)
        {
            var touch = input.GetTouch(0);
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    Layout(force: true);
                    Press(touch.Position);
                    break;
                case TouchPhase.Moved:
                    Drag(touch.Position, touch.DeltaPosition);
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    Layout(force: true);
                    Release(touch.Position);
                    break;
            }
        }
        if (input.PointerPosition != _lastHoverPosition || input.TouchCount > 0)
        {
            _lastHoverPosition = input.PointerPosition;
            UpdateHover(input.PointerPosition);
        }
    }

    private void Press(Vector2 screen)
    {
        var hit = HitTest(screen);
        var handler = hit == null ? null : HandlerFor(hit.SceneObject);
        if (handler is Component hc && !GroupInteractable(hc.SceneObject))
        {
            handler = null;
        }
        _pressed = handler;
        if (handler is Component c)
        {
            Selected = c.SceneObject;
        }
        if (handler == null)
        {
            return;
        }
        Fill(screen, Vector2.Zero, hit!);
        if (handler is Selectable s)
        {
            if (!s.Interactable)
            {
                _pressed = null;
                return;
            }
            s.Held = true;
            s.Hovered = true;
            s.ApplyState();
        }
        handler.OnPointerDown(_pointer);
    }

    private void Drag(Vector2 screen, Vector2 delta)
    {
        if (_pressed is not Component c || c.IsDestroyed)
        {
            return;
        }
        Fill(screen, delta, null);
        _pressed.OnDrag(_pointer);
    }

    private void Release(Vector2 screen)
    {
        var pressed = _pressed;
        _pressed = null;
        if (pressed is not Component c || c.IsDestroyed || !c.IsActiveAndEnabled)
        {
            return;
        }
        Fill(screen, Vector2.Zero, null);
        if (pressed is Selectable s)
        {
            s.Held = false;
            s.ApplyState();
        }
        pressed.OnPointerUp(_pointer);
        var hit = HitTest(screen);
        var under = hit == null ? null : HandlerFor(hit.SceneObject);
        if (ReferenceEquals(under, pressed))
        {
            pressed.OnPointerClick(_pointer);
        }
    }

    private void Fill(Vector2 screen, Vector2 delta, Graphic? hit)
    {
        var scale = hit?.CanvasScale ?? (_pointer.PressedObject?.RectTransform?.FindCanvas()?.ScaleFactor ?? 1f);
        _pointer.Position = screen / scale;
        if (hit != null)
        {
            _pointer.PressPosition = screen / scale;
            _pointer.PressedObject = hit.SceneObject;
        }
        _pointer.Delta = delta / scale;
    }

    private void UpdateHover(Vector2 screen)
    {
        var hit = HitTest(screen);
        var handler = hit == null ? null : HandlerFor(hit.SceneObject) as Selectable;
        if (handler == _hovered)
        {
            return;
        }
        if (_hovered != null && !_hovered.IsDestroyed)
        {
            _hovered.Hovered = false;
            _hovered.ApplyState();
        }
        _hovered = handler;
        if (handler != null)
        {
            handler.Hovered = true;
            handler.ApplyState();
        }
    }

    internal void SceneChanged()
    {
        _pressed = null;
        _hovered = null;
        Selected = null;
        _drawList.Clear();
        _layoutFrame = -1;
    }
}
