using TorqueTown.Platform.Core;

namespace TorqueTown.Platform.Ui;

/// <summary>A row of an open dropdown list: a click picks its option.</summary>
public sealed class DropdownItem : Selectable
{
    /// <summary>The dropdown whose list holds this row.</summary>
    public Dropdown? Owner { get; internal set; }

    /// <summary>The option this row shows.</summary>
    public int Index { get; internal set; }

    public Text? Label { get; internal set; }

    /// <summary>The accent bar shown on the current option's row.</summary>
    public Image? Mark { get; internal set; }

    internal Image Background => (Image)TargetGraphic!;

    public override void OnPointerDown(PointerEventData e)
    {
        // The dropdown stays the selected widget while its list is in use.
        if (Owner != null)
        {
            Engine.Ui.Selected = Owner.SceneObject;
        }
    }

    public override void OnPointerClick(PointerEventData e)
    {
        if (Interactable && Owner != null && Owner.IsExpanded)
        {
            PlayClick();
            Owner.Pick(Index);
        }
    }
}

/// <summary>The full-screen catcher behind an open list: a press on it closes the list.</summary>
internal sealed class DropdownBlocker : Component, IPointerHandler
{
    public Dropdown? Owner;

    public void OnPointerDown(PointerEventData e)
    {
        if (Owner == null)
        {
            return;
        }
        Engine.Ui.Selected = Owner.SceneObject;
        Owner.Hide();
    }

    public void OnPointerUp(PointerEventData e)
    {
    }

    public void OnPointerClick(PointerEventData e)
    {
    }

    public void OnDrag(PointerEventData e)
    {
    }
}
