/*
 * Checks that progress survives a failed write: the store keeps the values in memory, logs the
 * failure once and saves again when it can. In-process tests cause the failure with a held write
 * lock or a full small disk, then remove the cause and flush. Permission tests start a child
 * session as another user, because root ignores file permissions, and judge it by its exit code,
 * its printed lines and the files it leaves. The order is the same throughout: prepare the files,
 * cause the failure, check what was told, and check the files on disk.
 */
using System.Runtime.Versioning;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Store;

namespace TorqueTown.Platform.Tests.Store;

public sealed class WriteFailureTests : IDisposable
{
    private readonly TempDirectory _directory = new();
    private readonly Log _log = new();

    public void Dispose() => _directory.Dispose();

    /// <summary>
    /// Counted anew on each use, so the tests can ask again after a retry whether the same failure
    /// was logged twice.
    /// </summary>
    private int Errors => _log.Entries.Count(e => e.Level == LogLevel.Error);

    [Fact]
    public void A_failed_commit_is_logged_once_kept_merged_with_newer_changes_and_retried()
    {
        var path = _directory.File("prefs.db");
        using var store = PreferencesStore.Open(path, _log, busyTimeoutSeconds: 1);
        store.SetInt("money", 100);
        // This first batch is committed, so both batch counters stand at 1 before the lock is
        // taken.
        store.Flush();

        // Another process holding the write lock makes every commit fail with SQLITE_BUSY.
        using (var other = StoreFileReader.OpenConnection(path))
        {
            using (var begin = other.CreateCommand())
            {
                begin.CommandText = "BEGIN IMMEDIATE";
                begin.ExecuteNonQuery();
            }
            store.SetInt("money", 90);
            store.SetInt("purchases", 1);
            // Second batch: it cannot be committed, so it must be kept with money 90 and purchases
            // 1.
            store.Flush();
            Assert.True(store.SaveFailing);
            Assert.Equal(1, Errors);
            Assert.Contains("Cannot save progress to " + path, _log.Entries.Single(e => e.Level == LogLevel.Error).Message);

            store.SetInt("money", 80);
            store.SetString("car", "van");
            store.Flush();
            // The third batch fails for the same reason, which must not add a second error.
            Assert.Equal(1, Errors);
            Assert.Equal(80, store.GetInt("money"));
            // Only the first of three batches reached the file; the other two wait.
            Assert.Equal(1, store.CommittedBatches);
            Assert.Equal(3, store.SubmittedBatches);
        }

        // With the lock gone and no new change, this flush writes the two waiting batches, and the
        // committed count goes from 1 to 3.
        store.Flush();
        Assert.False(store.SaveFailing);
        Assert.Equal(3, store.CommittedBatches);
        Assert.True(_log.Contains(LogLevel.Information, "saved to " + path + " again"));
        var onDisk = StoreFileReader.ReadAll(path);
        // The newer 80 wins over the failed 90, while purchases, set only in the earlier failed
        // batch, is still there.
        Assert.Equal(PreferenceValue.Of(80), onDisk["money"]);
        Assert.Equal(PreferenceValue.Of(1), onDisk["purchases"]);
        Assert.Equal(PreferenceValue.Of("van"), onDisk["car"]);
        Assert.Equal(1, Errors);
    }

    [SmallDiskFact]
    public void A_full_disk_keeps_the_game_running_and_saving_resumes_once_space_is_freed()
    {
        // The disk is small so that it can be filled quickly; it has to be unmounted after the
        // store on it is closed, and the later using below gives that order.
        using var disk = SmallDisk.Mount(kilobytes: 4096);
        var path = Path.Combine(disk.Path, "prefs.db");
        var filler = Path.Combine(disk.Path, "filler");
        using var store = PreferencesStore.Open(path, _log);
        store.SetInt("money", 1);
        store.Flush();
        Assert.False(store.SaveFailing, string.Join("\n", _log.Entries));

        // With no buffer each write goes straight to the disk, so the lack of space shows up
        // inside the try block and not when the stream closes.
        using (var fill = new FileStream(filler, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
        {
            var block = new byte[4096];
            try
            {
                // Only the IOException of a full disk ends this loop.
                while (true)
                {
                    fill.Write(block);
                }
            }
            catch (IOException)
            {
                // The disk is full.
            }
        }
        var bigText = new string('r', 100_000);
        // Five frames add 500,000 characters of text, and money runs from 2 to 6, so 6 is the
        // value that must survive.
        for (var frame = 0; frame < 5; frame++)
        {
            store.SetString("route" + frame, bigText);
            store.SetInt("money", 2 + frame);
            store.EndFrame();
        }
        store.Flush();
        Assert.True(store.SaveFailing);
        // Several frames could fail to save, yet the trouble is reported as one error.
        Assert.Equal(1, Errors);
        // Error 13 is SQLite's code for a full disk, which tells this failure from a lock or a
        // permission problem.
        Assert.Contains("SQLite Error 13", _log.Entries.Single(e => e.Level == LogLevel.Error).Message);
        Assert.Equal(6, store.GetInt("money"));

        File.Delete(filler);
        // Deleting the filler gives the space back; the flush must write what was kept without any
        // value being set again.
        store.Flush();
        Assert.False(store.SaveFailing);
        // Closed by hand because the save has to be free before it is opened again below.
        store.Dispose();

        using (var reopened = PreferencesStore.Open(path, new Log()))
        {
            Assert.Equal(6, reopened.GetInt("money"));
            Assert.Equal(bigText, reopened.GetString("route4"));
        }
        Assert.Equal("ok", StoreFileReader.IntegrityCheck(path));
        Assert.Equal(1, Errors);
    }

    /// <summary>
    /// Each member fails at another step: making a file in an existing folder, making the folder
    /// itself, or writing to a save that is already there.
    /// </summary>
    public enum Place
    {
        DirectoryNotWritable,
        DirectoryCannotBeCreated,
        ExistingFileNotWritable,
    }

    public static TheoryData<Place> Places => new(Enum.GetValues<Place>());

    /// <summary>
    /// The child runs as a user that may not write into the directory (root ignores permissions, hence
    /// the other user): it must keep running with its progress in memory and say why.
    /// </summary>
    [OtherUserTheory]
    [MemberData(nameof(Places))]
    [SupportedOSPlatform("linux")]
    public void A_place_that_cannot_be_written_leaves_the_progress_in_memory_with_an_error(Place place)
    {
        var owned = Path.Combine(_directory.Path, "owned");
        Directory.CreateDirectory(owned);
        // For DirectoryCannotBeCreated, "TorqueTown" and "saves" do not exist, and the read-only
        // parent prevents the child from making them.
        var path = place == Place.DirectoryCannotBeCreated
            ? Path.Combine(owned, "TorqueTown", "saves", "prefs.db")
            : Path.Combine(owned, "prefs.db");
        byte[]? existing = null;
        if (place == Place.ExistingFileNotWritable)
        {
            using (var store = PreferencesStore.Open(path, new Log()))
            {
                store.SetInt("coins", 7);
            }
            // Without the backup, just the save and its lock remain, which the exact listing at
            // the end relies on.
            File.Delete(path + ".bak");
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
            existing = File.ReadAllBytes(path);
        }
        // Read and execute let the child list and enter the folders but not create, rename or
        // delete anything in them.
        var readOnly = UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute
            | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
        File.SetUnixFileMode(_directory.Path, readOnly);
        // Set last, because the files prepared above could otherwise not be made by a test user
        // without root rights.
        File.SetUnixFileMode(owned, readOnly);

        var (exitCode, output, error) = ChildProgram.Run(OtherUser.StartInfo("session", path), TimeSpan.FromSeconds(60));

        Assert.True(exitCode == 0, $"exit code {exitCode}\n{output}\n{error}");
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Contains("persistent False", lines);
        // A save that can be read still supplies its 7 coins to the session in memory; where there
        // is no file, the count starts at 0.
        Assert.Contains(place == Place.ExistingFileNotWritable ? "before 7" : "before 0", lines);
        Assert.Contains("after 42", lines);
        Assert.Contains(lines, l => l.StartsWith("Error Cannot save progress to " + path + ": ", StringComparison.Ordinal)
            && l.EndsWith("progress is kept in memory for this session.", StringComparison.Ordinal));
        // One error tells the whole story: attempts later in the session must not repeat it.
        Assert.Single(lines, l => l.StartsWith("Error ", StringComparison.Ordinal));
        if (existing != null)
        {
            // The old save must be unchanged to the byte, though the session went on to 42 in
            // memory.
            Assert.Equal(existing, File.ReadAllBytes(path));
            // The lock file is the one the first session (which could write there) left.
            Assert.Equal(["prefs.db", "prefs.db.lock"], Directory.GetFileSystemEntries(owned).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        }
        else
        {
            Assert.Empty(Directory.GetFileSystemEntries(owned));
        }
    }

    public enum Leftover
    {
        Nothing,
        /// <summary>
        /// Both -wal and -shm are read-only and belong to the child's user, so two files have to be
        /// dealt with.
        /// </summary>
        JournalOfTheSameUser,
        /// <summary>
        /// Only a -shm is left, owned by the tests' user, which differs from the child's user when
        /// the tests run as root.
        /// </summary>
        IndexOfAnotherUser,
    }

    public static TheoryData<Leftover> Leftovers => new(Enum.GetValues<Leftover>());

    /// <summary>
    /// A save made read-only: the session says so at its start, keeps its progress in memory and leaves nothing
    /// beside the file; once the file may be written again, the next session saves, also over a -wal and -shm as
    /// read-only as the file was (what an older game left there).
    /// </summary>
    [OtherUserTheory]
    [MemberData(nameof(Leftovers))]
    [SupportedOSPlatform("linux")]
    public void A_read_only_save_is_told_at_the_start_and_saves_again_once_it_can_be_written(Leftover leftover)
    {
        var owned = Path.Combine(_directory.Path, "owned");
        Directory.CreateDirectory(owned);
        // The child's user owns the folder, so it can create and delete files there; later only
        // the save's own mode stands in the way.
        Chown(owned);
        var path = Path.Combine(owned, "prefs.db");
        // Each call is a full session in a new process, so nothing carries over except the files.
        var session = () => ChildProgram.Run(OtherUser.StartInfo("session", path), TimeSpan.FromSeconds(60));
        var readOnly = UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead;

        // The first session can write: it leaves coins at 42, which the next one must read back as
        // "before 42".
        var (exitCode, output, error) = session();
        Assert.True(exitCode == 0 && output.Contains("persistent True"), $"{output}\n{error}");
        File.SetUnixFileMode(path, readOnly);
        var before = File.ReadAllBytes(path);

        (exitCode, output, error) = session();
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.True(exitCode == 0, $"{output}\n{error}");
        Assert.Contains("persistent False", lines);
        Assert.Contains("before 42", lines);
        Assert.Contains($"Error Cannot save progress to {path}: the file is read-only; progress is kept in memory for this session.", lines);
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.False(File.Exists(path + "-wal") || File.Exists(path + "-shm"), "nothing was made beside the read-only file");

        switch (leftover)
        {
            case Leftover.JournalOfTheSameUser:
                File.WriteAllBytes(path + "-wal", []);
                File.WriteAllBytes(path + "-shm", new byte[32768]);
                Chown(path + "-wal");
                Chown(path + "-shm");
                File.SetUnixFileMode(path + "-wal", readOnly);
                File.SetUnixFileMode(path + "-shm", readOnly);
                break;
            case Leftover.IndexOfAnotherUser:
                // No Chown here, unlike the case above: the file keeps the tests' user as its
                // owner.
                File.WriteAllBytes(path + "-shm", new byte[32768]);
                File.SetUnixFileMode(path + "-shm", readOnly);
                break;
        }
        // Only the save itself becomes writable again; the leftovers stay read-only, so the next
        // session has to cope with them.
        File.SetUnixFileMode(path, readOnly | UnixFileMode.UserWrite);

        (exitCode, output, error) = session();
        lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.True(exitCode == 0, $"{output}\n{error}");
        Assert.Contains("persistent True", lines);
        Assert.DoesNotContain(lines, l => l.StartsWith("Error ", StringComparison.Ordinal));
        // One warning per read-only leftover: none for Nothing, two for the -wal and -shm pair,
        // one for the lone -shm.
        Assert.Equal(leftover == Leftover.Nothing ? 0 : leftover == Leftover.JournalOfTheSameUser ? 2 : 1,
            lines.Count(l => l.StartsWith("Warning ", StringComparison.Ordinal) && l.Contains("was read-only (left by a session on a read-only save)", StringComparison.Ordinal)));
        Assert.Equal(PreferenceValue.Of(42), StoreFileReader.ReadAll(path)["coins"]);
        Assert.Equal("ok", StoreFileReader.IntegrityCheck(path));
    }

    /// <summary>Gives the file to the user the child runs as (it is the tests' own user already when they do not run as root).</summary>
    private static void Chown(string path)
    {
        // Without root rights a file cannot be given away, and it already belongs to the right
        // user.
        if (!Environment.IsPrivilegedProcess)
        {
            return;
        }
        using var chown = System.Diagnostics.Process.Start("chown", [$"{OtherUser.Id}:{OtherUser.Id}", path])!;
        chown.WaitForExit();
        // A failed chown stops the test here, before a wrong owner can show up as a confusing
        // result of the session.
        Assert.Equal(0, chown.ExitCode);
    }
}
