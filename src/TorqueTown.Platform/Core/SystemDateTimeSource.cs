/*
 * Reads the machine's local clock anew on each call to Now.
 */
namespace TorqueTown.Platform.Core;

public sealed class SystemDateTimeSource : IDateTimeSource
{
    public DateTime Now => DateTime.Now;
}
