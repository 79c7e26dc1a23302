namespace TorqueTown.Platform.Core;

/// <summary>An operation that completes on some later frame (a web request, a scene load).</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }

    /// <summary>0 to 1; 1 when done.</summary>
    float Progress { get; }
}
