namespace TorqueTown.Platform.Audio;

/// <summary>The samples of a 16-bit PCM WAV file, interleaved by channel.</summary>
public sealed record WavData(int SampleRate, int Channels, short[] Samples)
{
    public int Frames => Samples.Length / Channels;

    public double DurationSeconds => Frames / (double)SampleRate;
}
