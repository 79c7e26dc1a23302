using TorqueTown.Platform.Core;

namespace TorqueTown.Platform.Ui;

/// <summary>
/// An on/off widget: a click flips <see cref="IsOn"/>. The <see cref="Checkmark"/> is shown
/// while on (its object is active; if the checkmark sits on the toggle's own object, the
/// graphic is enabled instead). For a switch look, <see cref="Background"/> takes
/// <see cref="OnColor"/> or <see cref="OffColor"/> and <see cref="Knob"/> moves to the right or
/// left end of its parent.
/// </summary>
public sealed class Toggle : Selectable
{
    /// <summary>Shown while the toggle is on.</summary>
    public Graphic? Checkmark;

    /// <summary>Optional box or pill whose colour follows the value.</summary>
    public Image? Background;

    public Color OnColor = WidgetColors.Accent;
    public Color OffColor = WidgetColors.Track;

    /// <summary>Optional knob placed at the right end of its parent while on, at the left end while off.</summary>
    public RectTransform? Knob;

    /// <summary>Gap between the knob and the end of its parent, in canvas units.</summary>
    public float KnobInset = 4f;

    /// <summary>Runs with the new value each time <see cref="IsOn"/> changes.</summary>
    public UiEvent<bool> OnValueChanged = new();

    private bool _isOn;

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Changes the value and its look without running the listeners (loading saved settings).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        var changed = value != _isOn;
        _isOn = value;
        UpdateVisuals();
        if (changed && notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    /// <summary>Brings the checkmark, background and knob in line with the value (after wiring them in code).</summary>
    public void UpdateVisuals()
    {
        if (Checkmark != null && !Checkmark.IsDestroyed)
        {
            if (Checkmark.SceneObject == SceneObject)
            {
                Checkmark.Enabled = _isOn;
            }
            else
            {
                Checkmark.SceneObject.SetActive(_isOn);
            }
        }
        if (Background != null)
        {
            Background.Color = _isOn ? OnColor : OffColor;
        }
        if (Knob != null)
        {
            var x = _isOn ? 1f : 0f;
            Knob.AnchorMin = new(x, Knob.AnchorMin.Y);
            Knob.AnchorMax = new(x, Knob.AnchorMax.Y);
            Knob.Pivot = new(x, Knob.Pivot.Y);
            Knob.AnchoredPosition = new(_isOn ? -KnobInset : KnobInset, Knob.AnchoredPosition.Y);
        }
    }

    public override void OnPointerClick(PointerEventData e)
    {
        if (Interactable)
        {
            PlayClick();
            IsOn = !_isOn;
        }
    }

    protected internal override void OnActivated()
    {
        base.OnActivated();
        UpdateVisuals();
    }

    protected internal override void OnStarted() => UpdateVisuals();
}
