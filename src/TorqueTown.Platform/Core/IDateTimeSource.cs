namespace TorqueTown.Platform.Core;

/// <summary>The local date-time "now" that the game reads; tests replace it.</summary>
public interface IDateTimeSource
{
    DateTime Now { get; }
}
