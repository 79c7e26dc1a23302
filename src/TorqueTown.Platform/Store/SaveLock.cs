using System.Text;
using TorqueTown.Platform.Core;

namespace TorqueTown.Platform.Store;

/// <summary>Thrown when another running game (or tool) holds the save that was asked for.</summary>
public sealed class SaveInUseException(string savePath)
    : IOException($"The save {savePath} is in use by another running copy of the game.")
{
    public string SavePath { get; } = savePath;
}

/// <summary>
/// One running game per save: a lock file beside the save (<c>prefs.db.lock</c>) opened without sharing
/// for as long as the store is open. The system lets go of it when the process ends, however it ends, so
/// the file left behind by a killed game never blocks the next start.
/// </summary>
/// <remarks>
/// The file also tells the next session how the last one on this save ended: "closed" once its file was
/// closed with nothing left in a -wal beside it, "open" while it runs (and so after a kill or a crash).
/// A -wal found beside a save whose last session closed cleanly was not left by this game.
/// </remarks>
public sealed class SaveLock : IDisposable
{
    private const string Header = "TorqueTown save lock";
    private const int MaxRecordBytes = 4096;

    /// <summary>How the previous session on a save ended, as its lock file tells.</summary>
    internal enum Ending
    {
        /// <summary>No record (no lock file yet, or one this game did not write).</summary>
        Unknown,

        /// <summary>Still open when it ended: killed, crashed, or its -wal could not be emptied.</summary>
        Open,

        /// <summary>Closed, with no -wal left beside the save.</summary>
        Closed,
    }

    private FileStream? _file;

    private SaveLock(string savePath, FileStream file, Ending previous)
    {
        SavePath = savePath;
        _file = file;
        Previous = previous;
    }

    /// <summary>The save this lock is for (a full path).</summary>
    public string SavePath { get; }

    /// <summary>The lock file beside the save.</summary>
    public string LockPath => PathOf(SavePath);

    internal Ending Previous { get; }

    public static string PathOf(string savePath) => savePath + ".lock";

    /// <summary>
    /// Takes the save at <paramref name="savePath"/> for this process. Throws <see cref="SaveInUseException"/>
    /// when another process (or another store in this one) holds it; returns null, with the reason logged,
    /// when no lock file can be made there (a place that cannot be written, where nothing is saved either).
    /// Throws <see cref="UnsafePathException"/> when the lock file is a link (or not a plain file): the game
    /// writes through neither.
    /// </summary>
    public static SaveLock? Acquire(string savePath, Log log)
    {
        ArgumentNullException.ThrowIfNull(savePath);
        ArgumentNullException.ThrowIfNull(log);
        // The real file is locked: a link to the save, or a linked folder on the way, is the same save.
        string full;
        try
        {
            full = SavePaths.OfSave(savePath);
        }
        catch (IOException ex)
        {
            log.Warning($"Cannot take the lock of the save {savePath} ({ex.Message.TrimEnd('.')}); another copy of the game is not kept from this save.");
            return null;
        }
        var path = PathOf(full);
        FileStream file;
        try
        {
            var directory = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(directory))
            {
                Directory.CreateDirectory(directory);
            }
            // Never through a link: a lock file that is one would have its target written over.
            file = SavePaths.OpenExclusiveNoFollow(path);
        }
        catch (UnsafePathException)
        {
            throw;
        }
        catch (IOException ex) when (IsSharingViolation(ex))
        {
            throw new SaveInUseException(full);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Warning($"Cannot take the lock file {path} ({ex.Message.TrimEnd('.')}); another copy of the game is not kept from this save.");
            return null;
        }
        var previous = ReadRecord(file);
        return new SaveLock(full, file, previous);
    }

    private static bool IsSharingViolation(IOException ex) => OperatingSystem.IsWindows()
        // ERROR_SHARING_VIOLATION and ERROR_LOCK_VIOLATION.
        ? (ex.HResult & 0xFFFF) is 32 or 33
        // EWOULDBLOCK from flock: 11 on Linux, 35 on macOS and the BSDs.
        : ex.HResult is 11 or 35;

    private static Ending ReadRecord(FileStream file)
    {
        try
        {
            var length = (int)Math.Min(file.Length, MaxRecordBytes);
            var bytes = new byte[length];
            file.Position = 0;
            file.ReadExactly(bytes);
            var lines = Encoding.UTF8.GetString(bytes).Split('\n', StringSplitOptions.TrimEntries);
            if (lines.Length < 2 || lines[0] != Header)
            {
                return Ending.Unknown;
            }
            foreach (var line in lines)
            {
                switch (line)
                {
                    case "state open":
                        return Ending.Open;
                    case "state closed":
                        return Ending.Closed;
                }
            }
        }
        catch (IOException)
        {
            // Unreadable: no record.
        }
        return Ending.Unknown;
    }

    /// <summary>Records that a session has the save open (written through to the disk before the save is touched).</summary>
    internal void MarkOpen() => Write("open", flushToDisk: true);

    /// <summary>Records that the session closed the save and left no -wal beside it.</summary>
    internal void MarkClosed() => Write("closed", flushToDisk: false);

    private void Write(string state, bool flushToDisk)
    {
        var file = _file;
        if (file == null)
        {
            return;
        }
        try
        {
            var text = $"{Header}\nprocess {Environment.ProcessId}\nstate {state}\n";
            file.SetLength(0);
            file.Position = 0;
            file.Write(Encoding.UTF8.GetBytes(text));
            file.Flush(flushToDisk);
        }
        catch (IOException)
        {
            // The record is a hint for the next start; the lock itself holds without it.
        }
    }

    /// <summary>Lets go of the save.</summary>
    public void Dispose()
    {
        var file = Interlocked.Exchange(ref _file, null);
        file?.Dispose();
    }
}
