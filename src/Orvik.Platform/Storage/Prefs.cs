using Orvik.Platform.Engine;

namespace Orvik.Platform.Storage;

/// <summary>
/// The preference storage as the game sees it: static calls forwarded to the current world's
/// <see cref="PrefsSystem"/>. The desktop host sets a <see cref="SqlitePrefsStore"/>; until then (and in
/// tests) values live in a <see cref="MemoryPrefsStore"/>. Same rules as <see cref="IPrefsStore"/>: getters
/// never throw, setters throw only when the storage failed.
/// </summary>
public static class Prefs
{
    // Code running outside any world (tools, world-less tests) gets a store of its own thread.
    [ThreadStatic] private static IPrefsStore? detached;

    /// <summary>The store every call goes to: the current world's, else this thread's. Never null.</summary>
    public static IPrefsStore Store
    {
        get => World.Current?.GetSystem<PrefsSystem>().Store ?? (detached ??= new MemoryPrefsStore());
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (World.Current is { } world) world.GetSystem<PrefsSystem>().Store = value;
            else detached = value;
        }
    }

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);

    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    public static void SetString(string key, string value) => Store.SetString(key, value);

    public static bool HasKey(string key) => Store.HasKey(key);

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    public static void DeleteAll() => Store.DeleteAll();
}
