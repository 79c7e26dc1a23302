using System.Diagnostics;
using Microsoft.Data.Sqlite;
using TorqueTown.Platform.Core;

namespace TorqueTown.Platform.Store;

/// <summary>
/// The thread that owns the preferences connection once the file is open: it commits each handed-over
/// batch in one transaction (the automatic WAL checkpoints run here, inside those commits), keeps a
/// failed batch to retry it, and writes the backups beside the file.
/// </summary>
/// <remarks>
/// Two backup generations are kept: a new backup becomes <c>.bak</c> and the one it replaces <c>.bak2</c>.
/// A store holding fewer preferences than a backup never replaces it (the game never deletes a key, so a
/// smaller store is one that lost progress, or a fresh one); nor does one that the game's
/// <see cref="IProgressGuard"/> says lost progress the backup holds.
/// </remarks>
internal sealed class StoreWriter : IDisposable
{
    /// <summary>How long a failed batch waits for a retry when nothing new arrives.</summary>
    private static readonly TimeSpan RetryDelay = TimeSpan.FromSeconds(2);

    /// <summary>How often backups are written.</summary>
    /// <param name="FlushBackupInterval">A flush writes a backup at most this often.</param>
    /// <param name="PeriodicBackupInterval">Without any flush, a backup is still written this often while the game saves changes.</param>
    internal sealed record Options(TimeSpan FlushBackupInterval, TimeSpan PeriodicBackupInterval)
    {
        public static Options Default { get; } = new(TimeSpan.FromSeconds(30), TimeSpan.FromMinutes(5));
    }

    private readonly Options _options;

    private readonly object _gate = new();
    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _upsert;
    private readonly SqliteParameter _keyParameter;
    private readonly SqliteParameter _kindParameter;
    private readonly SqliteParameter _integerParameter;
    private readonly SqliteParameter _textParameter;
    private readonly string _path;
    private readonly string _backupPath;

    /// <summary>Where a new backup is written before it is renamed over <paramref name="backupPath"/>.</summary>
    internal static string TemporaryBackupPathOf(string backupPath) => backupPath + ".tmp";
    private readonly string _olderBackupPath;
    private readonly Log _log;
    private readonly Thread _thread;

    // Guarded by _gate.
    private Dictionary<string, PreferenceValue> _inbox = new(StringComparer.Ordinal);
    private long _requests;
    private long _attempted;
    private long _submittedBatches;
    private bool _flushRequested;
    private bool _stopRequested;

    // Written by the writer thread only.
    private Dictionary<string, PreferenceValue> _working = new(StringComparer.Ordinal);
    private long _committedBatches;
    private bool _saveFailing;
    private string? _failure;
    private bool _unsavedAtClose;
    private bool _changedSinceBackup;
    private bool _backupFailing;
    private long _lastBackupTimestamp;
    private bool _hasBackedUp;
    private long? _keysInBackups;
    private bool _warnedSmaller;
    private bool _warnedLost;
    private long _backupsWritten;
    private IProgressGuard? _guard;

    // What the two backup generations hold (newest first; null for one that is missing or cannot be read),
    // read when the guard first needs them and kept up to date as backups are written.
    private (Dictionary<string, PreferenceValue>? Newest, Dictionary<string, PreferenceValue>? Older)? _backedUp;

    public StoreWriter(SqliteConnection connection, string path, Log log, Options? options = null)
    {
        _connection = connection;
        _path = path;
        _backupPath = StoreFile.BackupPathOf(path);
        _olderBackupPath = StoreFile.OlderBackupPathOf(path);
        _log = log;
        _options = options ?? Options.Default;
        _upsert = connection.CreateCommand();
        _upsert.CommandText =
            $"INSERT INTO {StoreFile.Table} (key, kind, int_value, text_value) VALUES ($key, $kind, $int, $text) " +
            "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, int_value = excluded.int_value, text_value = excluded.text_value";
        _keyParameter = _upsert.Parameters.Add("$key", SqliteType.Text);
        _kindParameter = _upsert.Parameters.Add("$kind", SqliteType.Integer);
        _integerParameter = _upsert.Parameters.Add("$int", SqliteType.Integer);
        _textParameter = _upsert.Parameters.Add("$text", SqliteType.Text);
        _changedSinceBackup = !File.Exists(_backupPath);
        _lastBackupTimestamp = Stopwatch.GetTimestamp();
        _thread = new Thread(Run) { IsBackground = true, Name = "Preferences writer" };
        _thread.Start();
    }

    /// <summary>The file the writer saves to.</summary>
    public string Path => _path;

    /// <summary>How many backups have been written (readable from any thread).</summary>
    public long BackupsWritten => Interlocked.Read(ref _backupsWritten);

    public long SubmittedBatches => Interlocked.Read(ref _submittedBatches);

    public long CommittedBatches => Interlocked.Read(ref _committedBatches);

    public bool SaveFailing => Volatile.Read(ref _saveFailing);

    /// <summary>Why the last commit failed, while it does; null while saving works (readable from any thread).</summary>
    public string? FailureReason => Volatile.Read(ref _failure);

    /// <summary>True once the writer has closed with changes it could not save (read after <see cref="Dispose"/>).</summary>
    public bool UnsavedAtClose => Volatile.Read(ref _unsavedAtClose);

    /// <summary>What says whether the file lost progress a backup holds; may be set from any thread.</summary>
    public IProgressGuard? Guard
    {
        get => Volatile.Read(ref _guard);
        set => Volatile.Write(ref _guard, value);
    }

    /// <summary>
    /// Takes the batch of the main thread and gives back an empty dictionary for the next one: the two are
    /// swapped when the writer has taken the previous batch, else the newer values are merged into it.
    /// </summary>
    public Dictionary<string, PreferenceValue> Submit(Dictionary<string, PreferenceValue> batch)
    {
        lock (_gate)
        {
            Dictionary<string, PreferenceValue> empty;
            if (_inbox.Count == 0)
            {
                empty = _inbox;
                _inbox = batch;
            }
            else
            {
                foreach (var change in batch)
                {
                    _inbox[change.Key] = change.Value;
                }
                batch.Clear();
                empty = batch;
            }
            Interlocked.Increment(ref _submittedBatches);
            _requests++;
            Monitor.Pulse(_gate);
            return empty;
        }
    }

    /// <summary>Blocks until everything submitted so far has been committed, or its commit has failed.</summary>
    public void Flush()
    {
        lock (_gate)
        {
            var request = ++_requests;
            _flushRequested = true;
            Monitor.Pulse(_gate);
            while (_attempted < request && _thread.IsAlive)
            {
                Monitor.Wait(_gate, 1000);
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_stopRequested)
            {
                return;
            }
            _stopRequested = true;
            Monitor.Pulse(_gate);
        }
        _thread.Join();
    }

    private void Run()
    {
        try
        {
            while (true)
            {
                long target;
                long batches;
                bool flush;
                bool stop;
                lock (_gate)
                {
                    while (_requests == _attempted && !_stopRequested)
                    {
                        if (_working.Count == 0)
                        {
                            Monitor.Wait(_gate);
                        }
                        else if (!Monitor.Wait(_gate, RetryDelay))
                        {
                            break;
                        }
                    }
                    if (_inbox.Count > 0)
                    {
                        if (_working.Count == 0)
                        {
                            (_working, _inbox) = (_inbox, _working);
                        }
                        else
                        {
                            // The kept batch failed earlier: the newer values win.
                            foreach (var change in _inbox)
                            {
                                _working[change.Key] = change.Value;
                            }
                            _inbox.Clear();
                        }
                    }
                    target = _requests;
                    batches = _submittedBatches;
                    flush = _flushRequested;
                    _flushRequested = false;
                    stop = _stopRequested;
                }

                var committed = _working.Count == 0 || Commit();
                lock (_gate)
                {
                    _attempted = target;
                    if (committed)
                    {
                        Interlocked.Exchange(ref _committedBatches, batches);
                    }
                    Monitor.PulseAll(_gate);
                }

                if (committed && _changedSinceBackup && (stop || BackupDue(flush)))
                {
                    Backup();
                }
                if (stop)
                {
                    break;
                }
            }
        }
        catch (Exception ex)
        {
            Volatile.Write(ref _failure, "the game's saving stopped: " + ex.Message.TrimEnd('.'));
            Volatile.Write(ref _saveFailing, true);
            _log.Error($"The preferences writer stopped unexpectedly; progress is kept in memory only: {ex}");
        }
        finally
        {
            Close();
        }
    }

    private bool BackupDue(bool flush)
    {
        var since = Stopwatch.GetElapsedTime(_lastBackupTimestamp);
        return flush
            ? !_hasBackedUp || since >= _options.FlushBackupInterval
            : since >= _options.PeriodicBackupInterval;
    }

    private bool Commit()
    {
        SqliteTransaction? transaction = null;
        try
        {
            transaction = _connection.BeginTransaction();
            _upsert.Transaction = transaction;
            foreach (var change in _working)
            {
                var value = change.Value;
                _keyParameter.Value = change.Key;
                _kindParameter.Value = StoreFile.KindCode(value.Kind);
                _integerParameter.Value = value.Kind == PreferenceKind.Integer ? value.Integer : 0;
                _textParameter.Value = value.Kind == PreferenceKind.Text ? value.Text : "";
                _upsert.ExecuteNonQuery();
            }
            transaction.Commit();
            _working.Clear();
            _changedSinceBackup = true;
            if (_saveFailing)
            {
                Volatile.Write(ref _failure, null);
                Volatile.Write(ref _saveFailing, false);
                _log.Info($"Progress is being saved to {_path} again.");
            }
            return true;
        }
        catch (Exception ex) when (ex is SqliteException or IOException or InvalidOperationException)
        {
            try
            {
                transaction?.Rollback();
            }
            catch (Exception rollbackError) when (rollbackError is SqliteException or InvalidOperationException)
            {
                // The failed statement may already have ended the transaction.
            }
            if (!_saveFailing)
            {
                Volatile.Write(ref _failure, Describe(ex));
                Volatile.Write(ref _saveFailing, true);
                _log.Error($"Cannot save progress to {_path}: {Describe(ex)}; the changes are kept in memory and saving is retried.");
            }
            return false;
        }
        finally
        {
            _upsert.Transaction = null;
            transaction?.Dispose();
        }
    }

    /// <summary>
    /// Writes a consistent copy of the file beside it: to a temporary name first, flushed to the disk; then
    /// the newest backup becomes the older generation and the copy takes its name. A kill at any moment
    /// leaves at least one whole backup (the restore looks at both generations).
    /// </summary>
    private void Backup()
    {
        var temporary = TemporaryBackupPathOf(_backupPath);
        try
        {
            var keys = StoreFile.CountKeys(_connection);
            _keysInBackups ??= Math.Max(StoreFile.CountKeys(_backupPath), StoreFile.CountKeys(_olderBackupPath));
            if (keys < _keysInBackups)
            {
                // Not replaced; tried again at the next occasion (the store may grow back).
                KeepBackups();
                if (!_warnedSmaller)
                {
                    _warnedSmaller = true;
                    _log.Warning($"The preferences backups beside {_path} hold {_keysInBackups} preferences and the file only {keys}; they are kept as they are, not replaced by a smaller copy.");
                }
                return;
            }
            var guard = Guard;
            Dictionary<string, PreferenceValue>? current = null;
            if (guard != null)
            {
                current = StoreFile.LoadAll(_connection);
                _backedUp ??= (StoreFile.ReadBackup(_backupPath), StoreFile.ReadBackup(_olderBackupPath));
                var lost = Lost(guard, _backedUp.Value.Newest, current) ?? Lost(guard, _backedUp.Value.Older, current);
                if (lost != null)
                {
                    KeepBackups();
                    if (!_warnedLost)
                    {
                        _warnedLost = true;
                        _log.Warning($"The preferences backups beside {_path} are kept as they are: the file lost progress they hold ({lost}).");
                    }
                    return;
                }
            }
            File.Delete(temporary);
            using (var vacuum = _connection.CreateCommand())
            {
                vacuum.CommandText = "VACUUM INTO $target";
                vacuum.Parameters.AddWithValue("$target", temporary);
                vacuum.ExecuteNonQuery();
            }
            using (var copy = new FileStream(temporary, FileMode.Open, FileAccess.ReadWrite, FileShare.Read))
            {
                copy.Flush(flushToDisk: true);
            }
            var pushedDown = File.Exists(_backupPath);
            if (pushedDown)
            {
                File.Move(_backupPath, _olderBackupPath, overwrite: true);
            }
            File.Move(temporary, _backupPath, overwrite: true);
            if (_backedUp is { } before)
            {
                _backedUp = current == null ? null : (current, pushedDown ? before.Newest : before.Older);
            }
            _keysInBackups = keys;
            Interlocked.Increment(ref _backupsWritten);
            _changedSinceBackup = false;
            _hasBackedUp = true;
            _lastBackupTimestamp = Stopwatch.GetTimestamp();
            if (_backupFailing)
            {
                _backupFailing = false;
                _log.Info($"The preferences backup {_backupPath} is being written again.");
            }
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException)
        {
            // Retried at the next occasion, not at once.
            _lastBackupTimestamp = Stopwatch.GetTimestamp();
            _hasBackedUp = true;
            _keysInBackups = null;
            _backedUp = null;
            if (!_backupFailing)
            {
                _backupFailing = true;
                _log.Warning($"Cannot write the preferences backup {_backupPath}: {Describe(ex)}");
            }
        }
    }

    /// <summary>A backup that is not replaced this time is tried again at the next occasion, not at once.</summary>
    private void KeepBackups()
    {
        _lastBackupTimestamp = Stopwatch.GetTimestamp();
        _hasBackedUp = true;
    }

    /// <summary>What <paramref name="next"/> lost against a backup that holds preferences; null when nothing.</summary>
    private static string? Lost(IProgressGuard guard, Dictionary<string, PreferenceValue>? backup, Dictionary<string, PreferenceValue> next)
    {
        if (backup is not { Count: > 0 })
        {
            return null;
        }
        try
        {
            return guard.Lost(backup, next);
        }
        catch (Exception ex)
        {
            // A check that fails cannot vouch for the file: the backups stay.
            return "the progress check failed: " + ex.Message.TrimEnd('.');
        }
    }

    private void Close()
    {
        if (_working.Count > 0 || _inbox.Count > 0)
        {
            Volatile.Write(ref _unsavedAtClose, true);
            _log.Error($"{_working.Count + _inbox.Count} changed preferences could not be saved to {_path} before closing.");
        }
        try
        {
            _upsert.Dispose();
            _connection.Dispose();
        }
        catch (Exception ex) when (ex is SqliteException or IOException)
        {
            _log.Warning($"Closing the preferences file {_path} failed: {Describe(ex)}");
        }
    }

    internal static string Describe(Exception ex) => ex is SqliteException sqlite && sqlite.SqliteExtendedErrorCode != sqlite.SqliteErrorCode
        ? $"{sqlite.Message.TrimEnd('.')} (extended code {sqlite.SqliteExtendedErrorCode})"
        : ex.Message.TrimEnd('.');
}
