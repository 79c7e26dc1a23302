namespace TorqueTown.Platform.Animation;

/// <summary>An event inside a clip: at its time the animator calls the named operation on its object's components.</summary>
public readonly record struct ClipEvent(float Time, string Operation);
