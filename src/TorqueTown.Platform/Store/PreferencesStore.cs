using TorqueTown.Platform.Core;

namespace TorqueTown.Platform.Store;

/// <summary>
/// The player's preferences and progress, kept in memory and saved to a SQLite file by a
/// dedicated writer thread.
/// </summary>
/// <remarks>
/// Reads come from memory only. Writes change the memory at once and are gathered into a pending
/// batch (the last value of a key wins); <see cref="EndFrame"/> hands that batch to the writer
/// thread, which commits it in one transaction, so the main thread never waits for the disk.
/// A file that cannot be read, an empty file and a missing one are restored from the newest usable of
/// the two backups beside it; a file that cannot be written leaves the store working in memory for the
/// session (starting from the backup when the file itself gives nothing). One store at a time holds a
/// save: the lock file beside it (<see cref="SaveLock"/>) stays taken until the store is disposed.
/// Every member except the counters is meant to be called from the main thread only.
/// </remarks>
public sealed class PreferencesStore : IPreferences, IDisposable
{
    internal const int DefaultBusyTimeoutSeconds = 2;

    private readonly Log _log;
    private readonly Dictionary<string, PreferenceValue> _values;
    private readonly StoreWriter? _writer;
    private readonly SaveLock? _saveLock;
    private Dictionary<string, PreferenceValue> _pending = new(StringComparer.Ordinal);
    private bool _disposed;
    private bool _warnedWriteAfterDispose;
    private readonly string? _notSavedReason;
    private bool _changedInMemory;

    private PreferencesStore(Log log, Dictionary<string, PreferenceValue> values, StoreWriter? writer, string? filePath, SaveLock? saveLock = null,
        string? savePath = null, string? notSavedReason = null)
    {
        _log = log;
        _values = values;
        _writer = writer;
        _saveLock = saveLock;
        FilePath = filePath;
        SavePath = savePath ?? filePath;
        _notSavedReason = notSavedReason;
    }

    /// <summary>
    /// What <paramref name="path"/> is to the save at <paramref name="savePath"/> (the store itself, its
    /// journal, its lock, a backup, or a temporary copy the store writes and replaces), or null when it is
    /// none of the save's own files. Other programs must never write to these.
    /// </summary>
    /// <remarks>Both are compared as the files they really are, every link followed (see <see cref="SavePaths"/>).</remarks>
    public static string? FileOfSave(string savePath, string path)
    {
        var real = SavePaths.Resolve(path);
        var saveHere = SavePaths.OfSave(savePath);
        // A save that is a link to nothing yet: what SQLite would create at its target is the save's too.
        return SaveFileNamed(saveHere, real) ?? SaveFileNamed(SavePaths.Resolve(saveHere), real);
    }

    private static string? SaveFileNamed(string savePath, string path)
    {
        var comparison = OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase;
        var backup = StoreFile.BackupPathOf(savePath);
        var olderBackup = StoreFile.OlderBackupPathOf(savePath);
        foreach (var (file, what) in new[]
        {
            (savePath, "the progress store"),
            (savePath + "-wal", "the progress store's journal"),
            (savePath + "-shm", "the progress store's journal"),
            (savePath + "-journal", "the progress store's journal"),
            (SaveLock.PathOf(savePath), "the progress store's lock"),
            (backup, "a backup of the progress store"),
            (olderBackup, "a backup of the progress store"),
            (StoreWriter.TemporaryBackupPathOf(backup), "a copy the progress store writes and replaces"),
            (StoreFile.RestoringPathOf(savePath), "a copy the progress store writes and replaces"),
        })
        {
            if (string.Equals(path, file, comparison))
            {
                return what;
            }
        }
        return null;
    }

    /// <summary>
    /// Null when <paramref name="path"/> can be used as a save: nothing there yet, an empty file, a SQLite database
    /// (damaged or not), the default name or a file with the save's backups beside it; else why not, in one line
    /// (a file of someone else's, such as a text given by mistake, which the store would otherwise move aside).
    /// </summary>
    public static string? WhyNotASave(string path) => StoreFile.NotASave(Path.GetFullPath(path));

    /// <summary>The file the values are saved to; null when they live in memory only.</summary>
    public string? FilePath { get; }

    /// <summary>The file the store was opened for, also when it could not be used and the values live in memory; null for a store without one.</summary>
    public string? SavePath { get; }

    /// <summary>
    /// Why progress is not being saved, in a few words, while it is not: the file could not be opened for writing
    /// (the session is kept in memory), or the last commit failed (it is retried). Null while saving works, and
    /// for a store that has no file to save to. Read on the main thread; the text only changes when the problem does.
    /// </summary>
    public string? SaveProblem => _writer != null ? _writer.FailureReason : _notSavedReason;

    /// <summary>
    /// True once changes of this session are known not to have reached the file: the session was kept in memory
    /// and something changed, or the store closed with changes it could not commit. Final after <see cref="Dispose"/>.
    /// </summary>
    public bool ChangesLost => _writer != null ? _writer.UnsavedAtClose : _changedInMemory;

    /// <summary>True when changes are saved to <see cref="FilePath"/>; false for a store kept in memory.</summary>
    public bool IsPersistent => _writer != null;

    /// <summary>How many batches <see cref="EndFrame"/> and <see cref="Flush"/> have handed to the writer thread.</summary>
    public long SubmittedBatches => _writer?.SubmittedBatches ?? 0;

    /// <summary>
    /// How many of the <see cref="SubmittedBatches"/> are committed to the file: every change handed over
    /// in batch number n (counting from 1) is on the disk once this reaches n. Readable from any thread.
    /// </summary>
    public long CommittedBatches => _writer?.CommittedBatches ?? 0;

    /// <summary>How many backups the writer thread has written beside the file. Readable from any thread.</summary>
    public long BackupsWritten => _writer?.BackupsWritten ?? 0;

    /// <summary>True while the last attempt of the writer thread to commit failed (the changes are kept and retried).</summary>
    public bool SaveFailing => _writer?.SaveFailing ?? false;

    /// <summary>
    /// What tells whether the file lost progress a backup holds (the game's own measure of progress); a file that
    /// did never replaces its backups. Without one, only a file with fewer preferences is kept from them.
    /// </summary>
    public IProgressGuard? ProgressGuard
    {
        get => _writer?.Guard;
        set
        {
            if (_writer != null)
            {
                _writer.Guard = value;
            }
        }
    }

    /// <summary>How many keys have been written since the last <see cref="EndFrame"/>.</summary>
    public int PendingChanges => _pending.Count;

    /// <summary>
    /// The store saved in the file at <paramref name="path"/>. Never throws for a bad file or an unwritable
    /// place: a corrupt file is moved aside (and the backup restored), an unwritable one gives a store kept in
    /// memory (<see cref="IsPersistent"/> is false); either way the reason is logged. Throws
    /// <see cref="SaveInUseException"/> when another running copy holds the save.
    /// </summary>
    public static PreferencesStore Open(string path, Log log) => Open(path, log, DefaultBusyTimeoutSeconds);

    /// <summary>The same, with the save's lock already taken (<see cref="SaveLock.Acquire"/>); the store owns it from here on.</summary>
    public static PreferencesStore Open(string path, Log log, SaveLock? saveLock) => Open(path, log, DefaultBusyTimeoutSeconds, saveLock, lockTaken: true);

    internal static PreferencesStore Open(string path, Log log, int busyTimeoutSeconds) =>
        Open(path, log, busyTimeoutSeconds, saveLock: null, lockTaken: false);

    internal static PreferencesStore Open(string path, Log log, int busyTimeoutSeconds, StoreWriter.Options? writerOptions) =>
        Open(path, log, busyTimeoutSeconds, saveLock: null, lockTaken: false, writerOptions);

    private static PreferencesStore Open(string path, Log log, int busyTimeoutSeconds, SaveLock? saveLock, bool lockTaken, StoreWriter.Options? writerOptions = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(log);
        path = RealSavePath(path);
        if (!lockTaken)
        {
            string? full = null;
            try
            {
                full = Path.GetFullPath(path);
            }
            catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
            {
                // Not a path at all: the store explains that and keeps the session in memory.
            }
            saveLock = full == null ? null : SaveLock.Acquire(full, log);
        }
        else if (saveLock != null && saveLock.SavePath != Path.GetFullPath(path))
        {
            throw new ArgumentException($"The lock is for {saveLock.SavePath}, not for {path}.", nameof(saveLock));
        }
        try
        {
            var opened = StoreFile.Open(path, log, busyTimeoutSeconds, saveLock);
            if (opened.Connection == null)
            {
                return new PreferencesStore(log, opened.Values, writer: null, filePath: null, saveLock, opened.Path, opened.Reason ?? "the file cannot be written");
            }
            var writer = new StoreWriter(opened.Connection, opened.Path, log, writerOptions);
            return new PreferencesStore(log, opened.Values, writer, opened.Path, saveLock);
        }
        catch
        {
            saveLock?.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The preferences saved at <paramref name="path"/>, read without creating, repairing or locking anything
    /// (tools reading a save, also while the game runs): a store in memory holding them. When the file is
    /// missing, empty or unreadable, it holds those of the newest usable backup, and the log says so.
    /// </summary>
    public static PreferencesStore ReadOnly(string path, Log log)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(log);
        return new PreferencesStore(log, StoreFile.Read(RealSavePath(path), log), writer: null, filePath: null);
    }

    /// <summary>The save's real file (<see cref="SavePaths.OfSave"/>), or the path as given when it is none the system can name.</summary>
    private static string RealSavePath(string path)
    {
        try
        {
            return SavePaths.OfSave(path);
        }
        catch (Exception ex) when (ex is IOException or ArgumentException or NotSupportedException)
        {
            // Not a path at all, or a loop of links: the store explains that and keeps the session in memory.
            return path;
        }
    }

    /// <summary>A store without any file: nothing is saved.</summary>
    public static PreferencesStore InMemory(Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        return new PreferencesStore(log, new Dictionary<string, PreferenceValue>(StringComparer.Ordinal), writer: null, filePath: null);
    }

    /// <summary><c>$XDG_DATA_HOME/TorqueTown/prefs.db</c>, or <c>~/.local/share/TorqueTown/prefs.db</c> without it.</summary>
    public static string DefaultPath() => DefaultPath(
        Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify));

    internal static string DefaultPath(string? xdgDataHome, string home)
    {
        // A relative XDG_DATA_HOME is invalid and ignored, as an unset or empty one.
        var dataHome = !string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome)
            ? xdgDataHome
            : Path.Combine(home, ".local", "share");
        return Path.Combine(dataHome, "TorqueTown", "prefs.db");
    }

    public int GetInt(string key) =>
        _values.TryGetValue(key, out var value) && value.Kind == PreferenceKind.Integer ? value.Integer : 0;

    public string GetString(string key) =>
        _values.TryGetValue(key, out var value) && value.Kind == PreferenceKind.Text ? value.Text : "";

    /// <summary>True when <paramref name="key"/> is present; <paramref name="value"/> then holds its kind and value.</summary>
    public bool TryGet(string key, out PreferenceValue value) => _values.TryGetValue(key, out value);

    public IReadOnlyList<KeyValuePair<string, PreferenceValue>> Snapshot()
    {
        var list = new List<KeyValuePair<string, PreferenceValue>>(_values);
        list.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        return list;
    }

    public void SetInt(string key, int value) => Set(key, PreferenceValue.Of(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, PreferenceValue.Of(value));
    }

    /// <summary>Raised on every write, in order, whether or not the value changed (tools and tests watch the save order).</summary>
    public event Action<string>? KeyWritten;

    private void Set(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        KeyWritten?.Invoke(key);
        if (_values.TryGetValue(key, out var current) && current == value)
        {
            return;
        }
        _values[key] = value;
        if (_writer == null)
        {
            _changedInMemory = _notSavedReason != null;
            return;
        }
        if (_disposed)
        {
            if (!_warnedWriteAfterDispose)
            {
                _warnedWriteAfterDispose = true;
                _log.Warning($"Preference '{key}' was changed after the store closed; the change will not be saved.");
            }
            return;
        }
        _pending[key] = value;
    }

    /// <summary>
    /// Called at the end of every frame: hands the changes of the frame to the writer thread without
    /// waiting for it. With nothing changed it does nothing.
    /// </summary>
    public void EndFrame()
    {
        if (_pending.Count == 0 || _writer == null)
        {
            return;
        }
        _pending = _writer.Submit(_pending);
    }

    /// <summary>Hands over the pending changes and waits until everything handed over has been committed (or failed to be).</summary>
    public void Flush()
    {
        if (_writer == null || _disposed)
        {
            return;
        }
        EndFrame();
        _writer.Flush();
    }

    /// <summary>Flushes, stops the writer thread (which writes a last backup), closes the file and lets go of the save.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        Flush();
        _disposed = true;
        _writer?.Dispose();
        if (_saveLock != null)
        {
            // A -wal still there (its checkpoint failed) holds changes: the next start must apply it.
            if (!File.Exists(_saveLock.SavePath + "-wal"))
            {
                _saveLock.MarkClosed();
            }
            _saveLock.Dispose();
        }
    }
}
