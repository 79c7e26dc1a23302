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
        // Low: no map, a soft patch under each car.
        new QualityLevel("Low", 0.5f, 0, 150f, new ShadowQuality(0, 0, 0f, ShadowFilter.Bilinear, GroundShade.Blob)),
        // Medium: a small map over the nearer view, its edges blended over one texel.
        new QualityLevel("Medium", 0.75f, 0, 300f, new ShadowQuality(1024, 1, 40f, ShadowFilter.Bilinear, GroundShade.None)),
        // High: a map twice as fine, fitted to a longer view, with soft even edges.
        new QualityLevel("High", 1f, 0, 600f, new ShadowQuality(2048, 1, 60f, ShadowFilter.Soft, GroundShade.None)),
        // Ultra: a sharp near cascade and a far one reaching further, edges that harden where
        // things touch the ground, and the darkening under each car.
        new QualityLevel("Ultra", 1f, 4, 1200f, new ShadowQuality(2048, 2, 90f, ShadowFilter.ContactHardening, GroundShade.Occlusion)),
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
