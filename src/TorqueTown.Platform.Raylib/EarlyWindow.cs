using System.Runtime.ExceptionServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace TorqueTown.Platform.Raylib;

/// <summary>
/// The game window, opened hidden on a thread of its own while the caller builds the game: opening a window
/// costs about as long as opening the save, installing the game and loading its first scene, so the two are
/// done at once. The window thread then plays the game (every window and GL call stays on it) and shows the
/// window once it is placed. Where windows must live on the first thread (macOS) nothing is opened early.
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

    private RaylibRenderBackend? _backend;

    private EarlyWindow(string title, Core.Log log)
    {
        Title = title;
        Fonts = FontPreparation.Start();
        _thread = new Thread(() => Open(title, log), StackBytes) { Name = "window", IsBackground = true };
        _thread.Start();
    }

    /// <summary>The window's title.</summary>
    public string Title { get; }

    /// <summary>The game font, rasterized on worker threads meanwhile.</summary>
    public FontPreparation Fonts { get; }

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
        var work = _work.Task.GetAwaiter().GetResult();
        if (work == null)
        {
            _backend?.Dispose();
            CloseWindow();
            return;
        }
        work();
    }

    /// <summary>Runs <paramref name="play"/> on the window thread (the window open and hidden) and waits for it; its error is thrown here.</summary>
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
        _thread.Join();
        error?.Throw();
        return result;
    }

    /// <summary>Closes the window unused.</summary>
    public void Abandon()
    {
        if (_work.TrySetResult(null))
        {
            _opened.Wait();
            _thread.Join();
        }
    }
}
