namespace TorqueTown.Platform.Store;

/// <summary>
/// Says whether a state of the save lost progress that a backup holds. The store knows nothing of the game's
/// keys: the game hands it one of these when it is installed, and a state that lost progress never replaces a
/// backup (whatever its number of keys).
/// </summary>
/// <remarks>Called on the store's writer thread, with snapshots it owns: it must not touch the engine.</remarks>
public interface IProgressGuard
{
    /// <summary>Null when <paramref name="next"/> may replace <paramref name="backup"/>; else what it lost, in a few words.</summary>
    string? Lost(IReadOnlyDictionary<string, PreferenceValue> backup, IReadOnlyDictionary<string, PreferenceValue> next);
}
