namespace TorqueTown.Platform.Core;

/// <summary>The local date-time "now" that the game reads; tests replace it.</summary>
public interface IDateTimeSource
{
    DateTime Now { get; }
}

public sealed class SystemDateTimeSource : IDateTimeSource
{
    public DateTime Now => DateTime.Now;
}

/// <summary>A settable clock for tests and scripted runs.</summary>
public sealed class FixedDateTimeSource : IDateTimeSource
{
    public FixedDateTimeSource(DateTime now)
    {
        Now = now;
    }

    public DateTime Now { get; set; }

    public void Advance(TimeSpan by) => Now += by;
}
