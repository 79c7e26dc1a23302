/*
 * Tests what PreferencesStore.Open does with a file it cannot read as a save. The first theory
 * writes a good save, lets Apply break it, and expects the broken file under a .corrupt- name and
 * a store that starts from the backup or empty. The second theory settles which files the store
 * may move at all: one that is not a save stays in place, and the session runs in memory. Both
 * look at the directory and the log as well as the values. The random bytes are seeded, so a case
 * does the same damage on each run.
 */
using System.Text.RegularExpressions;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Store;

namespace TorqueTown.Platform.Tests.Store;

public sealed partial class DamagedFileTests : IDisposable
{
    /// <summary>
    /// This many strings make the file at least eight pages long, which Apply asserts before
    /// damaging it.
    /// </summary>
    private const int SavedKeys = 1000;
    private readonly TempDirectory _directory = new();
    private readonly Log _log = new();

    public void Dispose() => _directory.Dispose();

    /// <summary>
    /// The numeric value goes into the random seed, so reordering the members changes the bytes a
    /// case gets.
    /// </summary>
    public enum Damage
    {
        RandomBytesWithSidecars,
        PlainText,
        ZeroedHeader,
        TruncatedToFortyPercent,
        TruncatedInsideTheHeader,
        OnePageOverwritten,
        ForeignDatabase,
    }

    public enum Backup
    {
        None,
        Valid,
        Damaged,
    }

    /// <summary>
    /// Crosses seven kinds of damage with three backup states, which gives 21 cases.
    /// </summary>
    public static TheoryData<Damage, Backup> Cases()
    {
        var cases = new TheoryData<Damage, Backup>();
        foreach (var damage in Enum.GetValues<Damage>())
        {
            foreach (var backup in Enum.GetValues<Backup>())
            {
                cases.Add(damage, backup);
            }
        }
        return cases;
    }

    /// <summary>
    /// The name ends in eight digits, a T, six digits and a Z. The end anchor keeps the -wal and
    /// -shm files moved along with it from matching, so the test can ask for exactly one.
    /// </summary>
    [GeneratedRegex(@"^prefs\.db\.corrupt-\d{8}T\d{6}Z$")]
    private static partial Regex CorruptName();

    [Theory]
    [MemberData(nameof(Cases))]
    public void An_unreadable_file_is_moved_aside_and_the_store_starts_from_the_backup_or_fresh(Damage damage, Backup backup)
    {
        var path = _directory.File("prefs.db");
        using (var saved = PreferencesStore.Open(path, new Log()))
        {
            for (var i = 0; i < SavedKeys; i++)
            {
                saved.SetString("track" + i, "best lap of track " + i);
            }
            saved.SetInt("money", 777);
        }
        // One session writes only the newer generation, so deleting or damaging .bak below leaves
        // nothing to restore from.
        Assert.True(File.Exists(path + ".bak"));

        var random = new Random(1234 + (int)damage);
        switch (backup)
        {
            case Backup.None:
                File.Delete(path + ".bak");
                break;
            case Backup.Damaged:
                File.WriteAllBytes(path + ".bak", RandomBytes(random, 8192));
                break;
        }
        var sidecars = Apply(damage, path, random);
        // Read after the damage and before Open, since the file moved aside must hold exactly
        // these bytes.
        var damagedBytes = File.ReadAllBytes(path);

        using (var store = PreferencesStore.Open(path, _log))
        {
            Assert.True(store.IsPersistent);
            // The store is still open here, so the move has to be done by the time Open returns.
            var aside = Assert.Single(_directory.Names(), n => CorruptName().IsMatch(n));
            var asidePath = _directory.File(aside);
            Assert.Equal(damagedBytes, File.ReadAllBytes(asidePath));
            foreach (var (suffix, bytes) in sidecars)
            {
                // The -shm is an index SQLite rebuilds whenever it opens the file: only the WAL keeps its bytes.
                Assert.True(File.Exists(asidePath + suffix), suffix + " moved aside too");
                if (suffix == "-wal")
                {
                    Assert.Equal(bytes, File.ReadAllBytes(asidePath + suffix));
                }
            }
            // The name moved aside begins with the original path, so the space after the path
            // makes sure that the message names both.
            Assert.Contains(_log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(path + " ") && e.Message.Contains(asidePath));

            if (backup == Backup.Valid)
            {
                Assert.True(_log.Contains(LogLevel.Warning, "Progress was restored from the backup " + path + ".bak"));
                Assert.Equal(SavedKeys + 1, store.Snapshot().Count);
                Assert.Equal(777, store.GetInt("money"));
                Assert.Equal("best lap of track 999", store.GetString("track999"));
            }
            else
            {
                Assert.True(_log.Contains(LogLevel.Warning, "Starting with fresh preferences in " + path));
                Assert.Empty(store.Snapshot());
            }
            // The recovered store must take writes, and the next session reads this value back.
            store.SetInt("money", 5);
        }

        var next = new Log();
        using (var reopened = PreferencesStore.Open(path, next))
        {
            Assert.Equal(5, reopened.GetInt("money"));
        }
        // A second opening that logs only information shows that the recovery is complete and is
        // not repeated.
        Assert.DoesNotContain(next.Entries, e => e.Level != LogLevel.Information);
        Assert.Equal("ok", StoreFileReader.IntegrityCheck(path));
        Assert.Single(_directory.Names(), n => n.Contains(".corrupt-") && !n.EndsWith("-wal") && !n.EndsWith("-shm"));
    }

    /// <summary>
    /// What lies beside the file when it is opened. The cases below show that a backup or a -wal
    /// marks the file as a save, while a lock file does not.
    /// </summary>
    public enum Beside
    {
        Nothing,
        Backup,
        OlderBackup,
        Journal,
        LockOnly,
    }

    /// <summary>
    /// What may be treated as a save (opened, and moved aside when damaged): the cases a player meets, from a
    /// text file given by mistake to a damaged save under another name.
    /// </summary>
    public static TheoryData<string, string?, Beside, bool> SaveOrNotCases => new()
    {
        { "notes.txt", "shopping: tyres, oil\n", Beside.Nothing, false },
        { "notes.txt", "shopping: tyres, oil\n", Beside.LockOnly, false },
        { "save.sqlite", "\u0001\u0002 random bytes, no header", Beside.Nothing, false },
        { "SQLite format 3", "SQLite format 3", Beside.Nothing, false },
        { "prefs.db", "money=777", Beside.Nothing, true },
        { "notes.txt", "money=777", Beside.Backup, true },
        { "notes.txt", "money=777", Beside.OlderBackup, true },
        { "notes.txt", "money=777", Beside.Journal, true },
        { "my-save.db", "SQLite format 3\0 and then damage", Beside.Nothing, true },
        { "my-save.db", "", Beside.Nothing, true },
        { "my-save.db", null, Beside.Nothing, true },
    };

    /// <summary>
    /// By these cases a file counts as a save through the name prefs.db, a backup or -wal beside
    /// it, the full SQLite header, or being empty or missing. "SQLite format 3" without its closing
    /// zero byte is not enough. Null content means that no file is created.
    /// </summary>
    [Theory]
    [MemberData(nameof(SaveOrNotCases))]
    public void A_file_that_is_not_a_save_is_left_as_it_is_and_a_damaged_save_is_still_recovered(string name, string? content, Beside beside, bool isSave)
    {
        var path = _directory.File(name);
        if (content != null)
        {
            File.WriteAllText(path, content);
        }
        switch (beside)
        {
            case Beside.Backup:
            case Beside.OlderBackup:
                // A real backup is needed, so a store saves under another name and its file is
                // moved to the backup's place.
                using (var saved = PreferencesStore.Open(_directory.File("saved.db"), new Log()))
                {
                    saved.SetInt("money", 777);
                }
                File.Move(_directory.File("saved.db"), path + (beside == Beside.Backup ? ".bak" : ".bak2"));
                // That session left its own backup and lock file, which would otherwise show up in
                // the directory listings.
                foreach (var left in _directory.Names().Where(n => n.StartsWith("saved.db", StringComparison.Ordinal)))
                {
                    File.Delete(_directory.File(left));
                }
                break;
            case Beside.Journal:
                // The -wal is empty, so its name alone has to mark the file as a save.
                File.WriteAllText(path + "-wal", "");
                break;
            case Beside.LockOnly:
                File.WriteAllText(path + ".lock", "");
                break;
        }
        var names = _directory.Names();

        // WhyNotASave gives null for a save and a reason otherwise. It has to agree with what Open
        // does next.
        Assert.Equal(isSave, PreferencesStore.WhyNotASave(path) == null);
        using (var store = PreferencesStore.Open(path, _log))
        {
            if (isSave)
            {
                Assert.True(store.IsPersistent, string.Join("\n", _log.Entries));
                // Only the two backup cases have money to restore; GetInt gives 0 for a key that
                // is not there.
                Assert.Equal(beside is Beside.Backup or Beside.OlderBackup ? 777 : 0, store.GetInt("money"));
            }
            else
            {
                // The store never moves someone else's file: it keeps the session in memory and says why.
                Assert.False(store.IsPersistent);
                Assert.Empty(store.Snapshot());
                Assert.True(_log.Contains(LogLevel.Error, $"Cannot save progress to {path}: {path} is not a save of the game"), string.Join("\n", _log.Entries));
            }
        }
        if (!isSave)
        {
            Assert.Equal(content, File.ReadAllText(path));
            // Opening may add a lock file and nothing else. Distinct covers the case where the
            // lock file was there before.
            Assert.Equal(names.Append(name + ".lock").Distinct().Order(StringComparer.Ordinal), _directory.Names());
        }
        else if (content is { Length: > 0 } && !content.StartsWith("SQLite format 3\0", StringComparison.Ordinal) || content?.Contains("damage") == true)
        {
            // Reached by "money=777" and by the content with a header followed by damage. Empty
            // and missing files are not checked here, as they hold nothing to keep.
            Assert.Single(_directory.Names(), n => n.StartsWith(name + ".corrupt-", StringComparison.Ordinal) && !n.EndsWith("-wal") && !n.EndsWith("-shm"));
        }
    }

    private static byte[] RandomBytes(Random random, int count)
    {
        var bytes = new byte[count];
        random.NextBytes(bytes);
        return bytes;
    }

    /// <summary>Damages the saved file at <paramref name="path"/>; returns the side files planted beside it.</summary>
    private static (string Suffix, byte[] Bytes)[] Apply(Damage damage, string path, Random random)
    {
        var original = File.ReadAllBytes(path);
        const int page = 4096;
        // Eight pages are 32768 bytes, so the page overwritten below, bytes 12288 to 16383, lies
        // well inside the file.
        Assert.True(original.Length >= 8 * page, "the saved file is large enough to damage one page of it");
        switch (damage)
        {
            case Damage.RandomBytesWithSidecars:
                File.WriteAllBytes(path, RandomBytes(random, 3 * page));
                var sidecars = new[] { ("-wal", RandomBytes(random, 5000)), ("-shm", RandomBytes(random, 32768)) };
                foreach (var (suffix, bytes) in sidecars)
                {
                    File.WriteAllBytes(path + suffix, bytes);
                }
                return sidecars;
            case Damage.PlainText:
                File.WriteAllText(path, "money=777\ncar=van\n");
                break;
            case Damage.ZeroedHeader:
                // The first 100 bytes are the SQLite database header. The pages after it stay
                // intact, yet the file no longer opens as a database.
                Array.Clear(original, 0, 100);
                File.WriteAllBytes(path, original);
                break;
            case Damage.TruncatedToFortyPercent:
                // The extra 123 bytes make the cut fall inside a page: 40960 bytes become 16384 +
                // 123 = 16507.
                File.WriteAllBytes(path, original[..(original.Length * 2 / 5 + 123)]);
                break;
            case Damage.TruncatedInsideTheHeader:
                // The cut at 60 keeps the 16-byte format string but only part of the 100-byte
                // header.
                File.WriteAllBytes(path, original[..60]);
                break;
            case Damage.OnePageOverwritten:
                // The header stays valid, so the damage only shows when the pages behind it are
                // read.
                random.NextBytes(original.AsSpan(3 * page, page));
                File.WriteAllBytes(path, original);
                break;
            case Damage.ForeignDatabase:
                File.Delete(path);
                using (var connection = StoreFileReader.OpenConnection(path, Microsoft.Data.Sqlite.SqliteOpenMode.ReadWriteCreate))
                using (var command = connection.CreateCommand())
                {
                    // This is a sound SQLite file with a table of the expected name but other
                    // columns, so its layout gives it away and not its bytes.
                    command.CommandText = "CREATE TABLE preferences (name TEXT, setting BLOB); INSERT INTO preferences VALUES ('money', x'00ff');";
                    command.ExecuteNonQuery();
                }
                break;
        }
        // Only the case with sidecars plants side files, so the caller has none to check for the
        // other kinds.
        return [];
    }
}
