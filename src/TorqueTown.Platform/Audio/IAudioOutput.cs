namespace TorqueTown.Platform.Audio;

/// <summary>Where the mix goes: a sound device, or nowhere.</summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>True when a device plays the mix.</summary>
    bool HasDevice { get; }

    /// <summary>
    /// Called once a frame on the main thread, after drawing: renders (through
    /// <see cref="AudioPackage.Render"/>) as many frames as the output needs, without blocking.
    /// </summary>
    void Update(AudioPackage audio, float frameSeconds);
}
