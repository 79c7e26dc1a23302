using System.Numerics;

namespace TorqueTown.Platform.Ui;

/// <summary>
/// A horizontal slider: pressing or dragging on it sets <see cref="Value"/> from the pointer's x
/// position along <see cref="Track"/> (left is <see cref="MinValue"/>, right is
/// <see cref="MaxValue"/>). <see cref="Fill"/> (a filled image) shows the normalised value and
/// <see cref="Handle"/> sits at that share of its parent's width (put it under the track).
/// The track's rectangle is read from the layout at each pointer event, so a resized window
/// keeps the pointer and the value in step.
/// </summary>
public sealed class Slider : Selectable
{
    /// <summary>Horizontal fill, drawn up to the normalised value of its width.</summary>
    public Image? Fill;

    /// <summary>The knob, placed by its horizontal anchors at the normalised value of its parent.</summary>
    public RectTransform? Handle;

    /// <summary>The area the pointer maps onto the value; the slider's own rectangle when null.</summary>
    public RectTransform? Track;

    /// <summary>Runs with the new value each time <see cref="Value"/> changes.</summary>
    public UiEvent<float> OnValueChanged = new();

    private float _min;
    private float _max = 1f;
    private bool _wholeNumbers;
    private float _value;
    private bool _dragging;
    private float _grabOffset;

    public float MinValue
    {
        get => _min;
        set
        {
            _min = value;
            Set(_value, notify: true);
        }
    }

    public float MaxValue
    {
        get => _max;
        set
        {
            _max = value;
            Set(_value, notify: true);
        }
    }

    /// <summary>When true the value is rounded to a whole number (halves away from zero).</summary>
    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Set(_value, notify: true);
        }
    }

    /// <summary>The value, clamped to the range and rounded when <see cref="WholeNumbers"/>.</summary>
    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a share of the range, 0 to 1.</summary>
    public float NormalizedValue
    {
        get
        {
            var span = _max - _min;
            return span == 0 ? 0f : Math.Clamp((_value - _min) / span, 0f, 1f);
        }
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    /// <summary>True between a press on the slider and its release.</summary>
    public bool IsDragging => _dragging;

    /// <summary>Changes the value and its look without running the listeners (loading saved settings).</summary>
    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    private void Set(float value, bool notify)
    {
        var clamped = Clamp(value);
        var changed = clamped != _value;
        _value = clamped;
        UpdateVisuals();
        if (changed && notify)
        {
            OnValueChanged.Invoke(clamped);
        }
    }

    private float Clamp(float value)
    {
        var lo = MathF.Min(_min, _max);
        var hi = MathF.Max(_min, _max);
        if (float.IsNaN(value))
        {
            value = lo;
        }
        value = Math.Clamp(value, lo, hi);
        if (_wholeNumbers)
        {
            var first = MathF.Ceiling(lo);
            var last = MathF.Floor(hi);
            value = MathF.Round(value, MidpointRounding.AwayFromZero);
            value = first <= last ? Math.Clamp(value, first, last) : Math.Clamp(value, lo, hi);
        }
        return value;
    }

    /// <summary>Brings the fill and the handle in line with the value (after wiring them in code).</summary>
    public void UpdateVisuals()
    {
        var n = NormalizedValue;
        if (Fill != null)
        {
            Fill.Type = ImageType.Filled;
            Fill.FillAmount = n;
        }
        if (Handle != null)
        {
            Handle.AnchorMin = new(n, Handle.AnchorMin.Y);
            Handle.AnchorMax = new(n, Handle.AnchorMax.Y);
        }
    }

    /// <summary>The track's rectangle in canvas units, from the current layout.</summary>
    public UiRect TrackRect => (Track ?? SceneObject.RectTransform)?.CanvasRect ?? default;

    public override void OnPointerDown(PointerEventData e)
    {
        if (!Interactable)
        {
            return;
        }
        _dragging = true;
        _grabOffset = 0f;
        if (Handle != null && Handle.SceneObject.ActiveInHierarchy)
        {
            // A press on the knob keeps the knob under the finger instead of jumping to it.
            var knob = Handle.CanvasRect;
            if (knob.Contains(e.Position))
            {
                _grabOffset = e.Position.X - knob.Center.X;
            }
        }
        SetFromPointer(e.Position);
    }

    public override void OnDrag(PointerEventData e)
    {
        if (_dragging && Interactable)
        {
            SetFromPointer(e.Position);
        }
    }

    public override void OnPointerUp(PointerEventData e) => _dragging = false;

    private void SetFromPointer(Vector2 canvasPoint)
    {
        var track = TrackRect;
        if (track.Width <= 0)
        {
            return;
        }
        var n = Math.Clamp((canvasPoint.X - _grabOffset - track.X) / track.Width, 0f, 1f);
        NormalizedValue = n;
    }

    protected internal override void OnActivated()
    {
        base.OnActivated();
        _dragging = false;
        UpdateVisuals();
    }

    protected internal override void OnStarted() => UpdateVisuals();
}
