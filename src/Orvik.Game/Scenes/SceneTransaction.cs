namespace Orvik.Game.Scenes;

/// <summary>
/// The game's key/value table through which a scene hands values to the next one, one per world.
/// It outlives scene loads; nothing clears it but <see cref="Clear"/>. The world's thread only.
/// </summary>
public sealed class SceneTransaction
{
    /// <summary>The current world's table, created empty with its world.</summary>
    public static SceneTransaction Instance => GameContext.Current.Transaction;

    private readonly Dictionary<string, object?> data = new(StringComparer.Ordinal);

    internal SceneTransaction()
    {
    }

    /// <summary>Number of keys held.</summary>
    public int Count => data.Count;

    /// <summary>Stores the value, replacing any earlier value of the key.</summary>
    public void Put(string key, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        data[key] = value;
    }

    /// <summary>The stored value when the key exists and its value is a <typeparamref name="T"/>; otherwise <paramref name="def"/>. The key stays.</summary>
    public T Get<T>(string key, T def) =>
        key is not null && data.TryGetValue(key, out var value) && value is T typed ? typed : def;

    /// <summary>As <see cref="Get{T}"/>, then removes the key (also when its value was of another type).</summary>
    public T Pop<T>(string key, T def)
    {
        var result = Get(key, def);
        Remove(key);
        return result;
    }

    public int GetInt(string key, int def = 0) => Get(key, def);

    public float GetFloat(string key, float def = 0f) => Get(key, def);

    public string GetString(string key, string def = "") => Get(key, def);

    public bool ContainsKey(string key) => key is not null && data.ContainsKey(key);

    /// <summary>Removes the key; true if a value was removed.</summary>
    public bool Remove(string key) => key is not null && data.Remove(key);

    public void Clear() => data.Clear();
}
