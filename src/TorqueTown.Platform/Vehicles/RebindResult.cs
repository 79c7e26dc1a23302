using TorqueTown.Platform.Input;

namespace TorqueTown.Platform.Vehicles;

/// <summary>The outcome of a rebinding and, for a swap, the slot that took the old key.</summary>
public readonly record struct RebindResult(RebindOutcome Outcome, DrivingAction OtherAction = DrivingAction.Count, int OtherSlot = -1, Key OtherKey = Key.None);
