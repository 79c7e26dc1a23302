using TorqueTown.Platform.Core;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Platform.Vehicles;

/// <summary>A button that acts while it is held (press and hold), not on a click.</summary>
public sealed class HoldButton : Selectable
{
    private bool _pointerHeld;

    /// <summary>True while the pointer holds the button and it is interactable and active.</summary>
    public bool IsHeld => Interactable && IsActiveAndEnabled && _pointerHeld;

    public override void OnPointerDown(PointerEventData e) => _pointerHeld = true;

    public override void OnPointerUp(PointerEventData e) => _pointerHeld = false;

    protected internal override void OnDeactivated() => _pointerHeld = false;

    /// <summary>The button's own text, if its first text child has one.</summary>
    public string Label => SceneObject.GetComponentInChildren<Text>()?.Value ?? "";
}
