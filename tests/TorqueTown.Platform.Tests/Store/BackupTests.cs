/*
 * Runs PreferencesStore on real files in a temporary directory to check when it writes the .bak
 * and .bak2 generations, when it refuses to, and how it gets progress back from them. Most tests
 * play short sessions that open the store, set values and dispose it, because the end of a session
 * is when a backup is due. They then read the files through StoreFileReader, past the store, or
 * search the log. SaveProgress builds the usual start. xUnit makes a new instance for each case,
 * so directory and log are not shared between cases.
 */
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Store;

namespace TorqueTown.Platform.Tests.Store;

/// <summary>The two backup generations beside the save, and what brings them back.</summary>
public sealed class BackupTests : IDisposable
{
    /// <summary>
    /// The money key comes on top, so a full save holds 301 preferences, written as SavedKeys + 1
    /// in the checks.
    /// </summary>
    private const int SavedKeys = 300;
    private readonly TempDirectory _directory = new();
    private readonly Log _log = new();

    public void Dispose() => _directory.Dispose();

    /// <summary>
    /// This property hides System.IO.Path inside the class, which is why path helpers are called by
    /// their full name here.
    /// </summary>
    private string Path => _directory.File("prefs.db");

    /// <summary>A save with progress (money 77777 and some hundred keys) and both backup generations written.</summary>
    private void SaveProgress()
    {
        // Two sessions are needed: the first one's backup starts as .bak, and the second one's
        // pushes it to .bak2.
        using (var store = PreferencesStore.Open(Path, new Log()))
        {
            for (var i = 0; i < SavedKeys; i++)
            {
                store.SetInt("level_stars_" + i, i % 3 + 1);
            }
            store.SetInt("money", 10000);
        }
        using (var store = PreferencesStore.Open(Path, new Log()))
        {
            store.SetInt("money", 77777);
        }
        // Checking the start here keeps a failed setup from looking like a failed restore later.
        Assert.Equal(PreferenceValue.Of(77777), StoreFileReader.ReadAll(Path + ".bak")["money"]);
        Assert.Equal(PreferenceValue.Of(10000), StoreFileReader.ReadAll(Path + ".bak2")["money"]);
    }

    /// <summary>
    /// Ways to lose the preferences without leaving garbage in the file: it is gone, has zero
    /// bytes, is a sound database without rows, or is gone with a -wal left behind.
    /// </summary>
    public enum Loss
    {
        FileMissing,
        FileEmptied,
        FileWithNoPreferences,
        FileDeletedLeavingItsWal,
    }

    /// <summary>
    /// Which backups are usable at the time of the loss. The older one is intact in each case.
    /// </summary>
    public enum Generations
    {
        Both,
        OnlyTheOlder,
        NewestDamaged,
    }

    /// <summary>
    /// Crosses the four losses with the three backup states, which gives twelve cases.
    /// </summary>
    public static TheoryData<Loss, Generations> LossCases()
    {
        var cases = new TheoryData<Loss, Generations>();
        foreach (var loss in Enum.GetValues<Loss>())
        {
            foreach (var generations in Enum.GetValues<Generations>())
            {
                cases.Add(loss, generations);
            }
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(LossCases))]
    public void An_empty_or_missing_file_is_restored_from_the_newest_usable_backup_and_the_log_says_so(Loss loss, Generations generations)
    {
        SaveProgress();
        // The newest backup holds 77777. When it is deleted or damaged, the store has to go on to
        // .bak2, which holds 10000.
        var expectedMoney = 77777;
        switch (generations)
        {
            case Generations.OnlyTheOlder:
                File.Delete(Path + ".bak");
                expectedMoney = 10000;
                break;
            case Generations.NewestDamaged:
                File.WriteAllText(Path + ".bak", "not a database at all");
                expectedMoney = 10000;
                break;
        }
        switch (loss)
        {
            case Loss.FileMissing:
                File.Delete(Path);
                break;
            case Loss.FileEmptied:
                File.WriteAllBytes(Path, []);
                break;
            case Loss.FileWithNoPreferences:
                // Deleting the rows leaves a valid database with its table, so only the missing
                // content shows that progress was lost.
                using (var connection = StoreFileReader.OpenConnection(Path))
                using (var command = connection.CreateCommand())
                {
                    command.CommandText = "DELETE FROM preferences";
                    command.ExecuteNonQuery();
                }
                break;
            case Loss.FileDeletedLeavingItsWal:
                File.Delete(Path);
                // SQLite finds a -wal by its name beside the database, so a leftover could be
                // taken for part of the restored file. These bytes are the start of the older
                // backup, not a real log.
                File.WriteAllBytes(Path + "-wal", File.ReadAllBytes(Path + ".bak2")[..4096]);
                break;
        }

        using (var store = PreferencesStore.Open(Path, _log))
        {
            Assert.True(store.IsPersistent);
            Assert.Equal(expectedMoney, store.GetInt("money"));
            Assert.Equal(SavedKeys + 1, store.Snapshot().Count);
            var restoredFrom = Path + (generations == Generations.Both ? ".bak" : ".bak2");
            Assert.True(_log.Contains(LogLevel.Warning, $"Progress was restored from the backup {restoredFrom} ({SavedKeys + 1} preferences)"),
                string.Join("\n", _log.Entries));
            // A restored store must also save: the reopened one below has to read 77778 or 10001
            // from the disk.
            store.SetInt("money", expectedMoney + 1);
        }
        // Restoring must leave no .tmp file behind once the store is closed.
        Assert.DoesNotContain(_directory.Names(), n => n.EndsWith(".tmp", StringComparison.Ordinal));
        if (loss == Loss.FileDeletedLeavingItsWal)
        {
            // The -wal of the deleted file was not applied to the restored copy; it is kept aside.
            Assert.Contains(_directory.Names(), n => n.StartsWith("prefs.db.stale-", StringComparison.Ordinal) && n.EndsWith("-wal", StringComparison.Ordinal));
        }

        using var reopened = PreferencesStore.Open(Path, new Log());
        Assert.Equal(expectedMoney + 1, reopened.GetInt("money"));
        Assert.Equal("ok", StoreFileReader.IntegrityCheck(Path));
    }

    /// <summary>
    /// Here something stands at the path that the store must not replace, unlike a loss, where it
    /// writes the backup into place.
    /// </summary>
    public enum Unopenable
    {
        DirectoryInItsPlace,
        DanglingLink,
        LockedByAnotherProgram,
    }

    public static TheoryData<Unopenable> UnopenableCases => new(Enum.GetValues<Unopenable>());

    [Theory]
    [MemberData(nameof(UnopenableCases))]
    public void A_file_that_cannot_be_opened_starts_the_session_in_memory_with_the_progress_and_writes_nothing(Unopenable kind)
    {
        SaveProgress();
        var backupBytes = File.ReadAllBytes(Path + ".bak");
        // This directory is never created, so the link below points nowhere. The check at the end
        // proves that the store did not create it to make the link work.
        var missingDrive = _directory.File("unmounted-drive");
        Microsoft.Data.Sqlite.SqliteConnection? other = null;
        switch (kind)
        {
            case Unopenable.DirectoryInItsPlace:
                File.Delete(Path);
                Directory.CreateDirectory(Path);
                break;
            case Unopenable.DanglingLink:
                File.Delete(Path);
                File.CreateSymbolicLink(Path, System.IO.Path.Combine(missingDrive, "prefs.db"));
                break;
            case Unopenable.LockedByAnotherProgram:
                other = StoreFileReader.OpenConnection(Path);
                using (var command = other.CreateCommand())
                {
                    // In exclusive locking mode SQLite holds its locks past the COMMIT until the
                    // connection closes, so the file stays locked. SaveProgress writes no key
                    // called 'nothing', so the update takes the lock without changing a
                    // preference.
                    command.CommandText = "PRAGMA locking_mode = EXCLUSIVE; BEGIN EXCLUSIVE; UPDATE preferences SET int_value = 1 WHERE key = 'nothing'; COMMIT;";
                    command.ExecuteNonQuery();
                }
                break;
        }

        // A null connection is fine in a using statement. The store is disposed first, so the lock
        // lasts for its whole session, and the one-second timeout keeps the wait for it short.
        using (other)
        using (var store = PreferencesStore.Open(Path, _log, busyTimeoutSeconds: 1))
        {
            Assert.False(store.IsPersistent);
            Assert.Equal(77777, store.GetInt("money"));
            Assert.Equal(SavedKeys + 1, store.Snapshot().Count);
            Assert.True(_log.Contains(LogLevel.Error, "Cannot save progress to " + Path), string.Join("\n", _log.Entries));
            if (kind != Unopenable.LockedByAnotherProgram)
            {
                // The file gives nothing: the progress comes from the backup. (A locked file is read as it is on the disk.)
                Assert.True(_log.Contains(LogLevel.Warning, $"This session starts from the backup {Path}.bak ({SavedKeys + 1} preferences)"), string.Join("\n", _log.Entries));
            }
            // This value lives in memory only. Had it been backed up at the end of the session,
            // the byte comparison below would fail.
            store.SetInt("money", 5);
        }

        Assert.Equal(backupBytes, File.ReadAllBytes(Path + ".bak"));
        Assert.False(Directory.Exists(missingDrive));
        if (kind == Unopenable.DanglingLink)
        {
            // A link target that can still be read shows that the link was not replaced by a
            // regular file.
            Assert.NotNull(new FileInfo(Path).LinkTarget);
        }
    }

    [Fact]
    public void A_store_with_fewer_preferences_than_its_backups_never_replaces_them()
    {
        SaveProgress();
        using (var connection = StoreFileReader.OpenConnection(Path))
        using (var command = connection.CreateCommand())
        {
            // Only money is left, so the file holds 1 preference against 301 in each backup.
            command.CommandText = "DELETE FROM preferences WHERE key LIKE 'level_stars_%'";
            command.ExecuteNonQuery();
        }
        var newest = File.ReadAllBytes(Path + ".bak");
        var older = File.ReadAllBytes(Path + ".bak2");

        // With two generations, two wrong backups would be enough to push out both good ones, so
        // three sessions show that the refusal lasts.
        for (var session = 0; session < 3; session++)
        {
            using var store = PreferencesStore.Open(Path, _log);
            // One remaining preference is enough for the file to count as it is: nothing is
            // restored over it.
            Assert.Single(store.Snapshot());
            store.SetInt("money", 1 + session);
        }

        Assert.Equal(newest, File.ReadAllBytes(Path + ".bak"));
        Assert.Equal(older, File.ReadAllBytes(Path + ".bak2"));
        Assert.True(_log.Contains(LogLevel.Warning, $"hold {SavedKeys + 1} preferences and the file only 1; they are kept as they are"));

        // Once the store holds as much as its backups again, backing up goes on.
        using (var store = PreferencesStore.Open(Path, new Log()))
        {
            for (var i = 0; i < SavedKeys; i++)
            {
                store.SetInt("level_stars_" + i, 3);
            }
        }
        // The last short session left money at 1 + 2 = 3. With the 300 stars back, the store again
        // holds 301 preferences, so it is backed up and the old newest backup moves to .bak2 byte
        // for byte.
        Assert.Equal(PreferenceValue.Of(3), StoreFileReader.ReadAll(Path + ".bak")["money"]);
        Assert.Equal(newest, File.ReadAllBytes(Path + ".bak2"));
    }

    /// <summary>A guard that counts "stars" as progress: a state with fewer than a backup lost some.</summary>
    private sealed class StarsGuard : IProgressGuard
    {
        /// <summary>
        /// Raised with Interlocked because backups are made on the store's writer thread, while the
        /// test reads the count on its own.
        /// </summary>
        public int Calls;

        public string? Lost(IReadOnlyDictionary<string, PreferenceValue> backup, IReadOnlyDictionary<string, PreferenceValue> next)
        {
            Interlocked.Increment(ref Calls);
            // A missing key counts as 0, so a backup without stars never causes a refusal. Going
            // from 5 to 3 returns "stars 5 -> 3", while an equal or higher number returns null,
            // which allows the backup.
            var had = backup.TryGetValue("stars", out var b) ? b.Integer : 0;
            var has = next.TryGetValue("stars", out var n) ? n.Integer : 0;
            return has < had ? $"stars {had} -> {has}" : null;
        }
    }

    /// <summary>
    /// Sessions in a row, each ending with the stars given: whether each one's backup was written, and the stars
    /// in both generations afterwards. The same number of keys every time, so only the guard can refuse.
    /// </summary>
    public static TheoryData<int[], bool[], int, int> GuardedSessions => new()
    {
        // Progress going up is backed up every time.
        { [1, 2, 3], [true, true, true], 3, 2 },
        // A session that lost stars leaves both generations as they were; the next that has them again is backed up.
        { [5, 3, 6], [true, false, true], 6, 5 },
        // Compared with the newest backup the writer itself wrote, not with the one it found at the start.
        { [5, 6, 5], [true, true, false], 6, 5 },
        // Compared with the older generation too: a newest backup that already lost progress (planted here, as an
        // older game could have left it) does not let it go.
        { [5, 6, -4], [true, true, false], 4, 5 },
    };

    [Theory]
    [MemberData(nameof(GuardedSessions))]
    public void A_state_the_game_says_lost_progress_never_replaces_a_backup_whatever_its_size(int[] stars, bool[] backedUp, int newest, int older)
    {
        for (var session = 0; session < stars.Length; session++)
        {
            // A negative number plants its positive value in the newest backup before the session.
            // After 5 and 6 the backups hold 6 and 5; planting 4 makes them 4 and 5. The session
            // then saves 4, which matches .bak but is less than .bak2, so it is refused.
            if (stars[session] < 0)
            {
                var planted = _directory.File("planted.db");
                // The edit is made on a copy, so the save itself keeps its stars and the planted
                // backup has the same number of keys.
                File.Copy(Path, planted);
                using (var connection = StoreFileReader.OpenConnection(planted))
                using (var command = connection.CreateCommand())
                {
                    command.CommandText = $"UPDATE preferences SET int_value = {-stars[session]} WHERE key = 'stars'";
                    command.ExecuteNonQuery();
                }
                File.Move(planted, Path + ".bak", overwrite: true);
            }
            var log = new Log();
            var guard = new StarsGuard();
            // Taken after the planting, so a refused session must leave the planted backup alone
            // as well.
            var before = (Bytes(Path + ".bak"), Bytes(Path + ".bak2"));
            using (var store = PreferencesStore.Open(Path, log))
            {
                store.ProgressGuard = guard;
                Assert.Same(guard, store.ProgressGuard);
                store.SetInt("stars", Math.Abs(stars[session]));
                store.SetInt("session", session);
                // The session's backup is written while closing, so the count is only final after
                // this. The using statement disposes the store once more, so a second Dispose must
                // do no harm.
                store.Dispose();
                Assert.Equal(backedUp[session] ? 1 : 0, store.BackupsWritten);
            }
            if (backedUp[session])
            {
                // The session number tells which session wrote the backup, which the stars alone
                // could not if two sessions had the same number.
                Assert.Equal(PreferenceValue.Of(session), StoreFileReader.ReadAll(Path + ".bak")["session"]);
            }
            else
            {
                Assert.Equal(before.Item1, Bytes(Path + ".bak"));
                Assert.Equal(before.Item2, Bytes(Path + ".bak2"));
                Assert.True(log.Contains(LogLevel.Warning, $"The preferences backups beside {Path} are kept as they are: the file lost progress they hold (stars "),
                    string.Join("\n", log.Entries));
            }
            // The first session finds no backup to compare with, so the guard need not be asked
            // then.
            Assert.True(session == 0 || guard.Calls > 0, "the guard was asked");
        }
        Assert.Equal(PreferenceValue.Of(newest), StoreFileReader.ReadAll(Path + ".bak")["stars"]);
        Assert.Equal(PreferenceValue.Of(older), StoreFileReader.ReadAll(Path + ".bak2")["stars"]);
    }

    /// <summary>
    /// Null stands for a missing file, so a backup that is absent before and after compares as
    /// equal.
    /// </summary>
    private static byte[]? Bytes(string path) => File.Exists(path) ? File.ReadAllBytes(path) : null;

    [Fact]
    public void Within_a_session_the_guard_compares_with_the_backup_just_written()
    {
        using (var store = PreferencesStore.Open(Path, new Log()))
        {
            store.SetInt("stars", 1);
        }
        var log = new Log();
        // Unlike the tests that wait for the end of a session, this one expects a backup after
        // each accepted flush, with both time spans at zero.
        using var guarded = PreferencesStore.Open(Path, log, 2, new StoreWriter.Options(TimeSpan.Zero, TimeSpan.Zero));
        guarded.ProgressGuard = new StarsGuard();
        // Each pair is the stars set and the backups written so far. 4 beats the 1 of the first
        // session, 2 is refused against 4, 5 is taken, 4 is refused against 5, and 5 again is
        // taken because equal is no loss.
        foreach (var (stars, written) in new[] { (4, 1), (2, 1), (5, 2), (4, 2), (5, 3) })
        {
            guarded.SetInt("stars", stars);
            // The tick differs at each step (41, 21, 52, 42, 53), so the last checks can tell the
            // two backups with 5 stars apart.
            guarded.SetInt("tick", stars * 10 + written);
            guarded.Flush();
            // The backup follows the commit on the writer thread: a second flush waits for it.
            guarded.Flush();
            Assert.Equal(written, guarded.BackupsWritten);
        }
        Assert.Equal(PreferenceValue.Of(5), StoreFileReader.ReadAll(Path + ".bak")["stars"]);
        Assert.Equal(PreferenceValue.Of(53), StoreFileReader.ReadAll(Path + ".bak")["tick"]);
        Assert.Equal(PreferenceValue.Of(52), StoreFileReader.ReadAll(Path + ".bak2")["tick"]);
        // Two states were refused, but the session logs a single warning for them.
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning);
    }

    /// <summary>A session writes a backup at its end when it changed something, or when the save has none yet.</summary>
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(false, true, true)]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    public void A_session_backs_up_its_changes_and_a_save_without_a_backup(bool hasBackup, bool changes, bool backedUp)
    {
        using (var store = PreferencesStore.Open(Path, new Log()))
        {
            store.SetInt("money", 10);
        }
        // The first session has already written a .bak. Removing it gives a save without a backup,
        // which must get one even when nothing changes.
        if (!hasBackup)
        {
            File.Delete(Path + ".bak");
        }
        using (var store = PreferencesStore.Open(Path, _log))
        {
            if (changes)
            {
                store.SetInt("money", 20);
            }
            store.Dispose();
            Assert.Equal(backedUp ? 1 : 0, store.BackupsWritten);
        }
        Assert.Equal(PreferenceValue.Of(changes ? 20 : 10), StoreFileReader.ReadAll(Path + ".bak")["money"]);
    }

    [Fact]
    public void Every_backup_pushes_the_one_before_it_to_the_older_generation()
    {
        // Each pass is a whole session, as the store is disposed at the end of the loop body. Four
        // sessions leave 4 and 3, so the values 1 and 2 have dropped out.
        for (var money = 1; money <= 4; money++)
        {
            using var store = PreferencesStore.Open(Path, new Log());
            store.SetInt("money", money);
        }
        Assert.Equal(PreferenceValue.Of(4), StoreFileReader.ReadAll(Path + ".bak")["money"]);
        Assert.Equal(PreferenceValue.Of(3), StoreFileReader.ReadAll(Path + ".bak2")["money"]);
        // The lock file stays after closing, but no -wal, -shm or temporary file may remain.
        Assert.Equal(["prefs.db", "prefs.db.bak", "prefs.db.bak2", "prefs.db.lock"], _directory.Names());
    }

    [Fact]
    public void Reading_without_writing_creates_nothing_and_falls_back_on_the_backup()
    {
        // Not even the parent directories exist, and a view must not create them.
        var nowhere = System.IO.Path.Combine(_directory.Path, "not", "there", "prefs.db");
        using (var view = PreferencesStore.ReadOnly(nowhere, _log))
        {
            Assert.Empty(view.Snapshot());
        }
        Assert.Empty(_directory.Names());

        SaveProgress();
        var names = _directory.Names();
        using (var view = PreferencesStore.ReadOnly(Path, _log))
        {
            Assert.Equal(77777, view.GetInt("money"));
            Assert.False(view.IsPersistent);
        }
        Assert.Equal(names, _directory.Names());

        // Open would restore an empty file, but a view only takes its values from the backup. The
        // file must still be empty afterwards.
        File.WriteAllBytes(Path, []);
        using (var view = PreferencesStore.ReadOnly(Path, _log))
        {
            Assert.Equal(77777, view.GetInt("money"));
            Assert.True(_log.Contains(LogLevel.Warning, $"{Path} is empty; these are the preferences of its backup {Path}.bak"));
        }
        Assert.Empty(File.ReadAllBytes(Path));
        Assert.Equal(names, _directory.Names());
    }
}
