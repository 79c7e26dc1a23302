namespace TorqueTown.Platform.Core;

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
