using System.Runtime.ExceptionServices;
using Raylib_cs;
using TorqueTown.Platform.Services;
using static Raylib_cs.Raylib;

namespace TorqueTown.Platform.Raylib;

/// <summary>
/// The game window, opened hidden on a thread of its own while the caller builds the game: opening a window
/// costs about as long as opening the save, installing the game and loading its first scene, so the two are
/// done at once. Once its renderer is made, and while the game is still being built, the window thread readies
/// the first frame at the quality it is told (<see cref="WarmUp"/>). It then plays the game (every window and GL
/// call stays on it) and shows the window once it is placed. Where windows must live on the first thread (macOS)
/// nothing is opened early.
/// </summary>
internal sealed class EarlyWindow
{
    /// <summary>The size the window opens at before it is placed as the player left it.</summary>
    public const int OpenWidth = 1280;
    public const int OpenHeight = 720;

    /// <summary>Room for the game loop's calls on the window thread (the first thread's default on Linux).</summary>
    private const int StackBytes = 8 << 20;

    private readonly ManualResetEventSlim _opened = new();
    private readonly TaskCompletionSource<Action?> _work = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Thread _thread;
    private readonly ManualResetEventSlim _fontsStarted = new();
    private FontPreparation? _fonts;
    // Set once the quality of the first frame is known, or the game is handed over (or given up).
    private readonly ManualResetEventSlim _wake = new();
    private QualityLevel? _warmFor;
    // Set once the window thread readied the first frame, or will not.
    private readonly ManualResetEventSlim _warmed = new();
    private readonly ManualResetEventSlim _played = new();

    private RaylibRenderBackend? _backend;

    private EarlyWindow(string title, Core.Log log)
    {
        Title = title;
        // The window first: opening it takes longest. The font's workers start right after it.
        _thread = new Thread(() => Open(title, log), StackBytes) { Name = "window", IsBackground = true };
        _thread.Start();
        try
        {
            _fonts = FontPreparation.Start();
        }
        finally
        {
            _fontsStarted.Set();
        }
    }

    /// <summary>The window's title.</summary>
    public string Title { get; }

    /// <summary>The game font, rasterized on worker threads meanwhile.</summary>
    public FontPreparation Fonts
    {
        get
        {
            _fontsStarted.Wait();
            return _fonts ?? throw new InvalidOperationException("The game font's preparation did not start.");
        }
    }

    /// <summary>False when the display refused the window (known once <see cref="Run"/> waited for it).</summary>
    public bool Ready { get; private set; }

    public static bool Supported => !OperatingSystem.IsMacOS() && !OperatingSystem.IsIOS();

    public static EarlyWindow Start(string title, Core.Log log) => new(title, log);

    /// <summary>The renderer made as soon as the window opened (on the window thread); null once taken.</summary>
    public RaylibRenderBackend? TakeBackend()
    {
        var backend = _backend;
        _backend = null;
        return backend;
    }

    private void Open(string title, Core.Log log)
    {
        try
        {
            SetTraceLogLevel(TraceLogLevel.Warning);
            SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow | ConfigFlags.HiddenWindow);
            InitWindow(OpenWidth, OpenHeight, title);
            Ready = IsWindowReady();
        }
        finally
        {
            _opened.Set();
        }
        if (!Ready)
        {
            _warmed.Set();
            return;
        }
        try
        {
            // While the game is still being built: the shaders compiled and the font uploaded.
            _backend = new RaylibRenderBackend(log, Fonts);
        }
        catch (Exception ex)
        {
            // Made again, and failing there for the game to see, when the game starts.
            log.Warning("The window's renderer could not be prepared early: " + ex.Message);
        }
        if (_backend != null)
        {
            // While the game is still being built and its quality is known: the first frame's GL work done ahead.
            _wake.Wait();
            if (!_work.Task.IsCompleted && Volatile.Read(ref _warmFor) is { } quality)
            {
                try
                {
                    _backend.WarmUp(quality, () => _work.Task.IsCompleted);
                    log.Info($"The window readied the first frame at {quality.Name} quality while the game was built.");
                }
                catch (Exception ex)
                {
                    log.Warning("The window could not ready its first frame early: " + ex.Message);
                }
            }
        }
        _warmed.Set();
        var work = _work.Task.GetAwaiter().GetResult();
        if (work == null)
        {
            _backend?.Dispose();
            CloseWindow();
            return;
        }
        try
        {
            work();
        }
        finally
        {
            // The game has ended: the caller goes on (saving the progress) while the window closes here.
            _played.Set();
        }
        CloseWindow();
    }

    /// <summary>Has the window thread ready the first frame at <paramref name="quality"/> while it waits for the game (only while it waits).</summary>
    public void WarmUp(QualityLevel quality)
    {
        Volatile.Write(ref _warmFor, quality);
        _wake.Set();
    }

    /// <summary>Waits until the window thread readied the first frame, or found it would not (no window, no quality given).</summary>
    public void WaitForWarmUp()
    {
        if (Volatile.Read(ref _warmFor) != null)
        {
            _warmed.Wait();
        }
    }

    /// <summary>
    /// Runs <paramref name="play"/> on the window thread (the window open and hidden) and waits for it; its error is
    /// thrown here. The window is closed on its thread after that, meanwhile: <see cref="WaitClosed"/> waits for it.
    /// </summary>
    public T Run<T>(Func<EarlyWindow, T> play, T notOpened)
    {
        _opened.Wait();
        if (!Ready)
        {
            return notOpened;
        }
        var result = notOpened;
        ExceptionDispatchInfo? error = null;
        _work.SetResult(() =>
        {
            try
            {
                result = play(this);
            }
            catch (Exception ex)
            {
                error = ExceptionDispatchInfo.Capture(ex);
            }
        });
        _wake.Set();
        _played.Wait();
        error?.Throw();
        return result;
    }

    /// <summary>Waits until the window is closed and its thread has ended.</summary>
    public void WaitClosed() => _thread.Join();

    /// <summary>Closes the window unused.</summary>
    public void Abandon()
    {
        if (_work.TrySetResult(null))
        {
            _wake.Set();
            _opened.Wait();
            _thread.Join();
        }
    }
}
