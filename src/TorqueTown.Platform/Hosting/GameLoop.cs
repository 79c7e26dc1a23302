using System.Runtime.ExceptionServices;
using TorqueTown.Platform.Core;

namespace TorqueTown.Platform.Hosting;

/// <summary>
/// The frame loop shared by the window and headless hosts: scripted steps before and after each
/// frame, the frame itself, and the conditions to stop (a frame limit, a quit, a failed script).
/// </summary>
public sealed class GameLoop
{
    private readonly Engine _engine;
    private int _framesRun;
    private Exception? _failure;

    public GameLoop(Engine engine, ScriptRunner? script = null, int? maxFrames = null)
    {
        _engine = engine;
        Script = script;
        MaxFrames = maxFrames;
    }

    public ScriptRunner? Script { get; }

    public int? MaxFrames { get; }

    public int FramesRun => _framesRun;

    /// <summary>The exit code once the loop has stopped: 0, the quit code, or 1 for a failed script.</summary>
    public int ExitCode { get; private set; }

    public bool Stopped { get; private set; }

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/>; false once the game should end.</summary>
    public bool Step(float deltaSeconds)
    {
        if (Stopped)
        {
            return false;
        }
        if (Volatile.Read(ref _failure) is { } failure)
        {
            Stopped = true;
            ExceptionDispatchInfo.Throw(failure);
        }
        Script?.BeforeFrame(_engine);
        _engine.RunFrame(deltaSeconds);
        _framesRun++;
        Script?.AfterFrame(_engine);
        if (Script is { Failed: true })
        {
            return Stop(1);
        }
        if (Script is { QuitRequested: true } || _engine.QuitRequested)
        {
            return Stop(_engine.QuitRequested ? _engine.QuitCode : 0);
        }
        if (MaxFrames is { } max && _framesRun >= max)
        {
            return Stop(0);
        }
        return true;
    }

    /// <summary>
    /// Ends the loop with <paramref name="error"/> of another thread: the next <see cref="Step"/> throws it on the
    /// loop's own thread, so the game stops there as it would for an error of its own. The first error wins.
    /// </summary>
    public void Fail(Exception error)
    {
        ArgumentNullException.ThrowIfNull(error);
        Interlocked.CompareExchange(ref _failure, error, null);
    }

    /// <summary>True when the frame about to run is the last one (the window host saves its screenshot then).</summary>
    public bool IsLastFrame => MaxFrames is { } max && _framesRun + 1 >= max;

    private bool Stop(int code)
    {
        Stopped = true;
        ExitCode = code;
        return false;
    }
}
