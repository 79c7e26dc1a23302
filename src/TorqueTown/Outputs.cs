using TorqueTown.Platform.Store;

namespace TorqueTown;

/// <summary>
/// The files the player asks the game to write (screenshots, the sound): never one of the save's own files or
/// the log, by whatever path or link they are named, and never a pipe, a device or a socket, which could
/// hold the game up for good.
/// </summary>
internal static class Outputs
{
    /// <summary>The log's real path beside the save at <paramref name="storePath"/> (already a real path).</summary>
    public static string LogPathOf(string storePath)
    {
        var logPath = Path.Combine(Path.GetDirectoryName(storePath) ?? ".", "TorqueTown.log");
        try
        {
            return SavePaths.Resolve(logPath);
        }
        catch (IOException)
        {
            return logPath;
        }
    }

    /// <summary>Why the game must not write to <paramref name="path"/>, in a few words; null when it may.</summary>
    public static string? Refusal(string path, string storePath, string logPath)
    {
        string real;
        try
        {
            real = SavePaths.Resolve(path);
        }
        catch (Exception ex) when (ex is IOException or ArgumentException or NotSupportedException)
        {
            return ex.Message.TrimEnd('.');
        }
        var comparison = OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase;
        if (string.Equals(real, logPath, comparison) || string.Equals(real, logPath + ".1", comparison))
        {
            return "that is the game's log";
        }
        if (PreferencesStore.FileOfSave(storePath, real) is { } what)
        {
            return "that is " + what;
        }
        return SavePaths.SpecialFileKind(real) is { } kind ? $"that is {kind}, not a file" : null;
    }
}
