using TorqueTown.Game.City.Levels;
using TorqueTown.Platform.Audio;
using TorqueTown.Platform.Core;

namespace TorqueTown.Game.City.Effects;

/// <summary>
/// The rasp of metal while the player's car scrapes along a wall or another car, as loud as the
/// <see cref="Sparks"/> say the scrape is hard; silent while the game is paused and once the level is over.
/// </summary>
public sealed class ScrapeSound : Component
{
    public const float Volume = 0.5f;

    /// <summary>The sparks whose scrape this follows.</summary>
    public Sparks? sparks;

    private MetalScrape? _scrape;
    private SoundHandle _voice;
    private LevelEnd? _end;

    /// <summary>How hard the scrape sounds now, 0 to 1.</summary>
    public float Intensity => _scrape?.Intensity ?? 0f;

    protected override void OnActivated()
    {
        _end ??= Scene!.FindFirst<LevelEnd>();
        _scrape ??= Engine.Audio.CreateMetalScrape();
        _voice = Engine.Audio.Play(_scrape, Volume);
    }

    protected override void OnDeactivated() => _voice.Stop(AudioPackage.SceneFadeSeconds);

    protected override void OnFrame()
    {
        if (_scrape == null)
        {
            return;
        }
        var silent = Engine.Clock.TimeScale == 0f || (_end != null && (_end.isEnded || _end.isFailed));
        _scrape.Intensity = silent || sparks == null ? 0f : sparks.Scrape;
    }
}
