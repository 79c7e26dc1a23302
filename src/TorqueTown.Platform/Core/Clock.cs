namespace TorqueTown.Platform.Core;

/// <summary>
/// The engine's clock: game time (scaled, stops at time scale 0), frame time, the fixed physics
/// step, real time since start (unscaled) and the frame counter.
/// </summary>
public sealed class Clock
{
    public const float DefaultFixedStep = 0.02f;

    /// <summary>The longest frame the game advances by; longer frames (a debugger pause, a stall) are clamped.</summary>
    public const float MaximumFrameTime = 1f / 3f;

    private double _time;
    private double _realTime;
    private double _fixedTime;

    /// <summary>Seconds of game time since the game started.</summary>
    public float Time => (float)_time;

    public double TimeAsDouble => _time;

    /// <summary>Duration of the current frame in game time.</summary>
    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    public float FixedDeltaTime { get; set; } = DefaultFixedStep;

    /// <summary>Seconds of real time since the game started, unaffected by the time scale.</summary>
    public float RealTime => (float)_realTime;

    public double RealTimeAsDouble => _realTime;

    /// <summary>Frames started since the game started; the first frame is 1.</summary>
    public int FrameCount { get; private set; }

    private float _timeScale = 1f;

    /// <summary>Multiplies game time; 0 stops the game clock (pause).</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    /// <summary>True while a physics step runs, so DeltaTime reads the fixed step there.</summary>
    public bool InPhysicsStep { get; private set; }

    private float _frameDelta;

    internal void BeginFrame(float realDelta)
    {
        if (realDelta < 0 || float.IsNaN(realDelta))
        {
            realDelta = 0;
        }
        realDelta = Math.Min(realDelta, MaximumFrameTime);
        FrameCount++;
        UnscaledDeltaTime = realDelta;
        _realTime += realDelta;
        _frameDelta = realDelta * _timeScale;
        DeltaTime = _frameDelta;
        _time += _frameDelta;
    }

    /// <summary>How many fixed steps are due this frame (physics catches up with game time).</summary>
    internal int DuePhysicsSteps()
    {
        var steps = 0;
        while (_fixedTime + FixedDeltaTime <= _time + 1e-9 && steps < 8)
        {
            _fixedTime += FixedDeltaTime;
            steps++;
        }
        if (_fixedTime + FixedDeltaTime <= _time)
        {
            // Too far behind: drop the backlog rather than spiral.
            _fixedTime = _time;
        }
        return steps;
    }

    internal void EnterPhysicsStep()
    {
        InPhysicsStep = true;
        DeltaTime = FixedDeltaTime;
    }

    internal void LeavePhysicsStep()
    {
        InPhysicsStep = false;
        DeltaTime = _frameDelta;
    }
}
