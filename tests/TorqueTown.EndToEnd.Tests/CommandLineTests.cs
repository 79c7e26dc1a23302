using TorqueTown.Platform.Audio;

namespace TorqueTown.EndToEnd.Tests;

/// <summary>The executable's command line, run headless.</summary>
public class CommandLineTests : IDisposable
{
    private readonly DirectoryInfo _work = Directory.CreateTempSubdirectory("torquetown-cli-");

    private string Prefs => Path.Combine(_work.FullName, "prefs.db");

    private static GameProcess.Result Run(params string[] args) => GameProcess.Run(args, display: null, TimeSpan.FromMinutes(1));

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames")]
    [InlineData("--frames", "zero")]
    [InlineData("--seed", "--headless")]
    [InlineData("--headless", "--audio-out")]
    [InlineData("prefs")]
    [InlineData("prefs", "get")]
    [InlineData("prefs", "set", "money")]
    [InlineData("prefs", "drop", "money")]
    public void A_mistake_prints_one_line_and_the_usage_and_exits_2(params string[] args)
    {
        var r = Run(args);
        Assert.Equal(2, r.ExitCode);
        var lines = r.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("TorqueTown: ", lines[0]);
        Assert.Contains("Usage: TorqueTown", r.Error);
    }

    [Fact]
    public void Headless_frames_start_the_garage_and_save_the_first_run()
    {
        var r = Run("--headless", "--frames", "30", "--seed", "3", "--prefs", Prefs);
        Assert.True(r.ExitCode == 0, r.Output + r.Error);
        var money = Run("prefs", "get", "money", "--prefs", Prefs);
        Assert.Equal("10000", money.Output.Trim());
        Assert.True(File.Exists(Path.Combine(_work.FullName, "TorqueTown.log")));
    }

    [Fact]
    public void Prefs_set_get_and_list_work_on_the_chosen_store()
    {
        Assert.Equal(0, Run("prefs", "set", "money", "-42", "--prefs", Prefs).ExitCode);
        Assert.Equal(0, Run("prefs", "set", "player_mode", "free ride", "--prefs", Prefs).ExitCode);
        Assert.Equal("-42", Run("prefs", "get", "money", "--prefs", Prefs).Output.Trim());
        var list = Run("prefs", "list", "--prefs", Prefs);
        Assert.Equal(new[] { "money\t-42", "player_mode\tfree ride" }, list.Output.Trim().Split('\n'));
        Assert.Equal(1, Run("prefs", "get", "nothing", "--prefs", Prefs).ExitCode);
    }

    [Fact]
    public void A_headless_script_fails_with_its_line_and_what_it_found()
    {
        var script = Path.Combine(_work.FullName, "fail.script");
        File.WriteAllText(script, "wait 3\n# a comment\nexpect-pref money 5\nquit\n");
        var r = Run("--headless", "--prefs", Prefs, "--script", script);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("script line 3: expect-pref money 5: \"money\" holds \"10000\"", r.Error);
    }

    [Fact]
    public void An_unknown_scene_or_script_step_is_refused_before_the_game_starts()
    {
        Assert.Equal(2, Run("--headless", "--frames", "1", "--prefs", Prefs, "--scene", "Moon").ExitCode);
        var script = Path.Combine(_work.FullName, "bad.script");
        File.WriteAllText(script, "wait 1\nfly away\n");
        var r = Run("--headless", "--prefs", Prefs, "--script", script);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("script line 2: unknown step \"fly\"", r.Error);
    }

    [Fact]
    public void Headless_audio_out_records_800_frames_of_sound_for_each_frame()
    {
        var wav = Path.Combine(_work.FullName, "garage.wav");

        var r = Run("--headless", "--frames", "45", "--prefs", Prefs, "--audio-out", wav);

        Assert.True(r.ExitCode == 0, r.Error);
        var recorded = WavFile.Read(wav);
        Assert.Equal((48000, 2, 45 * 800), (recorded.SampleRate, recorded.Channels, recorded.Frames));
        Assert.Single(r.Error.Split('\n'), line => line.Contains("No sound", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("missing folder")]
    [InlineData("a folder")]
    [InlineData("the progress store")]
    [InlineData("a text file")]
    public void A_bad_audio_out_path_is_refused_in_one_line_before_the_game_starts(string what)
    {
        var text = Path.Combine(_work.FullName, "notes.txt");
        File.WriteAllText(text, "keep me");
        Assert.Equal(0, Run("prefs", "set", "money", "77", "--prefs", Prefs).ExitCode);
        var path = what switch
        {
            "missing folder" => Path.Combine(_work.FullName, "nowhere", "x.wav"),
            "a folder" => _work.FullName,
            "the progress store" => Prefs,
            _ => text,
        };

        var r = Run("--headless", "--frames", "5", "--prefs", Prefs, "--audio-out", path);

        Assert.Equal(2, r.ExitCode);
        var refusal = r.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.StartsWith("TorqueTown: ", StringComparison.Ordinal)).ToList();
        Assert.Single(refusal);
        Assert.StartsWith($"TorqueTown: cannot write the sound to \"{path}\": ", refusal[0]);
        Assert.Equal("keep me", File.ReadAllText(text));
        Assert.Equal("77", Run("prefs", "get", "money", "--prefs", Prefs).Output.Trim());
    }

    public void Dispose() => _work.Delete(recursive: true);
}
