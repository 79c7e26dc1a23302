/*
 * Plays the game on a real save file and checks that progress survives damage to the file. Play is
 * one session: it opens the store, runs a few garage frames, lets the test change values and
 * closes the engine. Between sessions, Execute damages the database with plain SQL and Read takes
 * a snapshot of the save or its backup. The order matters, since the backups are compared only
 * after a session has closed.
 */
using Microsoft.Data.Sqlite;
using TorqueTown.Game.Content;
using TorqueTown.Game.Progress;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Store;

namespace TorqueTown.Game.Tests.Progress;

/// <summary>A save on the disk played by the whole game, session after session, as the executable plays it.</summary>
public sealed class SaveProgressTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so every case starts with an empty folder and
    /// no save.
    /// </summary>
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("torquetown-save-");

    public void Dispose() => _folder.Delete(recursive: true);

    /// <summary>
    /// This property hides the Path class within the type, hence the full name System.IO.Path.
    /// </summary>
    private string Path => System.IO.Path.Combine(_folder.FullName, "prefs.db");

    /// <summary>Plays the garage for a few frames on the save and closes it; returns the session's log.</summary>
    private Log Play(Action<PreferencesStore>? during = null)
    {
        var log = new Log();
        var store = PreferencesStore.Open(Path, log);
        // Leaving this block ends the session. The tests look at the save and its backup only
        // afterwards.
        using (var engine = new Engine(new EngineOptions { Preferences = store, Log = log, Seed = 7 }))
        {
            // An error in a component fails the test here.
            engine.RethrowComponentErrors = true;
            TorqueTownGame.Install(engine);
            engine.Scenes.LoadNow(GarageScene.SceneName);
            for (var frame = 0; frame < 5; frame++)
            {
                engine.RunFrame(1f / 60f);
            }
            // The change comes after five frames, when the garage has started and any first run is
            // done, so it is not mixed up with the setup. One more frame then plays on the new
            // values.
            during?.Invoke(store);
            engine.RunFrame(1f / 60f);
        }
        return log;
    }

    private void Execute(string sql)
    {
        // Without pooling, closing the connection really releases the file, so the next session
        // can open it and the folder can be deleted.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static Dictionary<string, PreferenceValue> Read(string path)
    {
        using var store = PreferencesStore.ReadOnly(path, new Log());
        return store.Snapshot().ToDictionary(e => e.Key, e => e.Value);
    }

    /// <summary>What the player earned: more money, a second car, levels opened and won.</summary>
    private static void Progress(PreferencesStore store)
    {
        store.SetInt(PrefKeys.Money, 55555);
        store.SetInt(PrefKeys.BoughtCar(2), 0);
        store.SetInt(PrefKeys.LevelLocked(1), 1);
        store.SetInt(PrefKeys.LevelStars(0), 3);
        store.SetInt(PrefKeys.WheelSet(4), 1);
    }

    /// <summary>
    /// Ways to spoil the mark, including values that a careless read would take for 1: 1.5 cut to a
    /// whole number gives 1, and 4294967297 is 2^32 + 1, whose low 32 bits are 1.
    /// </summary>
    public static TheoryData<string, string> BrokenMarks => new()
    {
        { "deleted", "DELETE FROM preferences WHERE key = 'first_time_init'" },
        { "a text", "UPDATE preferences SET kind = 1, text_value = 'yes' WHERE key = 'first_time_init'" },
        { "zero", "UPDATE preferences SET int_value = 0 WHERE key = 'first_time_init'" },
        { "a real number", "UPDATE preferences SET int_value = 1.5 WHERE key = 'first_time_init'" },
        { "bytes", "UPDATE preferences SET int_value = x'01' WHERE key = 'first_time_init'" },
        { "beyond 32 bits", "UPDATE preferences SET int_value = 4294967297 WHERE key = 'first_time_init'" },
        { "a kind of its own", "UPDATE preferences SET kind = 7 WHERE key = 'first_time_init'" },
    };

    [Theory]
    [MemberData(nameof(BrokenMarks))]
    public void A_save_whose_first_run_mark_cannot_be_read_keeps_all_its_progress_and_gets_the_mark_back(string what, string damage)
    {
        // The first session sets the save up and the second earns progress; the mark is damaged
        // only after both have closed.
        Play();
        Play(Progress);
        var before = Read(Path);
        Execute(damage);

        var log = Play();

        var after = Read(Path);
        Assert.Equal(PreferenceValue.Of(1), after[PrefKeys.FirstTimeInit]);
        // The mark was checked above, so it is left out and the rest must match entry for entry. A
        // first run played over this save would show as money 10000 and car 2 locked again.
        before.Remove(PrefKeys.FirstTimeInit);
        after.Remove(PrefKeys.FirstTimeInit);
        Assert.Equal(before, after);
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("first-run mark cannot be read", StringComparison.Ordinal));
        // A deleted mark leaves no value to report, so the warning that quotes what the key reads
        // is expected only for the other cases.
        Assert.True(what == "deleted" || log.Contains(LogLevel.Warning, "\"first_time_init\" reads"), what);
        // The backup written as the session closed holds the progress too.
        var backup = Read(Path + ".bak");
        Assert.Equal(PreferenceValue.Of(55555), backup[PrefKeys.Money]);
        Assert.Equal(PreferenceValue.Of(0), backup[PrefKeys.BoughtCar(2)]);
    }

    [Fact]
    public void A_new_save_given_a_value_before_its_first_run_keeps_it_and_gets_everything_else()
    {
        using (var store = PreferencesStore.Open(Path, new Log()))
        {
            // One value is stored without the first-run mark. The setup must fill in only what is
            // missing, so the money stays 50000 and does not become 10000.
            store.SetInt(PrefKeys.Money, 50000);
        }
        var log = Play();
        var saved = Read(Path);
        Assert.Equal(PreferenceValue.Of(50000), saved[PrefKeys.Money]);
        Assert.Equal(PreferenceValue.Of(1), saved[PrefKeys.FirstTimeInit]);
        Assert.Equal(PreferenceValue.Of(1), saved[PrefKeys.BoughtCar(3)]);
        Assert.Equal(PreferenceValue.Of(1), saved[PrefKeys.LevelLocked(0)]);
        Assert.True(saved.ContainsKey(PrefKeys.PaintCar(49)));
        Assert.True(log.Contains(LogLevel.Warning, "it is kept as it is (1 values)"), string.Join("\n", log.Entries));
    }

    [Fact]
    public void A_save_that_lost_its_progress_never_replaces_the_backup_that_holds_it()
    {
        Play();
        Play(Progress);
        // The backup's bytes are taken after the session that earned the progress, to compare with
        // whatever later sessions leave.
        var backup = File.ReadAllBytes(Path + ".bak");
        // What a first-run setup over the save writes: the first run's money, every car but the first locked again.
        var log = Play(store =>
        {
            store.SetInt(PrefKeys.Money, 10000);
            store.SetInt(PrefKeys.BoughtCar(2), 1);
        });

        Assert.Equal(backup, File.ReadAllBytes(Path + ".bak"));
        Assert.True(log.Contains(LogLevel.Warning, "the file lost progress they hold (owned cars 2 -> 1)"), string.Join("\n", log.Entries));
        // Buying the car again is progress again: the backups go on.
        Play(store => store.SetInt(PrefKeys.BoughtCar(2), 0));
        // With two cars owned again nothing counts as lost, although the money is still 10000. The
        // new state becomes .bak, and the backup held until now moves to .bak2 byte for byte.
        Assert.NotEqual(backup, File.ReadAllBytes(Path + ".bak"));
        Assert.Equal(backup, File.ReadAllBytes(Path + ".bak2"));
    }
}
