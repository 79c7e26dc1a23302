using System.Globalization;
using System.Text;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Hosting;

namespace TorqueTown;

/// <summary>
/// What the game does when it fails: an error nothing caught, on any thread, writes <c>crash-TIME.txt</c> beside
/// the log (the version, the system, the error with its stack and the last lines of the log) and ends the game the
/// way quitting does, so the progress is saved. An error of another thread stops the game loop at its next frame
/// and waits for it to finish saving before the process ends.
/// </summary>
internal sealed class CrashReporter
{
    /// <summary>The exit code of a game that stopped because of an error.</summary>
    public const int ExitCode = 5;

    /// <summary>How many of the log's last lines a report quotes.</summary>
    public const int LogLines = 50;

    /// <summary>How long an error of another thread waits for the game loop to save and end.</summary>
    private static readonly TimeSpan LoopGrace = TimeSpan.FromSeconds(60);

    private readonly Log _log;
    private readonly string _folder;
    private readonly string _savePath;
    private readonly object _gate = new();
    private readonly ManualResetEventSlim _finished = new();
    private Exception? _reported;
    private string? _reportPath;
    private GameLoop? _loop;
    private int _loopThread = -1;

    private CrashReporter(Log log, string folder, string savePath)
    {
        _log = log;
        _folder = folder;
        _savePath = savePath;
    }

    /// <summary>Starts watching for errors nothing catches; reports go into <paramref name="folder"/> (the log's).</summary>
    public static CrashReporter Install(Log log, string folder, string savePath)
    {
        var reporter = new CrashReporter(log, folder, savePath);
        AppDomain.CurrentDomain.UnhandledException += reporter.OnUnhandledException;
        return reporter;
    }

    /// <summary>The loop that an error of another thread stops; called on the loop's thread before it runs.</summary>
    public void Watch(GameLoop loop)
    {
        lock (_gate)
        {
            _loop = loop;
            _loopThread = Environment.CurrentManagedThreadId;
        }
    }

    /// <summary>Called once the game has saved and is about to end: a waiting error of another thread may end the process.</summary>
    public void Finished() => _finished.Set();

    /// <summary>The file written for <paramref name="error"/>, written now unless it already was; null when it could not be.</summary>
    public string? Report(Exception error)
    {
        ArgumentNullException.ThrowIfNull(error);
        lock (_gate)
        {
            if (_reported != null && (ReferenceEquals(_reported, error) || ReferenceEquals(_reported, error.InnerException)))
            {
                return _reportPath;
            }
            _reported = error;
            _reportPath = null;
            var now = DateTime.UtcNow;
            var text = Describe(error, now);
            try
            {
                Directory.CreateDirectory(_folder);
                _reportPath = NewFile(now, text);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _log.Warning($"Cannot write the crash report into {_folder}: {ex.Message}");
                try
                {
                    Console.Error.WriteLine(text);
                }
                catch (IOException)
                {
                }
            }
            var where = _reportPath ?? "the console (it could not be written beside the log)";
            _log.Error($"TorqueTown stopped because of an error; the report is at {where}");
            return _reportPath;
        }
    }

    /// <summary>The report's text.</summary>
    private string Describe(Exception error, DateTime utcNow)
    {
        var text = new StringBuilder();
        text.AppendLine("TorqueTown stopped because of an error.");
        text.AppendLine();
        text.AppendLine("Version: " + BuildInfo.Description);
        text.AppendLine("System:  " + BuildInfo.Platform);
        text.AppendLine("Time:    " + utcNow.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture));
        text.AppendLine(string.Create(CultureInfo.InvariantCulture,
            $"Thread:  {Thread.CurrentThread.Name ?? "unnamed"} ({Environment.CurrentManagedThreadId}){(Environment.CurrentManagedThreadId == _loopThread ? ", the game loop's" : "")}"));
        text.AppendLine("Save:    " + _savePath);
        text.AppendLine();
        text.AppendLine("The error:");
        text.AppendLine(error.ToString());
        text.AppendLine();
        var entries = _log.Entries;
        var first = Math.Max(0, entries.Count - LogLines);
        text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"The last {entries.Count - first} lines of the log:"));
        for (var i = first; i < entries.Count; i++)
        {
            var entry = entries[i];
            text.Append(entry.Level switch
            {
                LogLevel.Warning => "[warning] ",
                LogLevel.Error => "[error] ",
                _ => "[info] ",
            });
            text.AppendLine(entry.Message);
        }
        return text.ToString();
    }

    /// <summary>Writes a new file named after the time (never over an earlier report) and returns its path.</summary>
    private string NewFile(DateTime utcNow, string text)
    {
        var stamp = utcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        for (var n = 1; ; n++)
        {
            var name = n == 1 ? $"crash-{stamp}.txt" : string.Create(CultureInfo.InvariantCulture, $"crash-{stamp}-{n}.txt");
            var path = Path.Combine(_folder, name);
            try
            {
                using var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
                using var writer = new StreamWriter(file, new UTF8Encoding(false));
                writer.Write(text);
                writer.Flush();
                file.Flush(flushToDisk: true);
                return path;
            }
            catch (IOException) when (File.Exists(path) && n < 100)
            {
                // Two reports in one second: the next name.
            }
        }
    }

    private void OnUnhandledException(object sender, UnhandledExceptionEventArgs e)
    {
        if (e.ExceptionObject is not Exception error)
        {
            return;
        }
        Report(error);
        GameLoop? loop;
        lock (_gate)
        {
            loop = Environment.CurrentManagedThreadId == _loopThread ? null : _loop;
        }
        if (loop == null)
        {
            // Nothing runs that could save: the runtime ends the process once this returns.
            return;
        }
        // The loop ends with this error at its next frame, saves, and says so; then this process ends.
        // A loop that has just stopped on its own is saving already: the error still ends the game
        // with the crash's exit code once that is done.
        if (!loop.Stopped)
        {
            loop.Fail(error);
        }
        _finished.Wait(LoopGrace);
        Environment.Exit(ExitCode);
    }
}
