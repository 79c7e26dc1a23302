/*
 * Tests PreferencesStore through its public calls and compares the result with what
 * StoreFileReader finds in the file over a connection of its own. Changes are readable in memory
 * at once, EndFrame hands them as a batch to a writer thread, and Flush or Dispose sees to it that
 * they are committed. A test therefore has to flush or dispose before it looks at the file, and
 * even then the backup may still be on its way. The tests work in a temporary directory and mostly
 * share a log, whose entries some of them check.
 */
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Store;
using TorqueTown.Testing;

namespace TorqueTown.Platform.Tests.Store;

public sealed class PreferencesStoreTests : IDisposable
{
    private readonly TempDirectory _directory = new();
    private readonly Log _log = new();

    public void Dispose() => _directory.Dispose();

    /// <summary>
    /// Values at the edges of what must survive a save: both ends of the int range, empty and very
    /// long texts, an empty key, and quotes, a line break and SQL words inside a text. "money" and
    /// "Money" differ only in case and must stay two keys.
    /// </summary>
    private static readonly (string Key, PreferenceValue Value)[] Mixed =
    [
        ("money", PreferenceValue.Of(1250)),
        ("zero", PreferenceValue.Of(0)),
        ("lowest", PreferenceValue.Of(int.MinValue)),
        ("highest", PreferenceValue.Of(int.MaxValue)),
        ("empty", PreferenceValue.Of("")),
        ("player", PreferenceValue.Of("Zoë \"the wheel\" 🚗\nsecond line; DROP TABLE preferences")),
        ("long", PreferenceValue.Of(new string('x', 100_000))),
        ("", PreferenceValue.Of("an empty key is a key too")),
        ("Money", PreferenceValue.Of(7)),
    ];

    /// <summary>
    /// Chooses the setter by the kind of the value, so that one table can hold both kinds.
    /// </summary>
    private static void Write(PreferencesStore store, string key, PreferenceValue value)
    {
        if (value.Kind == PreferenceKind.Integer)
        {
            store.SetInt(key, value.Integer);
        }
        else
        {
            store.SetString(key, value.Text);
        }
    }

    [Fact]
    public void Values_of_both_kinds_survive_dispose_and_reopen_in_a_new_directory()
    {
        // Three levels of folders are missing, so the store has to create the whole chain and not
        // just the last one.
        var path = Path.Combine(_directory.Path, "not", "yet", "there", "prefs.db");
        using (var store = PreferencesStore.Open(path, _log))
        {
            Assert.True(store.IsPersistent);
            Assert.Equal(path, store.FilePath);
            foreach (var (key, value) in Mixed)
            {
                Write(store, key, value);
            }
            // The key is first an integer and then a text in a later frame. The later value must
            // win and change the kind, whether the writer gets the two batches apart or merged.
            store.SetInt("switches kind", 5);
            store.EndFrame();
            store.SetString("switches kind", "now a text");
            // The text set just before has had no EndFrame, so Dispose itself must hand it over.
            // The second Dispose, the Flush after it and the one at the end of the using block
            // must do nothing and not throw.
            store.Dispose();
            store.Dispose();
            store.Flush();
        }

        // Snapshot is expected in ordinal key order, where the empty key comes first and "Money"
        // stands before "empty".
        var expected = Mixed.Append(("switches kind", PreferenceValue.Of("now a text")))
            .OrderBy(e => e.Item1, StringComparer.Ordinal)
            .Select(e => KeyValuePair.Create(e.Item1, e.Item2))
            .ToArray();
        using var reopened = PreferencesStore.Open(path, _log);
        Assert.Equal(expected, reopened.Snapshot());
        Assert.Equal("now a text", reopened.GetString("switches kind"));
        // Reads 0 and not the earlier 5: changing the kind must leave nothing of the old integer
        // to be read.
        Assert.Equal(0, reopened.GetInt("switches kind"));
        Assert.DoesNotContain(_log.Entries, e => e.Level != LogLevel.Information);
    }

    public static TheoryData<bool> LockTakenByTheCaller => new() { false, true };

    /// <summary>A save in a folder that does not exist yet is made there, whether the store takes the lock or the caller had none to give.</summary>
    [Theory]
    [MemberData(nameof(LockTakenByTheCaller))]
    public void A_save_in_a_new_folder_is_made_there(bool callerHasNoLock)
    {
        var path = Path.Combine(_directory.Path, "new", "folder", "prefs.db");
        // The cast passes an explicit null as the lock; the other branch leaves the lock to the
        // store.
        using (var store = callerHasNoLock ? PreferencesStore.Open(path, _log, (SaveLock?)null) : PreferencesStore.Open(path, _log))
        {
            Assert.True(store.IsPersistent, string.Join("\n", _log.Entries));
            // No EndFrame follows, so the value reaches the file through Dispose alone.
            store.SetInt("money", 3);
        }
        Assert.Equal(PreferenceValue.Of(3), StoreFileReader.ReadAll(path)["money"]);
    }

    /// <summary>
    /// While the writer is held up (another program holds the write lock), each frame's changes are merged into
    /// the batch it has not taken yet; the main thread always starts the next frame with an empty batch.
    /// </summary>
    [Fact]
    public void Changes_handed_over_while_the_writer_is_busy_are_merged_and_nothing_is_left_pending()
    {
        var path = _directory.File("prefs.db");
        using var store = PreferencesStore.Open(path, _log, busyTimeoutSeconds: 1);
        store.SetInt("money", 1);
        // Commits the first value before the lock is taken, so the writer has nothing left to do
        // when the frames begin.
        store.Flush();
        using (var other = StoreFileReader.OpenConnection(path))
        {
            using (var begin = other.CreateCommand())
            {
                // IMMEDIATE takes SQLite's write lock at once, while a plain BEGIN would wait for
                // the first write and leave the store's writer free to commit.
                begin.CommandText = "BEGIN IMMEDIATE";
                begin.ExecuteNonQuery();
            }
            // "money" changes in each frame, so the last value, 106, must win; each "frame" key is
            // set only once, so a merge that dropped an earlier batch would lose one.
            for (var frame = 1; frame <= 6; frame++)
            {
                store.SetInt("money", 100 + frame);
                store.SetInt("frame " + frame, frame);
                store.EndFrame();
                Assert.Equal(0, store.PendingChanges);
            }
        }
        // The other connection is closed by now, which rolls back its open transaction and frees
        // the lock, so the writer can get through.
        store.Flush();
        var onDisk = StoreFileReader.ReadAll(path);
        Assert.Equal(PreferenceValue.Of(106), onDisk["money"]);
        Assert.All(Enumerable.Range(1, 6), frame => Assert.Equal(PreferenceValue.Of(frame), onDisk["frame " + frame]));
    }

    /// <summary>
    /// The file store and the memory store have to answer reads alike, so the same test runs on
    /// both.
    /// </summary>
    public static TheoryData<string> StoreKinds => new() { "file", "memory" };

    [Theory]
    [MemberData(nameof(StoreKinds))]
    public void A_missing_key_or_a_key_of_the_other_kind_reads_as_zero_or_empty(string kind)
    {
        using var store = kind == "file" ? PreferencesStore.Open(_directory.File("prefs.db"), _log) : PreferencesStore.InMemory(_log);
        store.SetInt("laps", 3);
        store.SetString("car", "roadster");

        Assert.Equal((0, ""), (store.GetInt("missing"), store.GetString("missing")));
        // GetInt and GetString cannot tell a missing key from a stored 0 or empty text; TryGet
        // can.
        Assert.False(store.TryGet("missing", out _));
        Assert.Equal((3, ""), (store.GetInt("laps"), store.GetString("laps")));
        Assert.Equal((0, "roadster"), (store.GetInt("car"), store.GetString("car")));
        Assert.True(store.TryGet("car", out var car));
        Assert.Equal(PreferenceValue.Of("roadster"), car);
        Assert.Equal(["car", "laps"], store.Snapshot().Select(e => e.Key));
    }

    /// <summary>
    /// EndFrame and Flush are called as for a file, because a caller need not know which sort of
    /// store it has; without a file they must still return and keep the values.
    /// </summary>
    [Fact]
    public void An_in_memory_store_has_no_file_and_keeps_its_values()
    {
        using var store = PreferencesStore.InMemory(_log);
        store.SetInt("coins", 9);
        store.EndFrame();
        store.Flush();

        Assert.False(store.IsPersistent);
        Assert.Null(store.FilePath);
        Assert.Equal(9, store.GetInt("coins"));
        Assert.Empty(_directory.Names());
    }

    [Fact]
    public void Many_writes_to_one_key_in_a_frame_commit_one_value()
    {
        var path = _directory.File("prefs.db");
        using var store = PreferencesStore.Open(path, _log);
        // The last pass has i = 1000, which is even, so 1000 and "van" are what must be committed.
        for (var i = 1; i <= 1000; i++)
        {
            store.SetInt("odometer", i);
            store.SetString("car", i % 2 == 0 ? "van" : "coupe");
        }
        store.SetInt("unchanged", 4);
        store.EndFrame();
        store.Flush();
        // Both keys already hold these values, so setting them again must leave nothing pending,
        // and the EndFrame below must not submit a second batch.
        store.SetInt("unchanged", 4);
        store.SetString("car", "van");

        Assert.Equal(0, store.PendingChanges);
        store.EndFrame();
        Assert.Equal(1, store.SubmittedBatches);
        Assert.Equal(1, store.CommittedBatches);
        var onDisk = StoreFileReader.ReadAll(path);
        Assert.Equal(PreferenceValue.Of(1000), onDisk["odometer"]);
        Assert.Equal(PreferenceValue.Of("van"), onDisk["car"]);
        // One row each for "odometer", "car" and "unchanged": 2001 calls end as three rows.
        Assert.Equal(3, onDisk.Count);
    }

    [Fact]
    public void Flush_makes_the_changes_visible_to_another_connection_and_nothing_reaches_the_disk_before_EndFrame()
    {
        var path = _directory.File("prefs.db");
        using var store = PreferencesStore.Open(path, _log);
        store.SetInt("money", 500);
        store.SetString("car", "pickup");
        // There was no EndFrame before this, so Flush has to hand over the open frame itself
        // before it waits for the commit.
        store.Flush();
        Assert.Equal(PreferenceValue.Of(500), StoreFileReader.ReadAll(path)["money"]);

        // Until EndFrame these two changes are only in memory: the store already answers 490 while
        // the file still says 500. This keeps a purchase and its price in one batch.
        store.SetInt("money", 490);
        store.SetInt("purchases", 1);
        Assert.Equal(2, store.PendingChanges);
        Assert.Equal(PreferenceValue.Of(500), StoreFileReader.ReadAll(path)["money"]);
        Assert.Equal(490, store.GetInt("money"));

        store.EndFrame();
        store.Flush();
        var onDisk = StoreFileReader.ReadAll(path);
        Assert.Equal(PreferenceValue.Of(490), onDisk["money"]);
        Assert.Equal(PreferenceValue.Of(1), onDisk["purchases"]);
        Assert.Equal(PreferenceValue.Of("pickup"), onDisk["car"]);
        // After a flush no batch may be left between the two counters.
        Assert.Equal(store.SubmittedBatches, store.CommittedBatches);
    }

    [Fact]
    public void EndFrame_allocates_nothing_with_or_without_changes()
    {
        using var store = PreferencesStore.Open(_directory.File("prefs.db"), _log);
        // Keys and texts are made beforehand, so building strings in the loop cannot be counted as
        // an allocation of the store.
        string[] keys = ["speed", "gear", "odometer", "fuel"];
        string[] texts = ["hatchback", "pickup"];
        void Frame(int i)
        {
            // Even frames change values and odd ones are empty. For even i, i % 4 / 2 is 0 or 1 in
            // turn (4 gives 0, 6 gives 1), so the text also differs at each changing frame.
            if (i % 2 == 0)
            {
                foreach (var key in keys)
                {
                    store.SetInt(key, i);
                }
                store.SetString("car", texts[i % 4 / 2]);
            }
            store.EndFrame();
        }
        // A warm-up, so that compiling the methods and growing the buffers for these keys happen
        // before anything is measured.
        for (var i = 0; i < 2000; i++)
        {
            Frame(i);
        }
        // Lets the writer finish the warm-up, so that the idle measurement starts with no batch
        // under way.
        store.Flush();

        var idle = SteadyAllocation.Bytes(() =>
        {
            for (var i = 0; i < 2000; i++)
            {
                store.EndFrame();
            }
        });
        // The counter covers the calling thread only, so what the writer thread allocates is left
        // out; the game's main thread is what matters here.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 2000; i++)
        {
            Frame(i);
        }
        var changing = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, idle);
        // Nothing per frame: when the writer thread lags, the runtime may make a one-time allocation
        // (a contended lock, a merge into a fuller batch), which is not a cost the game pays each frame.
        Assert.True(changing < 2000, $"{changing} bytes over 2000 frames with changes");
    }

    [Fact]
    public void A_backup_is_written_beside_the_file_on_flush_and_on_dispose_and_the_one_before_is_kept()
    {
        var path = _directory.File("prefs.db");
        var backup = path + ".bak";
        // Not in a using declaration, because the test has to dispose the store halfway and then
        // look at what it left.
        var store = PreferencesStore.Open(path, _log);
        store.SetInt("money", 300);
        store.Flush();
        // The backup follows the commit on the writer thread; Flush does not wait for it.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // The deadline keeps a backup that never comes from hanging the test.
        while (!File.Exists(backup) && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(10);
        }
        Assert.Equal(PreferenceValue.Of(300), StoreFileReader.ReadAll(backup)["money"]);

        // Dispose must commit this value and write a second backup, which moves the one holding
        // 300 to .bak2.
        store.SetInt("money", 250);
        store.Dispose();

        // The exact list also proves that no temporary backup and no -wal file stays behind after
        // a normal close.
        Assert.Equal(["prefs.db", "prefs.db.bak", "prefs.db.bak2", "prefs.db.lock"], _directory.Names());
        Assert.Equal("ok", StoreFileReader.IntegrityCheck(backup));
        Assert.Equal(StoreFileReader.ReadAll(path), StoreFileReader.ReadAll(backup));
        Assert.Equal(PreferenceValue.Of(250), StoreFileReader.ReadAll(backup)["money"]);
        Assert.Equal(PreferenceValue.Of(300), StoreFileReader.ReadAll(path + ".bak2")["money"]);
    }

    /// <summary>Rows a hand (or another program) may have put in the file: kind, int_value and text_value as SQL, and the text they read as.</summary>
    public static TheoryData<string, string, string, string> UnreadableRows => new()
    {
        { "0", "2147483648", "''", "2147483648" },
        { "0", "-9223372036854775808", "''", "-9223372036854775808" },
        { "0", "99999999999999999999", "''", "1E+20" },
        { "0", "'lots'", "''", "lots" },
        { "1", "0", "x'00ff'", "00FF" },
        { "7", "5", "''", "5" },
        { "7", "0", "'other'", "other" },
    };

    /// <summary>
    /// The rows hold numbers beyond int (2147483648 is one more than its highest), one beyond 64
    /// bits, which SQLite keeps as a floating-point number and which reads as 1E+20, a text in the
    /// integer column, and a blob, shown as hex. With kind 7, the integer is shown when the text is
    /// empty, and otherwise the text.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnreadableRows))]
    public void A_value_the_game_cannot_read_is_kept_as_it_is_and_named_in_the_log(string kind, string integer, string text, string readsAs)
    {
        var path = _directory.File("prefs.db");
        // Creates the file and its table, so that the row can be inserted by hand, and a readable
        // value that must keep working beside it.
        using (var store = PreferencesStore.Open(path, new Log()))
        {
            store.SetInt("coins", 3);
        }
        // Reads the row past the store, with typeof and quote, so that a change of storage type
        // shows even where the value would print the same.
        string Raw()
        {
            using var connection = StoreFileReader.OpenConnection(path, Microsoft.Data.Sqlite.SqliteOpenMode.ReadOnly);
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT kind, typeof(int_value), int_value, typeof(text_value), quote(text_value) FROM preferences WHERE key = 'money'";
            using var reader = command.ExecuteReader();
            Assert.True(reader.Read());
            return string.Join(" ", Enumerable.Range(0, 5).Select(i => Convert.ToString(reader.GetValue(i), System.Globalization.CultureInfo.InvariantCulture)));
        }
        using (var connection = StoreFileReader.OpenConnection(path))
        using (var command = connection.CreateCommand())
        {
            // The values are put in as SQL literals because their form decides how SQLite stores
            // them: x'00ff' must arrive as a blob and 'lots' as a text.
            command.CommandText = $"INSERT INTO preferences (key, kind, int_value, text_value) VALUES ('money', {kind}, {integer}, {text})";
            command.ExecuteNonQuery();
        }
        var before = Raw();

        using (var store = PreferencesStore.Open(path, _log))
        {
            Assert.Equal(readsAs, store.GetString("money"));
            Assert.Equal(0, store.GetInt("money"));
            Assert.Equal(3, store.GetInt("coins"));
            // Makes the store really write to the file, so the comparison at the end shows that a
            // save leaves the unreadable row alone.
            store.SetInt("coins", 4);
        }
        Assert.True(_log.Contains(LogLevel.Warning, $"1 preferences in {path} hold values the game cannot read as they are (\"money\" = {readsAs})"), string.Join("\n", _log.Entries));
        Assert.Equal(before, Raw());
    }

    /// <summary>
    /// A trailing slash must not double up in the result; null, an empty text and a relative path
    /// all fall back to .local/share under the home folder.
    /// </summary>
    public static TheoryData<string?, string> DefaultPaths => new()
    {
        { "/data/home", "/data/home/TorqueTown/prefs.db" },
        { "/data/home/", "/data/home/TorqueTown/prefs.db" },
        { null, "/home/player/.local/share/TorqueTown/prefs.db" },
        { "", "/home/player/.local/share/TorqueTown/prefs.db" },
        { "relative/data", "/home/player/.local/share/TorqueTown/prefs.db" },
    };

    [Theory]
    [MemberData(nameof(DefaultPaths))]
    public void The_default_path_follows_XDG_DATA_HOME(string? xdgDataHome, string expected)
    {
        // The variable's value and the home folder are passed in, so the test neither reads nor
        // changes the environment of the process.
        Assert.Equal(expected, PreferencesStore.DefaultPath(xdgDataHome, "/home/player"));
    }
}
