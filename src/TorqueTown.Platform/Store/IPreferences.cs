namespace TorqueTown.Platform.Store;

/// <summary>What a stored preference holds: a 32-bit integer or a text.</summary>
public enum PreferenceKind
{
    Integer,
    Text,
}

public readonly record struct PreferenceValue(PreferenceKind Kind, int Integer, string Text)
{
    public static PreferenceValue Of(int value) => new(PreferenceKind.Integer, value, "");

    public static PreferenceValue Of(string value) => new(PreferenceKind.Text, 0, value);

    public override string ToString() => Kind == PreferenceKind.Integer
        ? Integer.ToString(System.Globalization.CultureInfo.InvariantCulture)
        : Text;
}

/// <summary>
/// The persistent key-value preferences store. Reads never fail: a missing key reads as 0 or
/// as the empty text, and so does a key holding the other kind of value.
/// </summary>
public interface IPreferences
{
    int GetInt(string key);

    string GetString(string key);

    void SetInt(string key, int value);

    void SetString(string key, string value);

    /// <summary>Every key with its value, in ordinal key order.</summary>
    IReadOnlyList<KeyValuePair<string, PreferenceValue>> Snapshot();

    /// <summary>True when <paramref name="key"/> is stored; <paramref name="value"/> then holds its kind and value.</summary>
    bool TryGet(string key, out PreferenceValue value);
}
