using TorqueTown.Platform.Core;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Game.Ui;

/// <summary>
/// What the back key (Esc) does while this panel, notice or view is shown: it presses the
/// panel's own way back (its ✕, its cancel or stay button) and then runs <see cref="onBack"/>.
/// Of the shown ones, the one drawn on top goes first.
/// </summary>
public sealed class BackKeyTarget : Component
{
    /// <summary>The control Esc presses (its click listeners run, as for a click); none for a panel that only has <see cref="onBack"/>.</summary>
    public Button? control;

    /// <summary>Runs after the control's click.</summary>
    public UiEvent onBack = new();

    /// <summary>Does what Esc does here.</summary>
    public void GoBack()
    {
        if (control != null && control.IsActiveAndEnabled && control.Interactable)
        {
            control.OnClick.Invoke();
        }
        onBack.Invoke();
    }

    /// <summary>The shown target drawn on top of every other one (canvases in drawing order, then the tree); null when none is shown.</summary>
    public static BackKeyTarget? Topmost(Engine engine)
    {
        BackKeyTarget? top = null;
        var canvases = engine.Registry.Canvases;
        for (var i = 0; i < canvases.Count; i++)
        {
            if (canvases[i].IsActiveAndEnabled)
            {
                Walk(canvases[i].Transform, ref top);
            }
        }
        return top;
    }

    /// <summary>Closes a drop-down list that is open, if any (it lies over everything); true when one was.</summary>
    public static bool CloseOpenList(Engine engine)
    {
        var canvases = engine.Registry.Canvases;
        for (var i = 0; i < canvases.Count; i++)
        {
            if (canvases[i].IsActiveAndEnabled && CloseList(canvases[i].Transform))
            {
                return true;
            }
        }
        return false;
    }

    private static void Walk(Transform t, ref BackKeyTarget? top)
    {
        if (!t.SceneObject.ActiveInHierarchy)
        {
            return;
        }
        var target = t.SceneObject.GetComponent<BackKeyTarget>();
        if (target is { Enabled: true })
        {
            top = target;
        }
        for (var i = 0; i < t.ChildCount; i++)
        {
            Walk(t.GetChild(i), ref top);
        }
    }

    private static bool CloseList(Transform t)
    {
        if (!t.SceneObject.ActiveInHierarchy)
        {
            return false;
        }
        var dropdown = t.SceneObject.GetComponent<Dropdown>();
        if (dropdown is { IsExpanded: true })
        {
            dropdown.Hide();
            return true;
        }
        for (var i = 0; i < t.ChildCount; i++)
        {
            if (CloseList(t.GetChild(i)))
            {
                return true;
            }
        }
        return false;
    }
}
