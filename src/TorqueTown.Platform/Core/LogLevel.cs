/*
 * Ranks severities in ascending order, which Log's console threshold compares.
 */
namespace TorqueTown.Platform.Core;

public enum LogLevel
{
    Information,
    Warning,
    Error,
}
