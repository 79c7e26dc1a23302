/*
 * Checks that PreferencesStore brings progress back from the .bak and .bak2 files beside the save,
 * and that it leaves those files alone when a new backup would lose data. SaveProgress builds the
 * common starting state through two sessions; a test then harms the file, its backups or both and
 * opens the store again. What a session left behind is checked after its store is disposed, since
 * disposing writes the backup. The temporary directory and the log belong to one test case, as
 * xUnit creates a new instance for each.
 */
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Store;

namespace TorqueTown.Platform.Tests.Store;

/// <summary>The two backup generations beside the save, and what brings them back.</summary>
public sealed class BackupTests : IDisposable
{
    private const int SavedKeys = 300;
    private readonly TempDirectory _directory = new();
    private readonly Log _log = new();

    public void Dispose() => _directory.Dispose();

    private string Path => _directory.File("prefs.db");

    /// <summary>A save with progress (money 77777 and some hundred keys) and both backup generations written.</summary>
    private void SaveProgress()
    {
        // The first session saves 301 preferences with money 10000. Leaving the block disposes the
        // store, which commits the changes and writes the first backup, so the next session has a
        // .bak to push aside.
        using (var store = PreferencesStore.Open(Path, new Log()))
        {
            for (var i = 0; i < SavedKeys; i++)
            {
                store.SetInt("level_stars_" + i, i % 3 + 1);
            }
            store.SetInt("money", 10000);
        }
        // The second session changes money alone. Its backup takes the name .bak and the earlier
        // one becomes .bak2, so money tells the two generations apart: 77777 in the newer, 10000
        // in the older.
        using (var store = PreferencesStore.Open(Path, new Log()))
        {
            store.SetInt("money", 77777);
        }
        Assert.Equal(PreferenceValue.Of(77777), StoreFileReader.ReadAll(Path + ".bak")["money"]);
        Assert.Equal(PreferenceValue.Of(10000), StoreFileReader.ReadAll(Path + ".bak2")["money"]);
    }

    public enum Loss
    {
        FileMissing,
        FileEmptied,
        FileWithNoPreferences,
        FileDeletedLeavingItsWal,
    }

    public enum Generations
    {
        Both,
        OnlyTheOlder,
        NewestDamaged,
    }

    /// <summary>
    /// Crosses the four losses with the three backup states, which gives 12 cases.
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
        var expectedMoney = 77777;
        // Both needs no branch: .bak stays usable and money stays 77777. In the other two cases
        // .bak is gone or is not a database, so the restore has to come from .bak2 with 10000.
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
                // SQLite takes a file of zero bytes for a valid empty database, so opening it
                // raises no error that would reveal the loss.
                File.WriteAllBytes(Path, []);
                break;
            case Loss.FileWithNoPreferences:
                using (var connection = StoreFileReader.OpenConnection(Path))
                using (var command = connection.CreateCommand())
                {
                    command.CommandText = "DELETE FROM preferences";
                    command.ExecuteNonQuery();
                }
                break;
            case Loss.FileDeletedLeavingItsWal:
                File.Delete(Path);
                // Plants one page of database content under the -wal name. The range needs .bak2
                // to hold at least 4096 bytes, which its 301 rows ensure; a shorter array would
                // throw here.
                File.WriteAllBytes(Path + "-wal", File.ReadAllBytes(Path + ".bak2")[..4096]);
                break;
        }

        using (var store = PreferencesStore.Open(Path, _log))
        {
            Assert.True(store.IsPersistent);
            Assert.Equal(expectedMoney, store.GetInt("money"));
            Assert.Equal(SavedKeys + 1, store.Snapshot().Count);
            // The name ending in .bak is also the start of the one ending in .bak2, but the space
            // and the count after it in the message keep the two apart.
            var restoredFrom = Path + (generations == Generations.Both ? ".bak" : ".bak2");
            Assert.True(_log.Contains(LogLevel.Warning, $"Progress was restored from the backup {restoredFrom} ({SavedKeys + 1} preferences)"),
                string.Join("\n", _log.Entries));
            // Writes 77778 or 10001 after the restore, so that reopening below proves the restored
            // file accepts changes and keeps them.
            store.SetInt("money", expectedMoney + 1);
        }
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
                // The link points into a directory that does not exist, as when a drive is not
                // mounted. The store must neither create that directory nor replace the link; the
                // checks at the end look at both.
                File.CreateSymbolicLink(Path, System.IO.Path.Combine(missingDrive, "prefs.db"));
                break;
            case Unopenable.LockedByAnotherProgram:
                other = StoreFileReader.OpenConnection(Path);
                using (var command = other.CreateCommand())
                {
                    // With locking_mode EXCLUSIVE the connection keeps its file lock after COMMIT,
                    // until it is closed. The UPDATE matches no row, so the progress stays as it
                    // was saved.
                    command.CommandText = "PRAGMA locking_mode = EXCLUSIVE; BEGIN EXCLUSIVE; UPDATE preferences SET int_value = 1 WHERE key = 'nothing'; COMMIT;";
                    command.ExecuteNonQuery();
                }
                break;
        }

        // The variable other is null except in the locked case, and using accepts null. The store
        // is disposed first, so the lock is still held while it closes.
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
            // This change lives in memory; the byte comparison of .bak below shows that closing
            // such a session writes no backup.
            store.SetInt("money", 5);
        }

        Assert.Equal(backupBytes, File.ReadAllBytes(Path + ".bak"));
        Assert.False(Directory.Exists(missingDrive));
        if (kind == Unopenable.DanglingLink)
        {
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
            command.CommandText = "DELETE FROM preferences WHERE key LIKE 'level_stars_%'";
            command.ExecuteNonQuery();
        }
        var newest = File.ReadAllBytes(Path + ".bak");
        var older = File.ReadAllBytes(Path + ".bak2");

        // Two small backups would be enough to push both full generations out, so three sessions
        // would reveal a store that rotates regardless of its size. Money ends at 3.
        for (var session = 0; session < 3; session++)
        {
            using var store = PreferencesStore.Open(Path, _log);
            Assert.Single(store.Snapshot());
            store.SetInt("money", 1 + session);
        }

        Assert.Equal(newest, File.ReadAllBytes(Path + ".bak"));
        Assert.Equal(older, File.ReadAllBytes(Path + ".bak2"));
        Assert.True(_log.Contains(LogLevel.Warning, $"hold {SavedKeys + 1} preferences and the file only 1; they are kept as they are"));

        // Once the store holds as much as its backups again, backing up goes on.
        using (var store = PreferencesStore.Open(Path, new Log()))
        {
            // The 300 keys come back beside money, 301 in all. That equals the count in the
            // backups and is enough to rotate again.
            for (var i = 0; i < SavedKeys; i++)
            {
                store.SetInt("level_stars_" + i, 3);
            }
        }
        Assert.Equal(PreferenceValue.Of(3), StoreFileReader.ReadAll(Path + ".bak")["money"]);
        Assert.Equal(newest, File.ReadAllBytes(Path + ".bak2"));
    }

    /// <summary>
    /// Four sessions with one change each leave money 4 in .bak and 3 in .bak2; the backups that
    /// held 1 and 2 have dropped out.
    /// </summary>
    [Fact]
    public void Every_backup_pushes_the_one_before_it_to_the_older_generation()
    {
        for (var money = 1; money <= 4; money++)
        {
            using var store = PreferencesStore.Open(Path, new Log());
            store.SetInt("money", money);
        }
        Assert.Equal(PreferenceValue.Of(4), StoreFileReader.ReadAll(Path + ".bak")["money"]);
        Assert.Equal(PreferenceValue.Of(3), StoreFileReader.ReadAll(Path + ".bak2")["money"]);
        Assert.Equal(["prefs.db", "prefs.db.bak", "prefs.db.bak2", "prefs.db.lock"], _directory.Names());
    }

    [Fact]
    public void Reading_without_writing_creates_nothing_and_falls_back_on_the_backup()
    {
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

        // With the save emptied, the view answers from .bak, yet the file has to stay at zero
        // bytes: restoring it is left to Open.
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
