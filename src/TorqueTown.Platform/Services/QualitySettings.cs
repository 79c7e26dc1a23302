using TorqueTown.Platform.Core;

namespace TorqueTown.Platform.Services;

/// <summary>The engine's list of quality levels and the one in use.</summary>
public sealed class QualitySettings
{
    private readonly Log _log;

    public QualitySettings(Log log)
    {
        _log = log;
    }

    public IReadOnlyList<QualityLevel> Levels { get; } = new[]
    {
        new QualityLevel("Low", 0.5f, 0, 150f, false),
        new QualityLevel("Medium", 0.75f, 0, 300f, false),
        new QualityLevel("High", 1f, 0, 600f, true),
        new QualityLevel("Ultra", 1f, 4, 1200f, true),
    };

    public int CurrentIndex { get; private set; } = 2;

    public QualityLevel Current => Levels[CurrentIndex];

    public event Action<QualityLevel>? Changed;

    /// <summary>Switches level; an index outside the list is clamped to it and logged.</summary>
    public void SetLevel(int index)
    {
        var clamped = Math.Clamp(index, 0, Levels.Count - 1);
        if (clamped != index)
        {
            _log.Warning($"There is no quality level {index}; using {Levels[clamped].Name}.");
        }
        if (clamped == CurrentIndex)
        {
            return;
        }
        CurrentIndex = clamped;
        Changed?.Invoke(Levels[clamped]);
    }
}
