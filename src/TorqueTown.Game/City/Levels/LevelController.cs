using TorqueTown.Platform.Core;

namespace TorqueTown.Game.City.Levels;

/// <summary>On a level object: shows the level's checkpoints one at a time and ends the level after the last.</summary>
public sealed class LevelController : Component
{
    /// <summary>The checkpoints in the order in which they are to be passed.</summary>
    public SceneObject?[] checkpoints = Array.Empty<SceneObject?>();

    /// <summary>How loud the chime of a passed checkpoint plays.</summary>
    public const float ChimeVolume = 0.8f;

    public int current;
    public LevelEnd? endScript;
    public StartLevel? lm;

    protected override void OnStarted()
    {
        InitLevel();
        lm = Scene!.FindFirst<StartLevel>();
    }

    public void InitLevel()
    {
        for (var i = 0; i < checkpoints.Length; i++)
        {
            checkpoints[i]?.SetActive(i == 0);
        }
        current = 0;
    }

    /// <summary>The player's car has passed the checkpoint now shown.</summary>
    public void NextCheckpoint()
    {
        if (current >= checkpoints.Length)
        {
            // Every checkpoint is passed already: nothing is shown that could be passed again.
            return;
        }
        checkpoints[current]?.SetActive(false);
        current++;
        var audio = Engine.Audio;
        audio.Play(audio.Sounds.CheckpointChime, ChimeVolume);
        if (current >= checkpoints.Length && lm != null)
        {
            endScript?.EndLevel();
            return;
        }
        if (lm != null)
        {
            checkpoints[current]?.SetActive(true);
        }
    }

    /// <summary>The checkpoint now shown, or null once all are passed.</summary>
    public SceneObject? CurrentCheckpoint => current >= 0 && current < checkpoints.Length ? checkpoints[current] : null;
}
