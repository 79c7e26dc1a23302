using System.Globalization;

namespace TorqueTown.Platform.Core;

public enum LogLevel
{
    Information,
    Warning,
    Error,
}

public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>
/// The engine's diagnostic log: information, warnings and errors go to the console and,
/// once a file is attached, to a log file beside the preferences store. The last entries
/// are kept in memory so tests and tools can read what was said.
/// </summary>
public sealed class Log : IDisposable
{
    private const int KeptEntries = 512;
    private readonly object _gate = new();
    private readonly Queue<LogEntry> _recent = new();
    private TextWriter? _file;

    /// <summary>Where console lines go; null keeps the log quiet on the console (tests).</summary>
    public TextWriter? Console { get; set; }

    /// <summary>The lowest level written to the console; the file and the memory keep everything.</summary>
    public LogLevel ConsoleLevel { get; set; } = LogLevel.Information;

    public string? FilePath { get; private set; }

    public Log(TextWriter? console = null)
    {
        Console = console;
    }

    public static Log ToConsole() => new(System.Console.Error);

    public void Info(string message) => Write(LogLevel.Information, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Entries in the order they were written (the last few hundred).</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_gate)
            {
                return _recent.ToArray();
            }
        }
    }

    public bool Contains(LogLevel level, string text)
    {
        lock (_gate)
        {
            foreach (var entry in _recent)
            {
                if (entry.Level == level && entry.Message.Contains(text, StringComparison.Ordinal))
                {
                    return true;
                }
            }
        }
        return false;
    }

    /// <summary>Appends every later entry to the file at <paramref name="path"/>. Failure to open it is logged, not thrown.</summary>
    public bool AttachFile(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            var writer = new StreamWriter(stream) { AutoFlush = true };
            lock (_gate)
            {
                _file?.Dispose();
                _file = writer;
                FilePath = path;
            }
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Warning($"Cannot write the log file {path}: {ex.Message}");
            return false;
        }
    }

    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message);
        lock (_gate)
        {
            _recent.Enqueue(entry);
            if (_recent.Count > KeptEntries)
            {
                _recent.Dequeue();
            }
            var line = Format(entry);
            if (Console != null && level >= ConsoleLevel)
            {
                Console.WriteLine(line);
            }
            if (_file != null)
            {
                try
                {
                    _file.WriteLine(DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture) + " " + line);
                }
                catch (IOException)
                {
                    _file = null;
                }
            }
        }
    }

    private static string Format(LogEntry entry) => entry.Level switch
    {
        LogLevel.Warning => "[warning] " + entry.Message,
        LogLevel.Error => "[error] " + entry.Message,
        _ => "[info] " + entry.Message,
    };

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}
