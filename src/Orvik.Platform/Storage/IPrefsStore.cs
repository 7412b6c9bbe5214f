namespace Orvik.Platform.Storage;

/// <summary>
/// Key/value preference storage: 32-bit integers, 32-bit floats and strings under text keys.
/// Each key holds one value of one kind; setting a value of another kind replaces it.
/// </summary>
/// <remarks>
/// Getters never throw: a missing key, or a key holding a value of another kind
/// (<see cref="GetInt"/> on a string), returns the default.
/// Setters, <see cref="DeleteKey"/> and <see cref="DeleteAll"/> throw only when the storage really failed
/// (the value was not stored); callers that must not fail, such as ExtendedPrefs, catch that. The game's own store
/// (<see cref="SqlitePrefsStore"/>) never throws for a storage failure: it keeps the value for this run and says so in
/// <see cref="UnsavedReason"/>.
/// When a setter returns, the value is stored (for a durable store: it survives a killed process, unless
/// <see cref="UnsavedReason"/> is set).
/// Null arguments are programming errors, not storage failures: a null key reads as missing and a write under it is
/// ignored with a warning; a null string is stored as the empty string with a warning.
/// </remarks>
public interface IPrefsStore
{
    int GetInt(string key, int defaultValue = 0);

    void SetInt(string key, int value);

    float GetFloat(string key, float defaultValue = 0f);

    void SetFloat(string key, float value);

    string GetString(string key, string defaultValue = "");

    void SetString(string key, string value);

    bool HasKey(string key);

    void DeleteKey(string key);

    void DeleteAll();

    /// <summary>
    /// Null while values are kept for later runs as the store means to (or it never meant to, as a test's store);
    /// otherwise why they are not, for the player to be told: they are still held for this run.
    /// </summary>
    string? UnsavedReason => null;
}
