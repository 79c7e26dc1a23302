namespace TorqueTown.Platform.Audio;

/// <summary>
/// How many sound frames each game frame owes an output that mixes by the game's clock rather than a
/// device's: the frame's duration at the mixer's rate, fractions carried over to the next frame. A
/// frame that lasts a whole number of samples up to float rounding (the headless 1/60 s) is exactly
/// that number: 800 frames.
/// </summary>
public struct SoundFramesDue
{
    private double _owed;

    public int FramesFor(float seconds)
    {
        if (!(seconds > 0f))
        {
            return 0;
        }
        var exact = _owed + seconds * (double)AudioMixer.SampleRate;
        var whole = Math.Round(exact);
        if (Math.Abs(exact - whole) < 0.01)
        {
            _owed = 0;
            return (int)whole;
        }
        var frames = Math.Floor(exact);
        _owed = exact - frames;
        return (int)frames;
    }
}
