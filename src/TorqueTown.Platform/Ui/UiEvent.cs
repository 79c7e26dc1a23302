using TorqueTown.Platform.Core;

namespace TorqueTown.Platform.Ui;

/// <summary>
/// An event of a widget (a click). Listeners bound in the scene or template are kept apart
/// from listeners added at run time: <see cref="RemoveAllListeners"/> removes only the latter.
/// Bound listeners name a component, so copies of a template call the copy's component.
/// </summary>
public sealed class UiEvent : ICopiedWithComponent
{
    private readonly List<(Component Target, Action<Component> Call)> _bound = new();
    private readonly List<Action> _runtime = new();

    public int BoundCount => _bound.Count;

    public int RuntimeCount => _runtime.Count;

    /// <summary>A listener set in the scene: <paramref name="call"/> runs on <paramref name="target"/>.</summary>
    public void Bind<T>(T target, Action<T> call) where T : Component => _bound.Add((target, c => call((T)c)));

    public void AddListener(Action listener) => _runtime.Add(listener);

    public void RemoveListener(Action listener) => _runtime.Remove(listener);

    public void RemoveAllListeners() => _runtime.Clear();

    /// <summary>Bound listeners first (whose component still exists), then run-time ones, in the order added.</summary>
    public void Invoke()
    {
        for (var i = 0; i < _bound.Count; i++)
        {
            var (target, call) = _bound[i];
            if (!target.IsDestroyed)
            {
                call(target);
            }
        }
        for (var i = 0; i < _runtime.Count; i++)
        {
            _runtime[i]();
        }
    }

    object ICopiedWithComponent.CopyFor(Func<object?, object?> map)
    {
        var copy = new UiEvent();
        foreach (var (target, call) in _bound)
        {
            copy._bound.Add(((Component)map(target)!, call));
        }
        return copy;
    }
}

/// <summary>An event carrying a value (a slider's or toggle's new value).</summary>
public sealed class UiEvent<TValue> : ICopiedWithComponent
{
    private readonly List<(Component Target, Action<Component, TValue> Call)> _bound = new();
    private readonly List<Action<TValue>> _runtime = new();

    public int BoundCount => _bound.Count;

    public int RuntimeCount => _runtime.Count;

    public void Bind<T>(T target, Action<T, TValue> call) where T : Component => _bound.Add((target, (c, v) => call((T)c, v)));

    public void AddListener(Action<TValue> listener) => _runtime.Add(listener);

    public void RemoveListener(Action<TValue> listener) => _runtime.Remove(listener);

    public void RemoveAllListeners() => _runtime.Clear();

    public void Invoke(TValue value)
    {
        for (var i = 0; i < _bound.Count; i++)
        {
            var (target, call) = _bound[i];
            if (!target.IsDestroyed)
            {
                call(target, value);
            }
        }
        for (var i = 0; i < _runtime.Count; i++)
        {
            _runtime[i](value);
        }
    }

    object ICopiedWithComponent.CopyFor(Func<object?, object?> map)
    {
        var copy = new UiEvent<TValue>();
        foreach (var (target, call) in _bound)
        {
            copy._bound.Add(((Component)map(target)!, call));
        }
        return copy;
    }
}
