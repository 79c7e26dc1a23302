using System.Numerics;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Game.Garage.Paint;

/// <summary>
/// Moves a control of a lower canvas out from under its object while the object is shown, and back when it
/// hides: the paint column, docked on the left, would otherwise cover the stand's left arrow and the buy panel.
/// </summary>
public sealed class MovesAside : Component
{
    /// <summary>The control moved aside.</summary>
    public RectTransform? control;

    /// <summary>How far it moves, in reference pixels.</summary>
    public Vector2 by;

    private Vector2? _home;

    /// <summary>Moves <paramref name="moved"/> by <paramref name="by"/> while <paramref name="shown"/> is shown.</summary>
    public static MovesAside Add(SceneObject shown, SceneObject moved, Vector2 by)
    {
        var aside = shown.AddComponent<MovesAside>();
        aside.control = moved.RectTransform;
        aside.by = by;
        return aside;
    }

    protected override void OnActivated()
    {
        if (control == null || _home != null)
        {
            return;
        }
        _home = control.AnchoredPosition;
        control.AnchoredPosition = _home.Value + by;
    }

    protected override void OnDeactivated()
    {
        if (control != null && _home is { } home)
        {
            control.AnchoredPosition = home;
        }
        _home = null;
    }
}
