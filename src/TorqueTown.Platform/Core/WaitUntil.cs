/*
 * Holds a routine's wait condition as a delegate, stored uncalled and fixed at construction.
 */
namespace TorqueTown.Platform.Core;

public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition)
    {
        Condition = condition;
    }

    public Func<bool> Condition { get; }
}
