/*
 * Selectable.ApplyState picks one value, testing Disabled first, to choose the tint.
 */
namespace TorqueTown.Platform.Ui;

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Disabled,
}
