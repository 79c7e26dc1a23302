/*
 * Checks that a save can be open for writing in only one store at a time, and that what the lock
 * file records decides how a leftover -wal is treated at the next open. The tests work on prefs.db
 * in a temporary directory and use real stores, a child process and hand-written lock records.
 * State passes between steps through the files beside the save (.lock, -wal, .stale-), so a store
 * has to be closed before the test rewrites them. MakeWal supplies the foreign journal for the
 * -wal cases.
 */
using System.Diagnostics;
using System.Globalization;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Store;

namespace TorqueTown.Platform.Tests.Store;

/// <summary>One running game per save, and what the lock file tells the next start.</summary>
public sealed class SaveLockTests : IDisposable
{
    private readonly TempDirectory _directory = new();
    /// <summary>
    /// Given to the store or lock whose messages matter; helper stores get a throwaway Log so that
    /// their entries do not reach the log assertions.
    /// </summary>
    private readonly Log _log = new();

    public void Dispose() => _directory.Dispose();

    private string Path => _directory.File("prefs.db");

    [Fact]
    public void A_second_store_on_the_same_save_is_refused_until_the_first_is_closed()
    {
        var first = PreferencesStore.Open(Path, _log);
        first.SetInt("money", 500);
        var refused = Assert.Throws<SaveInUseException>(() => PreferencesStore.Open(Path, new Log()));
        Assert.Equal(Path, refused.SavePath);

        // Reading needs no lock and sees what the running store committed.
        first.Flush();
        using (var view = PreferencesStore.ReadOnly(Path, new Log()))
        {
            Assert.Equal(500, view.GetInt("money"));
        }

        // Closing the first store is what frees the save; the same path that was refused above now
        // opens and still holds 500.
        first.Dispose();
        using var second = PreferencesStore.Open(Path, _log);
        Assert.Equal(500, second.GetInt("money"));
    }

    [Fact]
    public async Task A_save_held_by_another_process_is_refused_and_free_again_once_that_process_is_killed()
    {
        // Creates the save with generation 0 and closes it, so the child can take the lock and its
        // first line is "open 0".
        using (var store = PreferencesStore.Open(Path, new Log()))
        {
            store.SetInt("generation", 0);
        }
        using var child = Process.Start(ChildProgram.StartInfo("write", Path, "1"))!;
        // Reading of the error stream starts before the test waits on standard output, so a child
        // that writes many errors cannot block on a full pipe, and the text is ready for the
        // failure message.
        var errors = child.StandardError.ReadToEndAsync();
        Assert.Equal("open 0", await child.StandardOutput.ReadLineAsync());
        string? committed = null;
        // Skips other output until the first "committed N" line, which proves that the child holds
        // the save and has written to it. A null line means its output ended, so the test fails
        // instead of looping on.
        while (committed == null)
        {
            var line = await child.StandardOutput.ReadLineAsync();
            if (line == null)
            {
                Assert.Fail("the child ended: " + await errors);
            }
            committed = line.StartsWith("committed ", StringComparison.Ordinal) ? line : null;
        }

        Assert.Throws<SaveInUseException>(() => PreferencesStore.Open(Path, new Log()));
        using (var view = PreferencesStore.ReadOnly(Path, new Log()))
        {
            // The child may commit again between printing its line and this read, so the value can
            // be higher than the printed one but not lower.
            Assert.True(view.GetInt("generation") >= int.Parse(committed["committed ".Length..], CultureInfo.InvariantCulture));
        }

        // A kill gives the child no chance to close its store, so the lock file stays. The open
        // below must succeed all the same: the mere existence of that file does not mean the save
        // is in use.
        child.Kill();
        await child.WaitForExitAsync();
        Assert.True(File.Exists(Path + ".lock"), "the lock file stays behind after a kill");
        using (var store = PreferencesStore.Open(Path, _log))
        {
            Assert.True(store.IsPersistent);
            Assert.True(store.GetInt("generation") > 0);
        }
        // Taking over after a killed session is normal: a warning or an error in the log would
        // fail here.
        Assert.DoesNotContain(_log.Entries, e => e.Level != LogLevel.Information);
    }

    public enum WalCase
    {
        /// <summary>
        /// Has no branch in the switch below: the record that the first store left on closing is
        /// used as it stands.
        /// </summary>
        LastSessionClosedCleanly,
        LastSessionKilled,
        NoRecord,
        /// <summary>
        /// The record says "open", as after a kill, but the journal's 8192-byte pages do not fit
        /// the save, so it must not be applied.
        /// </summary>
        LastSessionKilledButPagesOfAnotherSize,
    }

    /// <summary>
    /// Built from the enum, so a new member becomes a test row by itself and needs its place in the
    /// switch and in the expected result.
    /// </summary>
    public static TheoryData<WalCase> WalCases => new(Enum.GetValues<WalCase>());

    /// <summary>
    /// A -wal holding "money" = 1, made on a copy of the save, is put beside the save: it is applied only
    /// when the game's last session may have left it (killed, or no record of how it ended).
    /// </summary>
    [Theory]
    [MemberData(nameof(WalCases))]
    public void A_wal_the_last_session_did_not_leave_is_moved_aside_and_not_applied(WalCase walCase)
    {
        using (var store = PreferencesStore.Open(Path, new Log()))
        {
            for (var i = 0; i < 50; i++)
            {
                store.SetString("route" + i, new string('r', 200));
            }
            store.SetInt("money", 900);
        }
        // The copy is taken after the store has closed, so the journal made on it starts from the
        // same content as the save.
        var copy = _directory.File("copy.db");
        File.Copy(Path, copy);
        var wal = MakeWal(copy, pageSize: walCase == WalCase.LastSessionKilledButPagesOfAnotherSize ? 8192 : 0);
        File.WriteAllBytes(Path + "-wal", wal);
        switch (walCase)
        {
            case WalCase.LastSessionKilled:
            case WalCase.LastSessionKilledButPagesOfAnotherSize:
                // Replaces the clean record with one of a session that did not close; the -wal
                // beside the save may then be its own.
                File.WriteAllText(Path + ".lock", "TorqueTown save lock\nprocess 1\nstate open\n");
                break;
            case WalCase.NoRecord:
                File.Delete(Path + ".lock");
                break;
        }

        var applies = walCase is WalCase.LastSessionKilled or WalCase.NoRecord;
        using (var store = PreferencesStore.Open(Path, _log))
        {
            Assert.True(store.IsPersistent);
            // 900 is what the store saved and 1 is what the foreign journal sets, so the value
            // read shows whether the journal was applied.
            Assert.Equal(applies ? 1 : 900, store.GetInt("money"));
        }
        var aside = _directory.Names().Where(n => n.StartsWith("prefs.db.stale-", StringComparison.Ordinal) && n.EndsWith("-wal", StringComparison.Ordinal)).ToArray();
        if (applies)
        {
            Assert.Empty(aside);
        }
        else
        {
            // The journal is kept under a new name byte for byte, so nothing in it is lost by
            // refusing it.
            Assert.Equal(wal, File.ReadAllBytes(_directory.File(Assert.Single(aside))));
            Assert.True(_log.Contains(LogLevel.Warning, $"The -wal beside {Path} was moved aside"), string.Join("\n", _log.Entries));
        }
        Assert.Equal("ok", StoreFileReader.IntegrityCheck(Path));
    }

    /// <summary>What a lock file left beside the save tells of the last session: only a record of the game's own counts.</summary>
    public static TheoryData<string?, string> Records => new()
    {
        { null, "Unknown" },
        { "", "Unknown" },
        { "TorqueTown save lock\nprocess 12\nstate closed\n", "Closed" },
        { "TorqueTown save lock\nstate closed", "Closed" },
        { "TorqueTown save lock\r\nprocess 12\r\nstate open\r\n", "Open" },
        { "TorqueTown save lock", "Unknown" },
        { "TorqueTown save lock\nprocess 12\n", "Unknown" },
        { "another program's lock\nstate closed\n", "Unknown" },
        { "state closed\nTorqueTown save lock\n", "Unknown" },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void The_lock_file_tells_how_the_last_session_ended_only_from_the_games_own_record(string? record, string expected)
    {
        // A null record means no lock file at all, while an empty string writes an empty one; both
        // must give "Unknown".
        if (record != null)
        {
            File.WriteAllText(Path + ".lock", record);
        }
        using var saveLock = SaveLock.Acquire(Path, _log);
        Assert.NotNull(saveLock);
        Assert.Equal(expected, saveLock.Previous.ToString());
    }

    /// <summary>The bytes of a -wal that sets "money" to 1 in the file at <paramref name="path"/> (optionally after changing its page size).</summary>
    private static byte[] MakeWal(string path, int pageSize)
    {
        // The connection must stay open until the bytes are read: when the last connection closes,
        // SQLite writes the journal into the database and deletes it.
        using var connection = StoreFileReader.OpenConnection(path);
        using var command = connection.CreateCommand();
        if (pageSize > 0)
        {
            // SQLite changes the page size of an existing database only through VACUUM and not in
            // WAL mode, hence the switch to DELETE first and back to WAL after.
            command.CommandText = $"PRAGMA journal_mode = DELETE; PRAGMA page_size = {pageSize}; VACUUM; PRAGMA journal_mode = WAL;";
            command.ExecuteNonQuery();
        }
        // With automatic checkpoints off, the update stays in the -wal and is not moved into the
        // database file.
        command.CommandText = "PRAGMA wal_autocheckpoint = 0; UPDATE preferences SET int_value = 1 WHERE key = 'money';";
        command.ExecuteNonQuery();
        // Sharing for reading and writing is needed because the connection above still has the
        // file open.
        using var stream = new FileStream(path + "-wal", FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }
}
