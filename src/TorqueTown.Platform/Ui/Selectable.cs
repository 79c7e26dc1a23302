using TorqueTown.Platform.Core;

namespace TorqueTown.Platform.Ui;

/// <summary>A widget the pointer can press: tints its target graphic by state.</summary>
public abstract class Selectable : Component, IPointerHandler
{
    public Graphic? TargetGraphic;
    public ColorBlock Colors = ColorBlock.Default;
    private bool _interactable = true;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            ApplyState();
        }
    }

    public SelectionState State { get; private set; }

    internal bool Hovered;
    internal bool Held;

    protected internal override void OnActivated()
    {
        Held = false;
        Hovered = false;
        ApplyState();
    }

    /// <summary>How loud the click of a press is (the engine's button click at this volume).</summary>
    public const float ClickVolume = 0.5f;

    /// <summary>The click every pressed control makes, through the engine's sound.</summary>
    protected void PlayClick()
    {
        var audio = SceneObject.Scene?.Engine.Audio;
        audio?.Play(audio.Sounds.UiClick, ClickVolume);
    }

    internal void ApplyState()
    {
        State = !_interactable ? SelectionState.Disabled : Held && Hovered ? SelectionState.Pressed : Hovered ? SelectionState.Highlighted : SelectionState.Normal;
        if (TargetGraphic != null)
        {
            TargetGraphic.Tint = State switch
            {
                SelectionState.Disabled => Colors.Disabled,
                SelectionState.Pressed => Colors.Pressed,
                SelectionState.Highlighted => Colors.Highlighted,
                _ => Colors.Normal,
            };
        }
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
    }

    public virtual void OnDrag(PointerEventData e)
    {
    }
}
