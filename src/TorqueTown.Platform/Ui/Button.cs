using TorqueTown.Platform.Core;

namespace TorqueTown.Platform.Ui;

/// <summary>A push button: a click (press and release over it) runs its listeners.</summary>
public sealed class Button : Selectable
{
    public UiEvent OnClick = new();

    public override void OnPointerClick(PointerEventData e)
    {
        if (Interactable)
        {
            PlayClick();
            OnClick.Invoke();
        }
    }

    /// <summary>The button's own text, if its first text child has one (scripts find buttons by their label).</summary>
    public string Label => SceneObject.GetComponentInChildren<Text>()?.Value ?? "";
}
