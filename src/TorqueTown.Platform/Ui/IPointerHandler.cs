namespace TorqueTown.Platform.Ui;

/// <summary>Widgets that react to the pointer.</summary>
public interface IPointerHandler
{
    void OnPointerDown(PointerEventData e);

    void OnPointerUp(PointerEventData e);

    void OnPointerClick(PointerEventData e);

    void OnDrag(PointerEventData e);
}
