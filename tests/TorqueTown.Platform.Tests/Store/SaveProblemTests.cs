/*
 * Checks how a store reports that progress is not being saved, and how the game shows it. Failures
 * are made in two ways: a second SQLite connection holds the write lock, or a directory takes the
 * place of the save file so that the store falls back to memory. The first test reads SaveProblem
 * during the session and ChangesLost after closing; the second follows the on-screen notice from
 * its appearance through a scene change to its removal. When the lock is released decides the
 * outcome, so the order of flush, release and close matters.
 */
using Microsoft.Data.Sqlite;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Store;
using TorqueTown.Platform.Ui;
using TorqueTown.Testing;

namespace TorqueTown.Platform.Tests.Store;

/// <summary>What the store tells the game while progress cannot be saved, and what the player sees of it.</summary>
public sealed class SaveProblemTests : IDisposable
{
    private readonly TempDirectory _directory = new();

    public void Dispose() => _directory.Dispose();

    private string Path => _directory.File("prefs.db");

    /// <summary>Another program holding the write lock makes every commit fail (SQLITE_BUSY) until it lets go.</summary>
    private SqliteConnection HoldWriteLock()
    {
        // The caller owns the returned connection: the lock lasts as long as its transaction, and
        // disposing the connection rolls that back.
        var other = StoreFileReader.OpenConnection(Path);
        using var begin = other.CreateCommand();
        // IMMEDIATE takes the write lock at once; a plain BEGIN would wait for the first write and
        // block nobody.
        begin.CommandText = "BEGIN IMMEDIATE";
        begin.ExecuteNonQuery();
        return other;
    }

    public enum Session
    {
        SavedThroughout,
        FailedThenSavedAgain,
        StillFailingAtTheEnd,
        InMemoryWithAChange,
        /// <summary>
        /// A problem is told here too, but with nothing changed there is nothing to lose, so the
        /// two flags differ.
        /// </summary>
        InMemoryWithoutAChange,
        /// <summary>
        /// A store that was asked to be in memory has no file to fail on, so it reports neither a
        /// problem nor a loss.
        /// </summary>
        WithoutAFile,
    }

    public static TheoryData<Session, bool, bool> Sessions => new()
    {
        // Session, a problem is told during it, its changes are lost at the end.
        { Session.SavedThroughout, false, false },
        { Session.FailedThenSavedAgain, true, false },
        { Session.StillFailingAtTheEnd, true, true },
        { Session.InMemoryWithAChange, true, true },
        { Session.InMemoryWithoutAChange, true, false },
        { Session.WithoutAFile, false, false },
    };

    [Theory]
    [MemberData(nameof(Sessions))]
    public void The_store_tells_why_progress_is_not_saved_and_whether_changes_were_lost(Session session, bool problem, bool lost)
    {
        using (var first = PreferencesStore.Open(Path, new Log()))
        {
            first.SetInt("money", 1);
        }
        if (session is Session.InMemoryWithAChange or Session.InMemoryWithoutAChange)
        {
            // SQLite cannot open a directory as a database, so the store below has to continue in
            // memory.
            File.Delete(Path);
            Directory.CreateDirectory(Path);
        }
        var log = new Log();
        // The one-second busy timeout limits how long a commit waits for the other connection
        // before it fails.
        var store = session == Session.WithoutAFile ? PreferencesStore.InMemory(log) : PreferencesStore.Open(Path, log, busyTimeoutSeconds: 1);
        // The lock is taken after the store has opened, so opening succeeds and only the commits
        // fail.
        SqliteConnection? other = session is Session.FailedThenSavedAgain or Session.StillFailingAtTheEnd ? HoldWriteLock() : null;
        string? told;
        try
        {
            if (session != Session.InMemoryWithoutAChange)
            {
                store.SetInt("money", 2);
            }
            store.Flush();
            // Kept in a variable now, because a later successful flush clears SaveProblem.
            told = store.SaveProblem;
            if (session == Session.FailedThenSavedAgain)
            {
                other!.Dispose();
                // Set to null so that the finally block does not dispose the connection a second
                // time.
                other = null;
                store.Flush();
                Assert.Null(store.SaveProblem);
            }
            // In StillFailingAtTheEnd the other connection still holds the lock here, so the last
            // attempt to save fails as well and the change is lost.
            store.Dispose();
        }
        finally
        {
            other?.Dispose();
        }

        Assert.Equal(problem, told != null);
        // Read after closing, since only then is it settled whether the changes reached the file.
        Assert.Equal(lost, store.ChangesLost);
        if (session == Session.StillFailingAtTheEnd)
        {
            Assert.Contains("database is locked", told);
        }
        if (session is Session.InMemoryWithAChange or Session.InMemoryWithoutAChange)
        {
            Assert.StartsWith("SQLite Error 14: 'unable to open database file'", told, StringComparison.Ordinal);
            // The store still names the save it was asked for, although it keeps its values in
            // memory.
            Assert.Equal(Path, store.SavePath);
        }
    }

    [Fact]
    public void A_notice_over_every_scene_says_why_progress_cannot_be_saved_and_goes_once_it_can()
    {
        using var world = new TestWorld(onDisk: true)
            .WithScene("First", s => s.CreateObject("Thing"))
            .WithScene("Second", s => s.CreateObject("Other"));
        var path = world.Store.FilePath!;
        world.Load("First", 2);
        // No notice exists while saving works, so the one found later comes from the failure.
        Assert.Null(world.Scene.Find(SaveProblemNotice.RootName));

        // Without pooling, disposing really closes the connection and ends its transaction; a
        // pooled one could stay open.
        using (var other = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString()))
        {
            other.Open();
            using (var begin = other.CreateCommand())
            {
                begin.CommandText = "BEGIN IMMEDIATE";
                begin.ExecuteNonQuery();
            }
            world.Store.SetInt("money", 5);
            world.Store.Flush();
            // The frames after the flush give the notice the chance to appear.
            world.RunFrames();

            Assert.Equal("Progress cannot be saved: SQLite Error 5: 'database is locked'", world.Find(SaveProblemNotice.MessagePath).GetComponent<Text>()!.Value);
            // Path alone would mean this class's own property, hence the full name of the library
            // class.
            Assert.Equal("Folder: " + System.IO.Path.GetDirectoryName(path), world.Find(SaveProblemNotice.FolderPath).GetComponent<Text>()!.Value);
            Assert.Equal(SaveProblemNotice.SortOrder, world.Find(SaveProblemNotice.RootName).GetComponent<Canvas>()!.SortOrder);

            // It follows the player into the next scene.
            world.Load("Second", 2);
            Assert.NotNull(world.Scene.Find(SaveProblemNotice.MessagePath));
        }

        // Nothing new is set after the lock is gone: the flush must retry the change that failed
        // before.
        world.Store.Flush();
        world.RunFrames();
        Assert.Null(world.Scene.Find(SaveProblemNotice.RootName));
        Assert.True(world.Log.Contains(LogLevel.Information, "Progress is being saved to " + path + " again"));
    }
}
