using System.Reflection;
using System.Runtime.InteropServices;

namespace TorqueTown.Platform.Core;

/// <summary>
/// What build of the game this is: the version set once for the whole solution, and the commit it was built
/// from when the build knew it.
/// </summary>
public static class BuildInfo
{
    /// <summary>The version alone, "0.1.0".</summary>
    public static string Version { get; }

    /// <summary>The first 7 digits of the commit built, or null when the build did not know it.</summary>
    public static string? Commit { get; }

    /// <summary>The version with its commit, "0.1.0 (1a2b3c4)", as the player is shown it.</summary>
    public static string Description => Commit == null ? Version : $"{Version} ({Commit})";

    /// <summary>The system the game runs on, for the log and crash reports: "Debian GNU/Linux 12, linux-x64, .NET 10.0.1".</summary>
    public static string Platform => $"{RuntimeInformation.OSDescription}, {RuntimeInformation.RuntimeIdentifier}, {RuntimeInformation.FrameworkDescription}";

    static BuildInfo()
    {
        var stamped = typeof(BuildInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? typeof(BuildInfo).Assembly.GetName().Version?.ToString(3)
            ?? "0.0.0";
        var plus = stamped.IndexOf('+', StringComparison.Ordinal);
        Version = plus < 0 ? stamped : stamped[..plus];
        if (plus >= 0)
        {
            var commit = stamped[(plus + 1)..];
            Commit = commit.Length > 7 ? commit[..7] : commit;
        }
    }
}
