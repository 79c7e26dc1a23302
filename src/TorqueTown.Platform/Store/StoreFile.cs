using System.Globalization;
using Microsoft.Data.Sqlite;
using TorqueTown.Platform.Core;

namespace TorqueTown.Platform.Store;

/// <summary>
/// Opening the preferences file: checking and loading it, moving a damaged file aside, restoring the
/// backup, and falling back to memory when the place cannot be written.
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

    internal readonly record struct Opened(SqliteConnection? Connection, string Path, Dictionary<string, PreferenceValue> Values);

    private enum Outcome
    {
        Opened,
        Corrupt,
        Unwritable,
    }

    private readonly record struct Attempt(Outcome Outcome, SqliteConnection? Connection, Dictionary<string, PreferenceValue> Values, string Reason);

    internal static string BackupPathOf(string path) => path + ".bak";

    internal static string CorruptPathOf(string path, DateTime utcNow) =>
        path + ".corrupt-" + utcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);

    internal static int KindCode(PreferenceKind kind) => kind == PreferenceKind.Integer ? IntegerKind : TextKind;

    public static Opened Open(string path, Log log, int busyTimeoutSeconds)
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

        var restoring = false;
        var fresh = false;
        while (true)
        {
            var attempt = TryOpen(full, busyTimeoutSeconds);
            switch (attempt.Outcome)
            {
                case Outcome.Opened:
                    if (restoring)
                    {
                        log.Warning($"Progress was restored from the backup {BackupPathOf(full)} ({attempt.Values.Count} preferences).");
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
                    var values = attempt.Values.Count > 0 ? attempt.Values : ReadWithoutWriting(full);
                    return InMemory(full, attempt.Reason, values, log);
            }

            // The file cannot be read: keep it for inspection, out of the way.
            string aside;
            try
            {
                aside = MoveAside(full);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                log.Error($"The preferences file {full} cannot be read ({attempt.Reason}) and cannot be moved aside: {ex.Message}");
                return InMemory(full, "the damaged file is in the way", NewValues(), log);
            }
            log.Error($"The preferences file {full} cannot be read ({attempt.Reason}); it was moved aside to {aside}.");
            if (fresh)
            {
                return InMemory(full, "a new file cannot be started", NewValues(), log);
            }
            if (!restoring && TryRestoreBackup(full, log))
            {
                restoring = true;
                continue;
            }
            restoring = false;
            fresh = true;
        }
    }

    private static Opened InMemory(string path, string reason, Dictionary<string, PreferenceValue> values, Log log)
    {
        log.Error($"Cannot save progress to {path}: {reason.TrimEnd('.')}; progress is kept in memory for this session.");
        return new Opened(null, path, values);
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

    private static Attempt TryOpen(string path, int busyTimeoutSeconds)
    {
        var values = NewValues();
        SqliteConnection? connection = null;
        var loading = false;
        try
        {
            connection = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadWriteCreate, busyTimeoutSeconds));
            connection.Open();
            var check = QuickCheck(connection);
            if (check != null)
            {
                Abandon(connection);
                return new Attempt(Outcome.Corrupt, null, NewValues(), "quick_check: " + check);
            }
            loading = true;
            Load(connection, values);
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

    private static void Load(SqliteConnection connection, Dictionary<string, PreferenceValue> values)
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
        while (reader.Read())
        {
            if (reader.IsDBNull(0) || reader.IsDBNull(1))
            {
                continue;
            }
            var key = reader.GetString(0);
            switch (reader.GetInt64(1))
            {
                case IntegerKind:
                    var number = reader.IsDBNull(2) ? 0L : reader.GetInt64(2);
                    if (number is >= int.MinValue and <= int.MaxValue)
                    {
                        values[key] = PreferenceValue.Of((int)number);
                    }
                    break;
                case TextKind:
                    values[key] = PreferenceValue.Of(reader.IsDBNull(3) ? "" : reader.GetString(3));
                    break;
            }
        }
    }

    /// <summary>The values of a file this process may read but not write (best effort; empty when it cannot).</summary>
    private static Dictionary<string, PreferenceValue> ReadWithoutWriting(string path)
    {
        var values = NewValues();
        if (!File.Exists(path))
        {
            return values;
        }
        try
        {
            // Immutable: no lock and no -shm file, which could not be created beside it.
            var uri = new Uri(path).AbsoluteUri + "?immutable=1";
            using var connection = new SqliteConnection(ConnectionString(uri, SqliteOpenMode.ReadOnly, 1));
            connection.Open();
            if (QuickCheck(connection) == null)
            {
                Load(connection, values);
            }
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException or UriFormatException)
        {
            values.Clear();
        }
        return values;
    }

    /// <summary>Renames the file (and its -wal and -shm) to <c>name.corrupt-yyyyMMddTHHmmssZ</c>; returns the new name.</summary>
    private static string MoveAside(string path)
    {
        var aside = CorruptPathOf(path, DateTime.UtcNow);
        for (var n = 2; File.Exists(aside) || File.Exists(aside + "-wal"); n++)
        {
            aside = CorruptPathOf(path, DateTime.UtcNow) + "-" + n.ToString(CultureInfo.InvariantCulture);
        }
        foreach (var suffix in new[] { "-wal", "-shm" })
        {
            if (File.Exists(path + suffix))
            {
                File.Move(path + suffix, aside + suffix);
            }
        }
        if (File.Exists(path))
        {
            File.Move(path, aside);
        }
        return aside;
    }

    /// <summary>Puts a copy of a readable backup at <paramref name="path"/>; false when there is no usable backup.</summary>
    private static bool TryRestoreBackup(string path, Log log)
    {
        var backup = BackupPathOf(path);
        if (!File.Exists(backup))
        {
            return false;
        }
        var temporary = path + ".restore.tmp";
        try
        {
            using (var connection = new SqliteConnection(ConnectionString(backup, SqliteOpenMode.ReadOnly, 1)))
            {
                connection.Open();
                var check = QuickCheck(connection);
                if (check != null)
                {
                    log.Warning($"The preferences backup {backup} cannot be used either (quick_check: {check}).");
                    return false;
                }
                Load(connection, NewValues());
            }
            File.Copy(backup, temporary, overwrite: true);
            using (var copy = new FileStream(temporary, FileMode.Open, FileAccess.ReadWrite, FileShare.Read))
            {
                copy.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException)
        {
            log.Warning($"The preferences backup {backup} cannot be used either ({Describe(ex)}).");
            TryDelete(temporary);
            return false;
        }

        static string Describe(Exception ex) => StoreWriter.Describe(ex);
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
