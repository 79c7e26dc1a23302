/*
 * Runs the windowed game for 40 frames on a machine without a sound device and checks that it
 * reports this in a single line, stays free of driver noise, and still writes its mix to a WAV
 * file. The test needs a machine where no audio device is found.
 */
using TorqueTown.Platform.Audio;

namespace TorqueTown.EndToEnd.Tests;

[Collection(WindowCollection.Name)]
public class SoundWindowTests
{
    private readonly XvfbDisplay _display;

    public SoundWindowTests(XvfbDisplay display)
    {
        _display = display;
    }

    [Fact]
    public void Without_a_sound_device_the_window_says_so_once_and_still_records_the_mix()
    {
        var work = Directory.CreateTempSubdirectory("torquetown-e2e-");
        try
        {
            var wav = Path.Combine(work.FullName, "window.wav");
            // At 48000 samples a second one frame carries 800, so 40 frames give about 32000. The
            // check below accepts 25600 to 640000; the upper end allows a third of a second for
            // each frame on a slow machine.
            var r = GameProcess.Run(new[] { "--prefs", Path.Combine(work.FullName, "prefs.db"), "--frames", "40", "--audio-out", wav }, _display.Display, TimeSpan.FromMinutes(1));

            Assert.True(r.ExitCode == 0, r.Error);
            var lines = r.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // Lines with "recorded" are left out because the report on the WAV file may mention
            // sound as well. Comparing whole sequences makes a repeated notice fail.
            Assert.Equal(new[] { "[info] No sound: no audio device was found." }, lines.Where(l => l.Contains("sound", StringComparison.OrdinalIgnoreCase) && !l.Contains("recorded", StringComparison.Ordinal)));
            Assert.DoesNotContain(lines, l => l.Contains("ALSA", StringComparison.Ordinal) || l.Contains("AUDIO", StringComparison.Ordinal) || l.Contains("[warning]", StringComparison.Ordinal) || l.Contains("[error]", StringComparison.Ordinal));
            // Paced at 60 frames a second, 40 frames are about two thirds of a second of sound.
            Assert.InRange(WavFile.Read(wav).Frames, 40 * 800 * 0.8, 40 * 48000 / 3);
        }
        finally
        {
            work.Delete(recursive: true);
        }
    }
}
