using System.Globalization;

namespace TorqueTown.Platform.Core;

/// <summary>
/// The engine's diagnostic log: information, warnings and errors go to the console and,
/// once a file is attached, to a log file beside the preferences store. The last entries
/// are kept in memory so tests and tools can read what was said.
/// </summary>
/// <remarks>
/// A message longer than <see cref="MaxMessageLength"/> is cut (a damaged value quoted in a warning
/// must not fill the disk), and the file is started again once it passes <see cref="RotateAtBytes"/>,
/// the previous one kept as <c>NAME.1</c>.
/// </remarks>
public sealed class Log : IDisposable
{
    /// <summary>The longest message kept; longer ones are cut and say how long they were.</summary>
    public const int MaxMessageLength = 4000;

    private const int KeptEntries = 512;
    private readonly object _gate = new();
    private readonly Queue<LogEntry> _recent = new();
    private TextWriter? _file;
    private long _fileBytes;
    private bool _rotate;

    /// <summary>Where console lines go; null keeps the log quiet on the console (tests).</summary>
    public TextWriter? Console { get; set; }

    /// <summary>The lowest level written to the console; the file and the memory keep everything.</summary>
    public LogLevel ConsoleLevel { get; set; } = LogLevel.Information;

    public string? FilePath { get; private set; }

    /// <summary>The size at which the attached file is moved to <c>NAME.1</c> and started again.</summary>
    public long RotateAtBytes { get; set; } = 1 << 20;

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

    /// <summary>
    /// Appends every later entry to the file at <paramref name="path"/>, which is moved to <c>NAME.1</c> first
    /// when it is already larger than <see cref="RotateAtBytes"/>. Only the process that owns the save writes
    /// its log. Failure to open it is logged, not thrown.
    /// </summary>
    public bool AttachFile(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
            if (File.Exists(path) && new FileInfo(path).Length >= RotateAtBytes)
            {
                File.Move(path, path + ".1", overwrite: true);
            }
            var writer = OpenFile(path);
            lock (_gate)
            {
                _file?.Dispose();
                _file = writer;
                _fileBytes = writer.BaseStream.Length;
                _rotate = true;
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

    /// <summary>Moves the full file to NAME.1 and starts a new one; when it cannot, goes on appending and stops rotating.</summary>
    private void Rotate(string path)
    {
        _file?.Dispose();
        _file = null;
        try
        {
            File.Move(path, path + ".1", overwrite: true);
            _fileBytes = 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _rotate = false;
        }
        _file = OpenFile(path);
    }

    private static StreamWriter OpenFile(string path)
    {
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        return new StreamWriter(stream) { AutoFlush = true };
    }

    /// <summary>The start of <paramref name="text"/> for quoting in a message: at most <paramref name="max"/> characters, then how long it was.</summary>
    public static string Excerpt(string text, int max)
    {
        ArgumentNullException.ThrowIfNull(text);
        return text.Length <= max
            ? text
            : string.Create(CultureInfo.InvariantCulture, $"{text.AsSpan(0, Math.Max(0, max))}... ({text.Length} characters)");
    }

    public void Write(LogLevel level, string message)
    {
        message ??= "";
        if (message.Length > MaxMessageLength)
        {
            message = string.Create(CultureInfo.InvariantCulture,
                $"{message.AsSpan(0, MaxMessageLength)}... (cut: {message.Length} characters in all)");
        }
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
                try
                {
                    Console.WriteLine(line);
                }
                catch (IOException)
                {
                    // The terminal went away (a hang-up): the file and the memory still get the line.
                    Console = null;
                }
            }
            if (_file != null)
            {
                try
                {
                    var stamped = DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture) + " " + line;
                    _file.WriteLine(stamped);
                    _fileBytes += System.Text.Encoding.UTF8.GetByteCount(stamped) + 1;
                    if (_rotate && _fileBytes >= RotateAtBytes && FilePath != null)
                    {
                        Rotate(FilePath);
                    }
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    _file?.Dispose();
                    _file = null;
                }
            }
        }
    }

    private static string Format(LogEntry entry) => entry.Level switch
    {
        LogLevel.Warning => "[warning] " + OneLine(entry.Message),
        LogLevel.Error => "[error] " + OneLine(entry.Message),
        _ => "[info] " + OneLine(entry.Message),
    };

    /// <summary>
    /// The message as one line of the log: a line break or another control character in it (a value read from
    /// the save, a file name, a server's answer) is written as an escape (\n, \r, \t, \u001b), so no text from
    /// outside can start a line of its own.
    /// </summary>
    public static string OneLine(string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        var first = 0;
        while (first < message.Length && !IsLineControl(message[first]))
        {
            first++;
        }
        if (first == message.Length)
        {
            return message;
        }
        var line = new System.Text.StringBuilder(message.Length + 16);
        line.Append(message, 0, first);
        for (var i = first; i < message.Length; i++)
        {
            var ch = message[i];
            _ = ch switch
            {
                '\n' => line.Append("\\n"),
                '\r' => line.Append("\\r"),
                '\t' => line.Append("\\t"),
                _ when IsLineControl(ch) => line.Append(CultureInfo.InvariantCulture, $"\\u{(int)ch:x4}"),
                _ => line.Append(ch),
            };
        }
        return line.ToString();
    }

    /// <summary>Control characters (NEL too), and the line and paragraph separators some readers break lines at.</summary>
    private static bool IsLineControl(char ch) => char.IsControl(ch) || ch is '\u2028' or '\u2029';

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}
