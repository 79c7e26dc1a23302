/*
 * Runs the executable as a child process without a display and checks its exit code, its output
 * and the files it leaves. A typical test prepares a save with one run, performs the action under
 * test with a second, and reads the result back with a separate prefs get, so what it sees has
 * really reached the disk. The exit codes told apart are 0 for success, 1 for a failed script,
 * missing key or unsaved progress, 2 for a refused command line or file, 4 for a save in use and 5
 * for a crash. Tests that need a live game use GameProcess.Start and poll with WaitFor before they
 * act on it.
 */
using System.Text.RegularExpressions;
using TorqueTown.Game.Garage.Menus;
using TorqueTown.Platform.Audio;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Store;

namespace TorqueTown.EndToEnd.Tests;

/// <summary>The executable's command line, run headless.</summary>
public class CommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each row of a theory starts with an empty
    /// folder and no save is shared between cases.
    /// </summary>
    private readonly DirectoryInfo _work = Directory.CreateTempSubdirectory("torquetown-cli-");

    /// <summary>
    /// The game puts its companions beside this file: .lock, .bak, -wal and TorqueTown.log. That is
    /// why the tests look for them in the same folder.
    /// </summary>
    private string Prefs => Path.Combine(_work.FullName, "prefs.db");

    private static GameProcess.Result Run(params string[] args) => GameProcess.Run(args, display: null, TimeSpan.FromMinutes(1));

    /// <summary>
    /// The rows cover unknown options, missing values and values of the wrong kind. In "--seed
    /// --headless" the next option does not count as the seed, and a window size is refused when
    /// just one side is out of range, as in 8193x720.
    /// </summary>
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
    [InlineData("--headless", "--prefs", "")]
    [InlineData("--headless", "--prefs", "   ")]
    [InlineData("--headless", "--prefs", "/tmp/")]
    [InlineData("prefs", "list", "--prefs", "")]
    [InlineData("prefs", "get", "money", "--prefs", "")]
    [InlineData("prefs", "set", "money", "5", "--prefs", "")]
    [InlineData("--screenshot", "")]
    [InlineData("--screenshot", "/tmp/shot.jpg")]
    [InlineData("--screenshot", "/tmp/")]
    [InlineData("--headless", "--script", "")]
    [InlineData("--window-size", "0x0")]
    [InlineData("--window-size", "wide")]
    [InlineData("--window-size", "8193x720")]
    [InlineData("--window-size", "1280x16384")]
    [InlineData("--headless", "--audio-out", "")]
    [InlineData("--headless", "--audio-out", " ")]
    [InlineData("--headless", "--audio-out", "/tmp/")]
    [InlineData("--promo-feed")]
    [InlineData("--promo-feed", "")]
    [InlineData("--promo-feed", "feed.json")]
    [InlineData("--promo-feed", "ftp://127.0.0.1/feed.json")]
    [InlineData("--promo-feed", "javascript:alert(1)")]
    [InlineData("--time")]
    [InlineData("--time", "Noon")]
    [InlineData("--time", "2")]
    public void A_mistake_prints_one_line_and_the_usage_and_exits_2(params string[] args)
    {
        var r = Run(args);
        Assert.Equal(2, r.ExitCode);
        // Empty lines are dropped so that lines[0] is the message itself. The usage text may
        // follow anywhere after it.
        var lines = r.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("TorqueTown: ", lines[0]);
        Assert.Contains("Usage: TorqueTown", r.Error);
    }

    [Theory]
    [InlineData("--headless", "--frames", "5")]
    [InlineData("prefs", "list")]
    [InlineData("prefs", "get", "money")]
    [InlineData("prefs", "set", "money", "5")]
    public void A_file_that_is_not_a_save_is_refused_in_one_line_and_left_as_it_is(params string[] args)
    {
        var notes = Path.Combine(_work.FullName, "notes.txt");
        File.WriteAllText(notes, "tyres, oil, a new wiper\n");

        var r = Run([.. args, "--prefs", notes]);

        Assert.Equal(2, r.ExitCode);
        Assert.Equal($"TorqueTown: {notes} is not a save of the game (it is not a SQLite database, and no backup of the game is beside it); it was left as it is.",
            r.Error.Trim());
        Assert.Equal("tyres, oil, a new wiper\n", File.ReadAllText(notes));
        // The folder still holds just the notes, so the refusal came without leaving a lock, log,
        // journal or backup beside a foreign file.
        Assert.Equal(["notes.txt"], _work.GetFileSystemInfos().Select(f => f.Name));
    }

    /// <summary>
    /// Exit code 1 needs both conditions: the save cannot be written and the session changed
    /// something. With nothing changed there is nothing to lose, and with a writable save the
    /// change is kept, so both of those rows expect 0.
    /// </summary>
    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(true, false, 0)]
    [InlineData(false, true, 0)]
    public void A_session_whose_progress_could_not_be_saved_says_so_and_exits_1(bool unwritable, bool changes, int exitCode)
    {
        // This first run creates the save and its backup. The unwritable rows depend on that
        // backup once the save is deleted.
        Assert.Equal(0, Run("--headless", "--frames", "5", "--prefs", Prefs).ExitCode);
        if (unwritable)
        {
            // A folder where the save should be: the session is played from the backup, in memory.
            File.Delete(Prefs);
            Directory.CreateDirectory(Prefs);
        }
        var script = Path.Combine(_work.FullName, "mute.txt");
        // The key press is what gives the session something to save. The other script just waits
        // and quits.
        File.WriteAllText(script, changes ? "wait 3\nkey M 2\nwait 3\nquit\n" : "wait 6\nquit\n");

        var r = Run("--headless", "--prefs", Prefs, "--script", script);

        Assert.True(r.ExitCode == exitCode, r.Output + r.Error);
        var notSaved = $"[error] The progress of this session was not saved to {Prefs}: SQLite Error 14: 'unable to open database file'.";
        // Comparing two booleans checks both directions: the message must appear when the exit
        // code is 1 and must be absent when it is 0.
        Assert.Equal(exitCode == 1, (r.Output + r.Error).Contains(notSaved, StringComparison.Ordinal));
    }

    [Fact]
    public void Headless_frames_start_the_garage_and_save_the_first_run()
    {
        var r = Run("--headless", "--frames", "30", "--seed", "3", "--prefs", Prefs);
        Assert.True(r.ExitCode == 0, r.Output + r.Error);
        // A second process reads the value, which proves that the starting money of 10000 was
        // written to the file and not just held in memory.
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
        // Each entry is printed as key, tab, value, so a value with a space in it, such as "free
        // ride", stays readable as one field.
        Assert.Equal(new[] { "money\t-42", "player_mode\tfree ride" }, list.Output.Trim().Split('\n'));
        // A key that is not in the store gives 1, which callers can tell from the 2 of a wrongly
        // written command.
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
        var fresh = Path.Combine(_work.FullName, "fresh", "prefs.db");
        var moon = Run("--headless", "--frames", "1", "--prefs", fresh, "--scene", "Moon");
        Assert.Equal(2, moon.ExitCode);
        Assert.Equal("TorqueTown: there is no scene \"Moon\"; the scenes are: Garage, LoadScreen, OpenCity", moon.Error.Trim());
        // The save's folder was never made, so the scene name is checked before anything is
        // created for the save.
        Assert.False(Directory.Exists(Path.GetDirectoryName(fresh)));
        var script = Path.Combine(_work.FullName, "bad.script");
        File.WriteAllText(script, "wait 1\nfly away\n");
        var r = Run("--headless", "--prefs", Prefs, "--script", script);
        // A step that cannot be understood gives 2, because the script is checked before play. An
        // expect step that fails during play gives 1.
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("script line 2: unknown step \"fly\"", r.Error);
    }

    [Fact]
    public void A_script_too_large_or_with_an_endless_line_is_refused_before_anything_is_created()
    {
        var big = Path.Combine(_work.FullName, "big.script");
        // 200,000 lines of 7 bytes make 1,400,000 bytes, which is over the limit of 1024 KiB, or
        // 1,048,576 bytes.
        File.WriteAllText(big, string.Concat(Enumerable.Repeat("wait 1\n", 200_000)));
        var prefs = Path.Combine(_work.FullName, "save", "prefs.db");
        var endless = Path.Combine(_work.FullName, "endless.script");
        File.WriteAllText(endless, "wait 1\n" + new string('w', 5000));
        // /dev/zero never ends, so it has to be recognised by its kind; reading it to find its
        // size or a line end would not finish.
        foreach (var (script, says) in new[] { (big, "larger than 1024 KiB"), (endless, "longer than 4096 characters"), ("/dev/zero", "it is a device, not a file") })
        {
            var r = Run("--headless", "--prefs", prefs, "--script", script);
            Assert.Equal(2, r.ExitCode);
            Assert.Contains(says, r.Error);
            Assert.Single(r.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        }
        Assert.False(Directory.Exists(Path.GetDirectoryName(prefs)));
    }

    /// <summary>
    /// Whole numbers must fit a signed 32-bit integer: 2147483647 is stored and 2147483648 is
    /// refused. Numbers are stored in plain form, so "+12" becomes 12 and " -7" with a tab becomes
    /// -7. Text that is not a whole number, such as "12 000" or "five ", is stored exactly as
    /// given.
    /// </summary>
    [Theory]
    [InlineData("2147483648", 2, null)]
    [InlineData("-2147483649", 2, null)]
    [InlineData("99999999999999999999", 2, null)]
    [InlineData("2147483647", 0, "2147483647")]
    [InlineData("+12", 0, "12")]
    [InlineData("12 000", 0, "12 000")]
    [InlineData("50000 ", 0, "50000")]
    [InlineData(" -7\t", 0, "-7")]
    [InlineData("five ", 0, "five ")]
    public void Prefs_set_stores_a_whole_number_the_game_reads_or_refuses_it(string value, int exitCode, string? stored)
    {
        // A known value is stored first, so that a refused one can be shown to have left it alone;
        // a null in the stored column stands for this 100.
        Assert.Equal(0, Run("prefs", "set", "money", "100", "--prefs", Prefs).ExitCode);
        var r = Run("prefs", "set", "money", value, "--prefs", Prefs);
        Assert.Equal(exitCode, r.ExitCode);
        // Just the line break is trimmed. A full Trim would hide whether the trailing space of
        // "five " was kept.
        Assert.Equal(stored ?? "100", Run("prefs", "get", "money", "--prefs", Prefs).Output.TrimEnd('\n'));
        if (exitCode != 0)
        {
            Assert.Contains("nothing was changed", r.Error);
        }
    }

    [Fact]
    public void Reading_a_store_that_does_not_exist_creates_nothing()
    {
        var prefs = Path.Combine(_work.FullName, "nobody", "prefs.db");
        // On a missing store, asking for one key fails with 1, while listing succeeds with nothing
        // to show. Neither may create the folder.
        Assert.Equal(1, Run("prefs", "get", "money", "--prefs", prefs).ExitCode);
        var list = Run("prefs", "list", "--prefs", prefs);
        Assert.Equal(0, list.ExitCode);
        Assert.Equal("", list.Output.Trim());
        Assert.False(Directory.Exists(Path.GetDirectoryName(prefs)));
    }

    [Fact]
    public void An_emptied_save_comes_back_from_its_backup()
    {
        Assert.Equal(0, Run("--headless", "--prefs", Prefs, "--frames", "5").ExitCode);
        // The value is changed by prefs set after the game has ended, so restoring 77777 later
        // shows that prefs set updates the backup as well as the save.
        Assert.Equal(0, Run("prefs", "set", "money", "77777", "--prefs", Prefs).ExitCode);
        // The file is left in place with zero bytes, which is a different case from a missing
        // save.
        File.WriteAllBytes(Prefs, []);
        var r = Run("--headless", "--prefs", Prefs, "--frames", "60");
        Assert.True(r.ExitCode == 0, r.Error);
        Assert.Contains("Progress was restored from the backup " + Prefs + ".bak", r.Error);
        Assert.Equal("77777", Run("prefs", "get", "money", "--prefs", Prefs).Output.Trim());
        Assert.Equal("77777", Run("prefs", "get", "money", "--prefs", Prefs + ".bak").Output.Trim());
    }

    /// <summary>One game at a time on a save: a second copy and prefs set are refused while it runs, reading is not.</summary>
    [Fact]
    public void A_second_copy_is_refused_while_the_game_runs_and_starts_once_it_was_killed()
    {
        using var first = GameProcess.Start(["--headless", "--prefs", Prefs]);
        // Once the starting money can be read, the first game has opened its save and written to
        // it. The polling also shows that reading is allowed while the game runs.
        WaitFor(() => Run("prefs", "get", "money", "--prefs", Prefs).Output.Trim() == "10000");

        var second = Run("--headless", "--prefs", Prefs, "--frames", "5");
        Assert.Equal(4, second.ExitCode);
        Assert.Equal($"TorqueTown: the game is already running with the save {Prefs}; close the other copy first.", second.Error.Trim());
        var set = Run("prefs", "set", "money", "5", "--prefs", Prefs);
        Assert.Equal(4, set.ExitCode);
        Assert.Contains("the game is running with the save", set.Error);
        Assert.Equal("10000", Run("prefs", "get", "money", "--prefs", Prefs).Output.Trim());

        // Signal 9 cannot be caught, so the game gets no chance to clean up and its lock file
        // stays behind. The runs below must succeed all the same: the presence of the file alone
        // does not mean that the save is in use.
        first.Stop(signal: 9, TimeSpan.FromSeconds(30));
        Assert.True(File.Exists(Prefs + ".lock"));
        Assert.Equal(0, Run("--headless", "--prefs", Prefs, "--frames", "5").ExitCode);
        Assert.Equal(0, Run("prefs", "set", "money", "5", "--prefs", Prefs).ExitCode);
    }

    /// <summary>
    /// The signals are 15 for SIGTERM, 1 for SIGHUP and 2 for SIGINT.
    /// </summary>
    [Theory]
    [InlineData(15)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_stop_signal_ends_the_game_the_normal_way(int signal)
    {
        using var game = GameProcess.Start(["--headless", "--prefs", Prefs]);
        WaitFor(() => Run("prefs", "get", "money", "--prefs", Prefs).Output.Trim() == "10000");
        var r = game.Stop(signal, TimeSpan.FromSeconds(30));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Error}");
        var log = File.ReadAllLines(Path.Combine(_work.FullName, "TorqueTown.log"));
        // The request to stop must be the second-last line and the normal ending the last, so
        // nothing else may be logged between or after them.
        Assert.Contains("was asked to stop (SIG", log[^2]);
        Assert.Contains("TorqueTown ended after ", log[^1]);
        // Closed cleanly: no -wal is left, the backup is written and the lock file says so.
        Assert.False(File.Exists(Prefs + "-wal"));
        Assert.Equal("10000", Run("prefs", "get", "money", "--prefs", Prefs + ".bak").Output.Trim());
        Assert.Contains("state closed", File.ReadAllText(Prefs + ".lock"));
    }

    /// <summary>
    /// Polls until the condition holds, with 100 ms between tries and a limit of 60 seconds. The
    /// condition is tried before the deadline is checked, so one that already holds returns at
    /// once. An exception thrown by the condition is not caught and fails the test.
    /// </summary>
    private static void WaitFor(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the game did not get going in time");
            Thread.Sleep(100);
        }
    }

    [Fact]
    public void Headless_audio_out_records_800_frames_of_sound_for_each_frame()
    {
        var wav = Path.Combine(_work.FullName, "garage.wav");

        var r = Run("--headless", "--frames", "45", "--prefs", Prefs, "--audio-out", wav);

        Assert.True(r.ExitCode == 0, r.Error);
        var recorded = WavFile.Read(wav);
        // Sound is 48000 samples a second and the game counts 60 frames a second, which gives 800
        // for each frame. The 45 frames here make 36,000 samples per channel, or 0.75 seconds.
        Assert.Equal((48000, 2, 45 * 800), (recorded.SampleRate, recorded.Channels, recorded.Frames));
        Assert.Single(r.Error.Split('\n'), line => line.Contains("No sound", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("missing folder")]
    [InlineData("a folder")]
    [InlineData("the progress store")]
    [InlineData("the lock")]
    [InlineData("the backup")]
    [InlineData("the older backup")]
    [InlineData("the backup being written")]
    [InlineData("the log")]
    [InlineData("the previous log")]
    [InlineData("a text file")]
    public void A_bad_audio_out_path_is_refused_in_one_line_before_the_game_starts(string what)
    {
        var text = Path.Combine(_work.FullName, "notes.txt");
        File.WriteAllText(text, "keep me");
        // This creates the save before the path is chosen, so that rows naming the store meet an
        // existing file whose content could be lost.
        Assert.Equal(0, Run("prefs", "set", "money", "77", "--prefs", Prefs).ExitCode);
        var path = what switch
        {
            "missing folder" => Path.Combine(_work.FullName, "nowhere", "x.wav"),
            "a folder" => _work.FullName,
            "the progress store" => Prefs,
            "the lock" => Prefs + ".lock",
            "the backup" => Prefs + ".bak",
            "the older backup" => Prefs + ".bak2",
            "the backup being written" => Prefs + ".bak.tmp",
            "the log" => Path.Combine(_work.FullName, "TorqueTown.log"),
            "the previous log" => Path.Combine(_work.FullName, "TorqueTown.log.1"),
            _ => text,
        };
        // Null means that there was no file at the path, which also holds for the folder row
        // because File.Exists is false for a folder. The comparison after the run then requires
        // that none has appeared.
        var before = File.Exists(path) ? File.ReadAllBytes(path) : null;

        var r = Run("--headless", "--frames", "5", "--prefs", Prefs, "--audio-out", path);

        Assert.Equal(2, r.ExitCode);
        // Other lines may be printed to the error stream, so just those with the program's own
        // prefix are counted.
        var refusal = r.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.StartsWith("TorqueTown: ", StringComparison.Ordinal)).ToList();
        Assert.Single(refusal);
        Assert.StartsWith($"TorqueTown: cannot write the sound to \"{path}\": ", refusal[0]);
        Assert.Equal("keep me", File.ReadAllText(text));
        Assert.Equal(before, File.Exists(path) ? File.ReadAllBytes(path) : null);
        Assert.Equal("77", Run("prefs", "get", "money", "--prefs", Prefs).Output.Trim());
    }

    /// <summary>A save that has been played, with 77 in money, in its own folder; and a folder for links.</summary>
    private (string Save, string Links) PlayedSave()
    {
        // The save has a folder of its own, so a snapshot of that folder holds the save and its
        // companions but not the links or scripts of the test.
        var save = Path.Combine(_work.FullName, "save", "prefs.db");
        Assert.Equal(0, Run("--headless", "--frames", "5", "--prefs", save).ExitCode);
        Assert.Equal(0, Run("prefs", "set", "money", "77", "--prefs", save).ExitCode);
        var links = Directory.CreateDirectory(Path.Combine(_work.FullName, "links")).FullName;
        return (save, links);
    }

    /// <summary>
    /// Maps each file name to its bytes. Comparing two such snapshots reveals files that were
    /// changed, added or removed; subfolders are not looked into.
    /// </summary>
    private static Dictionary<string, byte[]> FilesOf(string folder) =>
        Directory.GetFiles(folder).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);

    [Fact]
    public void A_link_to_the_save_or_to_its_folder_is_the_same_save_with_the_same_lock()
    {
        var (save, links) = PlayedSave();
        var linkedFile = Path.Combine(links, "prefs.db");
        File.CreateSymbolicLink(linkedFile, save);
        var linkedFolder = Path.Combine(links, "folder");
        Directory.CreateSymbolicLink(linkedFolder, Path.GetDirectoryName(save)!);
        using var first = GameProcess.Start(["--headless", "--prefs", save]);
        var log = Path.Combine(Path.GetDirectoryName(save)!, "TorqueTown.log");
        // PlayedSave has already logged one start, so the second starting line is the one that
        // belongs to the game just launched.
        WaitFor(() => File.ReadAllLines(log).Count(l => l.Contains(" starting; progress is saved in ", StringComparison.Ordinal)) == 2);

        foreach (var other in new[] { linkedFile, Path.Combine(linkedFolder, "prefs.db") })
        {
            var second = Run("--headless", "--prefs", other, "--frames", "5");
            Assert.Equal(4, second.ExitCode);
            // The message names the real path although the link was given, which shows that the
            // path is resolved before the lock is taken.
            Assert.Equal($"TorqueTown: the game is already running with the save {save}; close the other copy first.", second.Error.Trim());
            Assert.Equal(4, Run("prefs", "set", "money", "50000", "--prefs", other).ExitCode);
        }

        Assert.Equal(0, first.Stop(signal: 15, TimeSpan.FromSeconds(30)).ExitCode);
        Assert.Equal("77", Run("prefs", "get", "money", "--prefs", linkedFile).Output.Trim());
        // The link must still be a link; writing through it must not have replaced it with an
        // ordinary file.
        Assert.True(new FileInfo(linkedFile).LinkTarget != null);
    }

    /// <summary>
    /// Rows with "folder/" reach the save's files through a linked folder, and the "link to" rows
    /// through a linked file. The --script rows put the same targets in a screenshot step, which
    /// must be refused just like the option.
    /// </summary>
    [Theory]
    [InlineData("--audio-out", "folder/prefs.db-wal")]
    [InlineData("--audio-out", "folder/prefs.db.bak2")]
    [InlineData("--audio-out", "link to the journal")]
    [InlineData("--screenshot", "link to the save")]
    [InlineData("--screenshot", "the save named .png")]
    [InlineData("--audio-out", "folder/TorqueTown.log")]
    [InlineData("--script", "screenshot folder/prefs.db")]
    [InlineData("--script", "screenshot link to the save")]
    public void An_output_that_leads_to_a_file_of_the_save_is_refused_in_one_line_and_the_save_is_left_as_it_was(string option, string how)
    {
        var (save, links) = PlayedSave();
        var folder = Path.Combine(links, "folder");
        Directory.CreateSymbolicLink(folder, Path.GetDirectoryName(save)!);
        string LinkTo(string target)
        {
            var link = Path.Combine(links, "shot.png");
            // The target need not exist. The journal is gone after a clean exit, so that link
            // points to nothing and must still be recognised as leading to the save.
            File.CreateSymbolicLink(link, target);
            return link;
        }
        var prefs = save;
        // The "screenshot " prefix just marks the script rows and is removed before matching. A
        // name that matches no special case is taken as a path below the links folder.
        var target = how.Replace("screenshot ", "", StringComparison.Ordinal) switch
        {
            "link to the journal" => LinkTo(save + "-wal"),
            "link to the save" => LinkTo(save),
            "the save named .png" => prefs = Path.Combine(Path.GetDirectoryName(save)!, "save.png"),
            var relative => Path.Combine(links, relative),
        };
        // In the .png row the save itself is a copy named save.png. The screenshot path then has
        // an accepted extension, and the refusal must come from its being the save.
        if (prefs != save)
        {
            File.Copy(save, prefs);
        }
        var args = new List<string> { "--headless", "--frames", "5", "--prefs", prefs };
        if (option == "--script")
        {
            var script = Path.Combine(links, "shot.script");
            File.WriteAllText(script, $"wait 1\nscreenshot {target}\nquit\n");
            args.AddRange(["--script", script]);
        }
        else
        {
            args.AddRange([option, target]);
        }
        // The snapshot is taken after the copy, so save.png is part of what must stay unchanged.
        var before = FilesOf(Path.GetDirectoryName(save)!);

        var r = Run([.. args]);

        Assert.Equal(2, r.ExitCode);
        var line = Assert.Single(r.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Matches("^TorqueTown: .*: that is (the progress store|the progress store's journal|a backup of the progress store|the game's log)$", line);
        Assert.Equal(before, FilesOf(Path.GetDirectoryName(save)!));
        Assert.Equal("77", Run("prefs", "get", "money", "--prefs", save).Output.Trim());
    }

    [Fact]
    public void A_lock_file_that_is_a_link_is_refused_and_what_it_points_to_is_left_alone()
    {
        var (save, links) = PlayedSave();
        var precious = Path.Combine(links, "precious.txt");
        File.WriteAllText(precious, "keep me");
        File.Delete(save + ".lock");
        File.CreateSymbolicLink(save + ".lock", precious);

        // Both the game and prefs set take the lock, so both must refuse a link in its place.
        foreach (var args in new[] { new[] { "--headless", "--frames", "5", "--prefs", save }, ["prefs", "set", "money", "5", "--prefs", save] })
        {
            var r = Run(args);
            Assert.Equal(2, r.ExitCode);
            Assert.StartsWith($"TorqueTown: the save's lock cannot be used: {save}.lock is a link", r.Error.Trim());
        }
        Assert.Equal("keep me", File.ReadAllText(precious));
        // Reading still works while the link is in place, since prefs get does not need the lock.
        Assert.Equal("77", Run("prefs", "get", "money", "--prefs", save).Output.Trim());
    }

    [Theory]
    [InlineData("--audio-out")]
    [InlineData("--script")]
    public void A_named_pipe_is_refused_without_waiting_and_keeps_no_lock(string option)
    {
        var (save, links) = PlayedSave();
        var pipe = Path.Combine(links, "pipe");
        // Opening a named pipe normally blocks until the other end is opened, and nobody opens it
        // here. The kind of file must therefore be checked before it is opened, or the run would
        // hang until its time limit.
        Assert.Equal(0, Mono.Unix.Native.Syscall.mkfifo(pipe, Mono.Unix.Native.FilePermissions.DEFFILEMODE));

        var r = Run("--headless", "--frames", "5", "--prefs", save, option, pipe);

        Assert.Equal(2, r.ExitCode);
        Assert.Contains("a named pipe, not a file", Assert.Single(r.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        // A normal start on the same save shows that the refused run left no lock in force.
        Assert.Equal(0, Run("--headless", "--frames", "5", "--prefs", save).ExitCode);
    }

    [Fact]
    public void A_line_break_in_a_stored_text_cannot_forge_a_line_of_the_log()
    {
        var (save, _) = PlayedSave();
        // The stored value contains a real line break, followed by text that has the shape of a
        // log line.
        Assert.Equal(0, Run("prefs", "set", "last_rewarded", "soon\n2030-01-01T00:00:00.000Z [error] forged", "--prefs", save).ExitCode);

        Assert.Equal(0, Run("--headless", "--frames", "30", "--prefs", save).ExitCode);

        var log = File.ReadAllLines(Path.Combine(Path.GetDirectoryName(save)!, "TorqueTown.log"));
        Assert.DoesNotContain(log, l => l.StartsWith("2030-01-01", StringComparison.Ordinal));
        // The log must show the break as a backslash and an n, which keeps the whole value on one
        // line.
        Assert.Contains(log, l => l.Contains("\"soon\\n2030-01-01T00:00:00.000Z [error] forged\"", StringComparison.Ordinal));
    }

    [Fact]
    public void Version_prints_the_build_and_the_log_starts_with_it()
    {
        var r = Run("--version");
        Assert.True(r.ExitCode == 0, r.Error);
        // The part in brackets is optional, so both "TorqueTown 1.2.3" and "TorqueTown 1.2.3
        // (abcdef0)" match.
        Assert.Matches(new Regex(@"^TorqueTown \d+\.\d+\.\d+( \([0-9a-f]{7}\))?$"), r.Output.Trim());
        Assert.Equal("TorqueTown " + BuildInfo.Description, r.Output.Trim());

        Assert.Equal(0, Run("--headless", "--frames", "2", "--prefs", Prefs).ExitCode);
        var first = File.ReadLines(Path.Combine(_work.FullName, "TorqueTown.log")).First();
        Assert.Contains($"TorqueTown {BuildInfo.Description} starting; progress is saved in {Prefs}", first);
        // The crash test stays out of the help.
        Assert.DoesNotContain("crash", Run("--help").Output, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// A car bought in play, then an error nothing catches a few frames later, on the game loop's thread or on
    /// another: the report is written beside the log, the purchase is in the save and its backup, the save is
    /// closed as at a normal exit, and the game exits with code 5.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_uncaught_error_writes_a_report_keeps_the_progress_and_exits_5(bool onWorker)
    {
        var script = Path.Combine(_work.FullName, "buy.script");
        // The script waits for the purchase to be stored before it idles. The long last wait keeps
        // the session going, so that it ends by the crash on frame 120 and not by quit.
        File.WriteAllText(script, $"""
            wait 20
            click-label AGREE
            wait 5
            click {BrowseCanvas.RightArrowPath}
            wait 10
            click-label BUY
            wait-pref bought_car_1 0 60
            wait 600
            quit
            """);
        var args = new List<string> { "--headless", "--prefs", Prefs, "--seed", "7", "--script", script, "--crash-at-frame", "120" };
        if (onWorker)
        {
            args.Add("--crash-on-worker");
        }

        var r = Run(args.ToArray());

        Assert.True(r.ExitCode == 5, $"exit {r.ExitCode}\n{r.Error}");
        var reports = _work.GetFiles("crash-*.txt");
        var report = Assert.Single(reports);
        // The name carries the date and time, as in crash-20300101T120000Z.txt.
        Assert.Matches(new Regex(@"^crash-\d{8}T\d{6}Z\.txt$"), report.Name);
        Assert.Contains($"TorqueTown stopped because of an error; the report is at {report.FullName}", r.Error);
        var text = File.ReadAllText(report.FullName);
        Assert.Contains("Version: " + BuildInfo.Description, text);
        Assert.Contains("System:  ", text);
        Assert.Contains("System.InvalidOperationException: The crash test's error, thrown on frame 120.", text);
        Assert.Contains("   at TorqueTown.CrashTest", text);
        Assert.Contains(onWorker ? "Thread:  crash test" : "the game loop's", text);
        // The log's last lines, up to its start.
        Assert.Contains($"[info] TorqueTown {BuildInfo.Description} starting; progress is saved in {Prefs}", text);
        Assert.Contains("TorqueTown ended after ", File.ReadLines(Path.Combine(_work.FullName, "TorqueTown.log")).Last());

        foreach (var file in new[] { Prefs, Prefs + ".bak" })
        {
            using var store = PreferencesStore.ReadOnly(file, new Log());
            // The value 0 in bought_car_1 is what the script waited for after buying. The car
            // costs 2500, which leaves 7500 of the starting 10000.
            Assert.Equal((0, 1, 7500), (store.GetInt("bought_car_1"), store.GetInt("selected_car_id"), store.GetInt("money")));
        }
        Assert.False(File.Exists(Prefs + "-wal"));
        Assert.Contains("state closed", File.ReadAllText(Prefs + ".lock"));
    }

    [Fact]
    public void A_crash_in_a_session_that_could_not_save_says_so_instead_of_promising_the_progress()
    {
        Assert.Equal(0, Run("--headless", "--frames", "5", "--prefs", Prefs).ExitCode);
        // A folder where the save should be: the session is played from the backup, in memory.
        File.Delete(Prefs);
        Directory.CreateDirectory(Prefs);
        var script = Path.Combine(_work.FullName, "mute.txt");
        // The key press makes a change that cannot be saved, and the long wait lets the crash on
        // frame 30 come before quit.
        File.WriteAllText(script, "wait 3\nkey M 2\nwait 200\nquit\n");

        var r = Run("--headless", "--prefs", Prefs, "--script", script, "--crash-at-frame", "30");

        // The crash decides the exit code: it is 5 here, although unsaved progress gives 1 in a
        // session that ends normally.
        Assert.True(r.ExitCode == 5, r.Output + r.Error);
        Assert.Contains("TorqueTown: The progress of this session could not be saved: SQLite Error 14", r.Error);
    }

    /// <summary>
    /// xUnit calls this after each test case, whether it passed or failed. Symbolic links in the
    /// folder are deleted as links, without following them to their targets.
    /// </summary>
    public void Dispose() => _work.Delete(recursive: true);
}
