using System.Buffers.Binary;
using System.Globalization;
using Microsoft.Data.Sqlite;
using TorqueTown.Platform.Core;

namespace TorqueTown.Platform.Store;

/// <summary>
/// Opening the preferences file: checking and loading it, moving a damaged file (or a -wal that is not
/// its own) aside, restoring a backup when the file is damaged, empty or missing, and falling back to
/// memory (from the backup when the file gives nothing) when the place cannot be written.
/// </summary>
internal static class StoreFile
{
    internal const string Table = "preferences";

    private const int SqliteError = 1;
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;
    private const int IntegerKind = 0;
    private const int TextKind = 1;
    private const int NoCheckpointOnClose = 1006; // SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE

    /// <summary>An opened file (or a session in memory: no connection, and <paramref name="Reason"/> says why).</summary>
    internal readonly record struct Opened(SqliteConnection? Connection, string Path, Dictionary<string, PreferenceValue> Values, string? Reason = null);

    private enum Outcome
    {
        Opened,
        Corrupt,
        Unwritable,
    }

    private readonly record struct Attempt(Outcome Outcome, SqliteConnection? Connection, Dictionary<string, PreferenceValue> Values, string Reason);

    internal static string BackupPathOf(string path) => path + ".bak";

    /// <summary>The backup before the newest one (a second generation).</summary>
    internal static string OlderBackupPathOf(string path) => path + ".bak2";

    /// <summary>Where a backup is copied before it is renamed over <paramref name="path"/>.</summary>
    internal static string RestoringPathOf(string path) => path + ".restore.tmp";

    /// <summary>The backup generations, newest first.</summary>
    internal static string[] BackupPathsOf(string path) => [BackupPathOf(path), OlderBackupPathOf(path)];

    internal static string CorruptPathOf(string path, DateTime utcNow) =>
        path + ".corrupt-" + utcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);

    internal static string StalePathOf(string path, DateTime utcNow) =>
        path + ".stale-" + utcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);

    /// <summary>The name of a save where none is given.</summary>
    internal const string DefaultFileName = "prefs.db";

    private static ReadOnlySpan<byte> SqliteHeader => "SQLite format 3\0"u8;

    /// <summary>
    /// Null when the file at <paramref name="full"/> may be treated as a save (opened, and moved aside when damaged);
    /// else why not. A save is: nothing yet (a new save), an empty file, a file that starts as a SQLite database
    /// does (damaged or not), a file under the save's default name, or one with the game's backups or journal
    /// beside it. Anything else (a text file given by mistake) belongs to someone else and is left alone.
    /// </summary>
    internal static string? NotASave(string full)
    {
        try
        {
            var info = new FileInfo(full);
            if (!info.Exists || info.Length == 0
                || string.Equals(info.Name, DefaultFileName, StringComparison.Ordinal)
                || BackupPathsOf(full).Any(File.Exists) || File.Exists(full + "-wal"))
            {
                return null;
            }
            Span<byte> header = stackalloc byte[16];
            using (var stream = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
            {
                if (stream.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) == header.Length && header.SequenceEqual(SqliteHeader))
                {
                    return null;
                }
            }
            return $"{full} is not a save of the game (it is not a SQLite database, and no backup of the game is beside it)";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Cannot be read: opening it says why, and nothing is moved that cannot be read.
            return null;
        }
    }

    internal static int KindCode(PreferenceKind kind) => kind == PreferenceKind.Integer ? IntegerKind : TextKind;

    public static Opened Open(string path, Log log, int busyTimeoutSeconds, SaveLock? saveLock)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
            var directory = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(directory))
            {
                Directory.CreateDirectory(directory);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return InMemory(path, ex.Message, NewValues(), log);
        }

        if (MissingLinkTarget(full) is { } target)
        {
            // A save on a drive that is not there: nothing may be created in its place.
            return InMemoryFromBackup(full, $"it is a link to {target}, which does not exist", log, FindBackup(full, log));
        }
        SetAsideForeignWal(full, saveLock?.Previous ?? SaveLock.Ending.Unknown, log);
        MakeSidecarsWritable(full, holdsLock: saveLock != null, log);
        saveLock?.MarkOpen();

        // The backups do not change while the file is opened: they are looked at once, when first needed.
        var lookedForBackup = false;
        Backup? usableBackup = null;
        Backup? UsableBackup()
        {
            if (!lookedForBackup)
            {
                lookedForBackup = true;
                usableBackup = FindBackup(full, log);
            }
            return usableBackup;
        }

        string? restoredFrom = null;
        var fresh = false;
        var state = StateOf(full);
        Backup? backup = null;
        if (state == FileState.Missing)
        {
            // A -wal without its own file is never applied to another one.
            SetAsideSidecars(full, log);
            backup = UsableBackup();
        }
        else if (state == FileState.Empty && UsableBackup() is { } found)
        {
            SetAsideSidecars(full, log);
            backup = found;
        }
        if (backup != null)
        {
            // An empty or missing file beside a good backup is what the backup is kept for.
            log.Warning($"The preferences file {full} {(state == FileState.Missing ? "is missing" : "is empty")}.");
            if (!PutInPlace(full, backup.Value, log))
            {
                return InMemoryFromBackup(full, "the backup cannot be put in its place", log, backup);
            }
            restoredFrom = backup.Value.Path;
        }

        while (true)
        {
            var attempt = TryOpen(full, busyTimeoutSeconds, log);
            switch (attempt.Outcome)
            {
                case Outcome.Opened:
                    if (attempt.Values.Count == 0 && restoredFrom == null && !fresh && UsableBackup() is { } kept)
                    {
                        // A file with no preferences in it cannot hold more progress than a backup that has some.
                        Abandon(attempt.Connection);
                        SetAsideSidecars(full, log);
                        log.Warning($"The preferences file {full} holds no preferences.");
                        if (!PutInPlace(full, kept, log))
                        {
                            return InMemoryFromBackup(full, "the backup cannot be put in its place", log, kept);
                        }
                        restoredFrom = kept.Path;
                        continue;
                    }
                    if (restoredFrom != null)
                    {
                        log.Warning($"Progress was restored from the backup {restoredFrom} ({attempt.Values.Count} preferences).");
                    }
                    else if (fresh)
                    {
                        log.Warning($"Starting with fresh preferences in {full}.");
                    }
                    else
                    {
                        log.Info($"Preferences loaded from {full} ({attempt.Values.Count} keys).");
                    }
                    return new Opened(attempt.Connection, full, attempt.Values);
                case Outcome.Unwritable:
                    var values = attempt.Values.Count > 0 ? attempt.Values : ReadWithoutWriting(full) ?? NewValues();
                    if (values.Count == 0)
                    {
                        return InMemoryFromBackup(full, attempt.Reason, log, UsableBackup());
                    }
                    return InMemory(full, attempt.Reason, values, log);
            }

            if (restoredFrom == null && !fresh && NotASave(full) is { } notOurs)
            {
                // Someone else's file: it stays where and as it is.
                return InMemory(full, notOurs, NewValues(), log);
            }

            // The file cannot be read: keep it for inspection, out of the way.
            string aside;
            try
            {
                aside = MoveAside(full, CorruptPathOf(full, DateTime.UtcNow));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                log.Error($"The preferences file {full} cannot be read ({attempt.Reason}) and cannot be moved aside: {ex.Message}");
                return InMemoryFromBackup(full, "the damaged file is in the way", log, UsableBackup());
            }
            log.Error($"The preferences file {full} cannot be read ({attempt.Reason}); it was moved aside to {aside}.");
            if (fresh)
            {
                return InMemory(full, "a new file cannot be started", NewValues(), log);
            }
            if (restoredFrom == null && UsableBackup() is { } usable)
            {
                if (!PutInPlace(full, usable, log))
                {
                    return InMemoryFromBackup(full, "the backup cannot be put in its place", log, usable);
                }
                restoredFrom = usable.Path;
                continue;
            }
            restoredFrom = null;
            fresh = true;
        }
    }

    /// <summary>
    /// The preferences saved at <paramref name="path"/> read without creating, changing or locking anything;
    /// when the file is missing, empty or unreadable, those of its newest usable backup (saying so in the log).
    /// </summary>
    public static Dictionary<string, PreferenceValue> Read(string path, Log log)
    {
        var full = Path.GetFullPath(path);
        var state = StateOf(full);
        var values = state == FileState.Present ? ReadWithoutWriting(full, log) : null;
        if (values is { Count: > 0 })
        {
            return values;
        }
        if (FindBackup(full, log) is { } backup)
        {
            var why = state switch
            {
                FileState.Missing => "is missing",
                FileState.Empty => "is empty",
                FileState.NotAFile => "is not a file",
                _ => values == null ? "cannot be read" : "holds no preferences",
            };
            log.Warning($"The preferences file {full} {why}; these are the preferences of its backup {backup.Path}.");
            return backup.Values;
        }
        if (values == null && state != FileState.Missing)
        {
            log.Warning($"The preferences file {full} cannot be read, and it has no usable backup.");
        }
        return values ?? NewValues();
    }

    private static Opened InMemory(string path, string reason, Dictionary<string, PreferenceValue> values, Log log)
    {
        log.Error($"Cannot save progress to {path}: {reason.TrimEnd('.')}; progress is kept in memory for this session.");
        return new Opened(null, path, values, reason.TrimEnd('.'));
    }

    /// <summary>A session kept in memory that starts from the newest usable backup (or empty without one).</summary>
    private static Opened InMemoryFromBackup(string path, string reason, Log log, Backup? backup)
    {
        var opened = InMemory(path, reason, backup?.Values ?? NewValues(), log);
        if (backup is { } found)
        {
            log.Warning($"This session starts from the backup {found.Path} ({found.Values.Count} preferences).");
        }
        return opened;
    }

    private static Dictionary<string, PreferenceValue> NewValues() => new(StringComparer.Ordinal);

    internal static string ConnectionString(string path, SqliteOpenMode mode, int busyTimeoutSeconds) =>
        new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = mode,
            // A pooled connection would stay open after Dispose and keep the file (and its WAL) busy.
            Pooling = false,
            DefaultTimeout = Math.Max(1, busyTimeoutSeconds),
        }.ToString();

    private static Attempt TryOpen(string path, int busyTimeoutSeconds, Log log)
    {
        var values = NewValues();
        SqliteConnection? connection = null;
        var loading = false;
        try
        {
            connection = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadWriteCreate, busyTimeoutSeconds));
            connection.Open();
            if (SQLitePCL.raw.sqlite3_db_readonly(connection.Handle, "main") == 1)
            {
                // Opened for reading only (its permissions or its drive allow no writing). Nothing is read through
                // this connection: it would make a -wal and -shm beside it as read-only as the file.
                Abandon(connection);
                return new Attempt(Outcome.Unwritable, null, NewValues(), "the file is read-only");
            }
            var check = QuickCheck(connection);
            if (check != null)
            {
                Abandon(connection);
                return new Attempt(Outcome.Corrupt, null, NewValues(), "quick_check: " + check);
            }
            loading = true;
            Load(connection, values, path, log);
            loading = false;

            var mode = Scalar(connection, "PRAGMA journal_mode = WAL");
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            {
                Abandon(connection);
                return new Attempt(Outcome.Unwritable, null, values, $"the file cannot be switched to WAL mode (it stays in {mode} mode; is it read-only?)");
            }
            Execute(connection, "PRAGMA synchronous = NORMAL");
            Execute(connection, "PRAGMA wal_autocheckpoint = 1000");
            // Creating the table (or taking the write lock when it exists) proves the file can be written.
            using (var transaction = connection.BeginTransaction())
            {
                Execute(connection,
                    $"CREATE TABLE IF NOT EXISTS {Table} (" +
                    "key TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL, " +
                    "int_value INTEGER NOT NULL DEFAULT 0, text_value TEXT NOT NULL DEFAULT '') WITHOUT ROWID",
                    transaction);
                transaction.Commit();
            }
            return new Attempt(Outcome.Opened, connection, values, "");
        }
        catch (SqliteException ex)
        {
            Abandon(connection);
            var reason = StoreWriter.Describe(ex);
            if (ex.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase || (loading && ex.SqliteErrorCode == SqliteError))
            {
                return new Attempt(Outcome.Corrupt, null, NewValues(), reason);
            }
            return new Attempt(Outcome.Unwritable, null, values, reason);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Abandon(connection);
            return new Attempt(Outcome.Unwritable, null, values, ex.Message);
        }
    }

    /// <summary>
    /// Closes a connection to a file that is not used after all, leaving the file and its -wal and -shm as
    /// they are (a last connection would otherwise checkpoint the WAL into the file and delete it).
    /// </summary>
    private static void Abandon(SqliteConnection? connection)
    {
        if (connection == null)
        {
            return;
        }
        if (connection.State == System.Data.ConnectionState.Open)
        {
            SQLitePCL.raw.sqlite3_db_config(connection.Handle, NoCheckpointOnClose, 1, out _);
        }
        connection.Dispose();
    }

    /// <summary>Null when the file passes <c>PRAGMA quick_check</c>, else the first problem found.</summary>
    private static string? QuickCheck(SqliteConnection connection)
    {
        var result = Scalar(connection, "PRAGMA quick_check(1)");
        return string.Equals(result, "ok", StringComparison.Ordinal) ? null : result;
    }

    /// <summary>
    /// Reads every preference. A value the game cannot read as it is (an integer beyond 32 bits, a number
    /// or bytes under the text kind, a kind of its own) is kept as the text of what is stored, so nothing is
    /// dropped: it stays in the file untouched until the game writes that key, and the log names it.
    /// </summary>
    private static void Load(SqliteConnection connection, Dictionary<string, PreferenceValue> values, string path, Log? log)
    {
        using var exists = connection.CreateCommand();
        exists.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = $name";
        exists.Parameters.AddWithValue("$name", Table);
        if (Convert.ToInt64(exists.ExecuteScalar(), CultureInfo.InvariantCulture) == 0)
        {
            return;
        }
        using var select = connection.CreateCommand();
        select.CommandText = $"SELECT key, kind, int_value, text_value FROM {Table}";
        using var reader = select.ExecuteReader();
        var kept = 0;
        var examples = new List<string>();
        while (reader.Read())
        {
            if (reader.IsDBNull(0))
            {
                continue;
            }
            var key = reader.GetValue(0) is string name ? name : RawText(reader.GetValue(0));
            var kind = reader.GetValue(1) as long?;
            var integer = reader.GetValue(2);
            var text = reader.GetValue(3);
            PreferenceValue? value = (kind, integer, text) switch
            {
                (IntegerKind, long n, _) when n is >= int.MinValue and <= int.MaxValue => PreferenceValue.Of((int)n),
                (IntegerKind, DBNull, _) => PreferenceValue.Of(0),
                (TextKind, _, string t) => PreferenceValue.Of(t),
                (TextKind, _, DBNull) => PreferenceValue.Of(""),
                _ => null,
            };
            if (value == null)
            {
                var raw = RawText(kind == IntegerKind || (kind != TextKind && text is DBNull or "") ? integer : text);
                value = PreferenceValue.Of(raw);
                kept++;
                if (examples.Count < 3)
                {
                    examples.Add($"\"{Log.Excerpt(key, 60)}\" = {Log.Excerpt(raw, 60)}");
                }
            }
            values[key] = value.Value;
        }
        if (kept > 0 && log != null)
        {
            var more = kept > examples.Count ? ", ..." : "";
            log.Warning(string.Create(CultureInfo.InvariantCulture,
                $"{kept} preferences in {path} hold values the game cannot read as they are ({string.Join(", ", examples)}{more}); they read as texts and stay in the file as they are until the game changes them."));
        }
    }

    private static string RawText(object? value) => value switch
    {
        null or DBNull => "",
        byte[] bytes => Convert.ToHexString(bytes),
        IFormattable number => number.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    private enum FileState
    {
        Missing,
        Empty,
        Present,
        NotAFile,
    }

    private static FileState StateOf(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.Exists)
            {
                return info.Length == 0 ? FileState.Empty : FileState.Present;
            }
            return Directory.Exists(path) || info.LinkTarget != null ? FileState.NotAFile : FileState.Missing;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return FileState.NotAFile;
        }
    }

    /// <summary>Where a symbolic link at <paramref name="path"/> points when that place does not exist; else null.</summary>
    private static string? MissingLinkTarget(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget == null)
            {
                return null;
            }
            var final = info.ResolveLinkTarget(returnFinalTarget: true);
            return final is { Exists: true } ? null : final?.FullName ?? info.LinkTarget;
        }
        catch (IOException)
        {
            // A loop of links: as good as missing.
            return path;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// Moves a -wal that was not left by this game's last session on the save (it closed cleanly, or the
    /// -wal is for pages of another size) out of the way, so SQLite does not apply it over the file.
    /// </summary>
    private static void SetAsideForeignWal(string path, SaveLock.Ending previous, Log log)
    {
        var wal = path + "-wal";
        try
        {
            if (!File.Exists(path) || !File.Exists(wal) || new FileInfo(wal).Length < WalHeaderBytes)
            {
                return;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return;
        }
        var pages = WalPageSizes(path, wal);
        if (pages == null)
        {
            // Not a WAL at all: SQLite ignores it and starts it again.
            return;
        }
        var why = previous == SaveLock.Ending.Closed
            ? "the game's last session closed this save cleanly, so it was not left by the game"
            : pages.Value.Wal != pages.Value.File ? "it is for pages of another size than the file's" : null;
        if (why == null)
        {
            return;
        }
        try
        {
            var aside = MoveAside(path, StalePathOf(path, DateTime.UtcNow), includeFile: false);
            log.Warning($"The -wal beside {path} was moved aside to {aside}-wal and not applied: {why}.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The -wal beside {path} was not left by the game ({why}) but cannot be moved aside: {ex.Message}");
        }
    }

    private const int WalHeaderBytes = 32;

    /// <summary>The page size a -wal is written for and the file's own; null when it is not a WAL (or cannot be read).</summary>
    private static (uint Wal, uint File)? WalPageSizes(string path, string wal)
    {
        try
        {
            Span<byte> header = stackalloc byte[WalHeaderBytes];
            using (var stream = new FileStream(wal, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
            {
                stream.ReadExactly(header);
            }
            var magic = BinaryPrimitives.ReadUInt32BigEndian(header);
            if (magic is not (0x377f0682 or 0x377f0683))
            {
                return null;
            }
            var walPageSize = BinaryPrimitives.ReadUInt32BigEndian(header[8..]);
            Span<byte> fileHeader = stackalloc byte[18];
            using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
            {
                if (stream.Length < fileHeader.Length)
                {
                    return null;
                }
                stream.ReadExactly(fileHeader);
            }
            var filePageSize = (uint)BinaryPrimitives.ReadUInt16BigEndian(fileHeader[16..]);
            return (walPageSize, filePageSize == 1 ? 65536u : filePageSize);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "access", SetLastError = true)]
    private static extern int Access([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, int mode);

    private const int WriteAccess = 2; // W_OK

    /// <summary>True when this process may write the file (asked of the system; no descriptor is opened, so no lock of SQLite's is touched).</summary>
    private static bool MayWrite(string path)
    {
        try
        {
            return Access(path, WriteAccess) == 0;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return true;
        }
    }

    /// <summary>
    /// A session on a read-only save can leave a -wal and -shm as read-only as the file was (SQLite gives them its
    /// permissions); once the file can be written again they would keep every later session from saving. They are
    /// given the file's permissions again, or, for the -shm (an index SQLite rebuilds from the -wal), removed when
    /// this session holds the save.
    /// </summary>
    private static void MakeSidecarsWritable(string path, bool holdsLock, Log log)
    {
        if (OperatingSystem.IsWindows() || !File.Exists(path) || !MayWrite(path))
        {
            return;
        }
        foreach (var suffix in new[] { "-wal", "-shm" })
        {
            var sidecar = path + suffix;
            if (!File.Exists(sidecar) || MayWrite(sidecar))
            {
                continue;
            }
            try
            {
                File.SetUnixFileMode(sidecar, File.GetUnixFileMode(path));
                if (MayWrite(sidecar))
                {
                    log.Warning($"{sidecar} was read-only (left by a session on a read-only save); it can be written again.");
                    continue;
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Not this user's file: removed below when it is only the index.
            }
            if (suffix == "-shm" && holdsLock)
            {
                try
                {
                    File.Delete(sidecar);
                    log.Warning($"{sidecar} was read-only (left by a session on a read-only save); it was removed and is made again.");
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    // Opening the file says why it cannot be written.
                }
            }
        }
    }

    private static bool HasSidecars(string path) => File.Exists(path + "-wal") || File.Exists(path + "-shm");

    /// <summary>Moves the -wal and -shm of a file that is missing or about to be replaced out of the way.</summary>
    private static void SetAsideSidecars(string path, Log log)
    {
        if (!HasSidecars(path))
        {
            return;
        }
        try
        {
            var aside = MoveAside(path, StalePathOf(path, DateTime.UtcNow), includeFile: false);
            log.Warning($"The -wal and -shm beside {path} belong to a file that is no longer there; they were moved aside to {aside}-wal and {aside}-shm.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The -wal and -shm beside {path} cannot be moved aside: {ex.Message}");
        }
    }

    /// <summary>
    /// The values of a file read without creating, changing or locking anything; null when it cannot be read.
    /// With a -wal beside it the read goes through the WAL (the last changes live there).
    /// </summary>
    private static Dictionary<string, PreferenceValue>? ReadWithoutWriting(string path, Log? log = null)
    {
        if (!File.Exists(path))
        {
            return null;
        }
        if (File.Exists(path + "-wal") && ReadWithoutWriting(path, immutable: false, log) is { } withWal)
        {
            return withWal;
        }
        return ReadWithoutWriting(path, immutable: true, log);
    }

    private static Dictionary<string, PreferenceValue>? ReadWithoutWriting(string path, bool immutable, Log? log)
    {
        try
        {
            // Immutable: no lock and no -shm file, which could not be created beside it (and a read creates nothing).
            var source = immutable ? new Uri(path).AbsoluteUri + "?immutable=1" : path;
            using var connection = new SqliteConnection(ConnectionString(source, SqliteOpenMode.ReadOnly, 1));
            connection.Open();
            if (QuickCheck(connection) != null)
            {
                return null;
            }
            var values = NewValues();
            Load(connection, values, path, log);
            return values;
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException or UriFormatException)
        {
            return null;
        }
    }

    /// <summary>A usable backup: its file and what it holds.</summary>
    private readonly record struct Backup(string Path, Dictionary<string, PreferenceValue> Values);

    /// <summary>The newest backup generation that can be read and holds at least one preference; null when none.</summary>
    private static Backup? FindBackup(string path, Log log)
    {
        foreach (var candidate in BackupPathsOf(path))
        {
            if (!File.Exists(candidate))
            {
                continue;
            }
            var values = ReadWithoutWriting(candidate, immutable: true, log: null);
            if (values == null)
            {
                log.Warning($"The preferences backup {candidate} cannot be used either (it cannot be read or fails its check).");
                continue;
            }
            if (values.Count > 0)
            {
                return new Backup(candidate, values);
            }
        }
        return null;
    }

    /// <summary>Puts a copy of the backup at <paramref name="path"/>: copied beside it, flushed, then renamed over it.</summary>
    private static bool PutInPlace(string path, Backup backup, Log log)
    {
        var temporary = RestoringPathOf(path);
        try
        {
            File.Copy(backup.Path, temporary, overwrite: true);
            using (var copy = new FileStream(temporary, FileMode.Open, FileAccess.ReadWrite, FileShare.Read))
            {
                copy.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The preferences backup {backup.Path} cannot be copied to {path}: {ex.Message.TrimEnd('.')}.");
            TryDelete(temporary);
            return false;
        }
    }

    /// <summary>Renames the file (and its -wal and -shm) to <paramref name="aside"/> or a free name like it; returns the name used.</summary>
    private static string MoveAside(string path, string aside, bool includeFile = true)
    {
        var chosen = aside;
        for (var n = 2; File.Exists(chosen) || File.Exists(chosen + "-wal") || File.Exists(chosen + "-shm"); n++)
        {
            chosen = aside + "-" + n.ToString(CultureInfo.InvariantCulture);
        }
        foreach (var suffix in new[] { "-wal", "-shm" })
        {
            if (File.Exists(path + suffix))
            {
                File.Move(path + suffix, chosen + suffix);
            }
        }
        if (includeFile && File.Exists(path))
        {
            File.Move(path, chosen);
        }
        return chosen;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Left behind; overwritten by the next restore.
        }
    }

    internal static long CountKeys(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = $"SELECT count(*) FROM {Table}";
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>Every preference in the file behind <paramref name="connection"/>.</summary>
    internal static Dictionary<string, PreferenceValue> LoadAll(SqliteConnection connection)
    {
        var values = NewValues();
        Load(connection, values, "", log: null);
        return values;
    }

    /// <summary>What a backup file holds; null when there is none or it cannot be read.</summary>
    internal static Dictionary<string, PreferenceValue>? ReadBackup(string backupPath) =>
        File.Exists(backupPath) ? ReadWithoutWriting(backupPath, immutable: true, log: null) : null;

    /// <summary>How many preferences the backup file holds; -1 when there is none or it cannot be read.</summary>
    internal static long CountKeys(string backupPath)
    {
        if (!File.Exists(backupPath))
        {
            return -1;
        }
        try
        {
            using var connection = new SqliteConnection(ConnectionString(new Uri(backupPath).AbsoluteUri + "?immutable=1", SqliteOpenMode.ReadOnly, 1));
            connection.Open();
            return QuickCheck(connection) == null ? CountKeys(connection) : -1;
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException or UriFormatException)
        {
            return -1;
        }
    }

    private static string Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return Convert.ToString(command.ExecuteScalar(), CultureInfo.InvariantCulture) ?? "";
    }

    private static void Execute(SqliteConnection connection, string sql, SqliteTransaction? transaction = null)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        command.ExecuteNonQuery();
    }
}
