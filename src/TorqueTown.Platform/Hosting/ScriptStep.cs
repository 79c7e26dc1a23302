namespace TorqueTown.Platform.Hosting;

/// <summary>One step of a script, with its line number for messages.</summary>
public sealed record ScriptStep(int Line, string Verb, string[] Args, string Source);
