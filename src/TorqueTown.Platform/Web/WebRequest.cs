using TorqueTown.Platform.Core;

namespace TorqueTown.Platform.Web;

/// <summary>
/// A web request running in the background. It completes on a later frame, on the main thread: a routine
/// can wait for it (yield it), then read <see cref="Error"/> and the result. Until then nothing of it changes.
/// </summary>
public abstract class WebRequest : IAsyncOperation
{
    private int _finished;
    private string? _pendingError;
    private int _pendingStatus;

    private protected WebRequest(string url)
    {
        Url = url;
    }

    /// <summary>The address asked for.</summary>
    public string Url { get; }

    /// <summary>True from the frame the request completed in; set on the main thread.</summary>
    public bool IsDone { get; private set; }

    public float Progress => IsDone ? 1 : 0;

    /// <summary>Why the request failed (no connection, no answer in time, too large, not a picture...); null when it did not.</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status of the answer (200 for a file that was read); 0 when there was no answer.</summary>
    public int StatusCode { get; private set; }

    /// <summary>True once the request is done and did not fail.</summary>
    public bool Succeeded => IsDone && Error == null;

    /// <summary>Called once by the worker when the result is ready; the main thread takes it at the next frame.</summary>
    internal void Finish(string? error, int status)
    {
        if (Interlocked.Exchange(ref _finished, 1) != 0)
        {
            return;
        }
        _pendingError = error;
        _pendingStatus = status;
        Volatile.Write(ref _finished, 2);
    }

    /// <summary>On the main thread: makes a finished result visible; false while it is still running.</summary>
    internal bool TryPublish()
    {
        if (Volatile.Read(ref _finished) != 2)
        {
            return false;
        }
        Error = _pendingError;
        StatusCode = _pendingStatus;
        Publish(Error == null);
        IsDone = true;
        return true;
    }

    /// <summary>Moves the worker's result into the public properties.</summary>
    private protected abstract void Publish(bool succeeded);
}
