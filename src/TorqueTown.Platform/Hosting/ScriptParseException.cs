namespace TorqueTown.Platform.Hosting;

/// <summary>A script line that could not be understood.</summary>
public sealed class ScriptParseException(int line, string message) : Exception($"script line {line}: {message}")
{
    public int Line { get; } = line;
}
