namespace Orvik.Platform.Storage;

/// <summary>
/// A preference store that lives in memory only: for tests, as the default of <see cref="Prefs.Store"/>, and in place of
/// a preference file that cannot be written (then with <see cref="UnsavedReason"/> set).
/// </summary>
public sealed class MemoryPrefsStore : IPrefsStore
{
    private readonly Dictionary<string, PrefValue> values = new(StringComparer.Ordinal);
    private readonly object gate = new();

    public MemoryPrefsStore()
    {
    }

    /// <summary>A store standing in for one that cannot save: <paramref name="unsavedReason"/> says why.</summary>
    public MemoryPrefsStore(string unsavedReason)
    {
        UnsavedReason = unsavedReason;
    }

    internal MemoryPrefsStore(IEnumerable<KeyValuePair<string, PrefValue>> seed, string unsavedReason)
        : this(unsavedReason)
    {
        foreach (var (key, value) in seed) values[key] = value;
    }

    public string? UnsavedReason { get; }

    /// <summary>Number of keys held.</summary>
    public int Count
    {
        get { lock (gate) return values.Count; }
    }

    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, out var v) && v.Kind == PrefKind.Int ? v.Bits : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, out var v) && v.Kind == PrefKind.Float ? v.AsFloat : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, out var v) && v.Kind == PrefKind.String ? v.Text! : defaultValue;

    public void SetInt(string key, int value) => Set(key, PrefValue.OfInt(value));

    public void SetFloat(string key, float value) => Set(key, PrefValue.OfFloat(value));

    public void SetString(string key, string value) => Set(key, PrefValue.OfString(PrefsArguments.Text(key, value)));

    public bool HasKey(string key)
    {
        if (key is null) return false;
        lock (gate) return values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        if (key is null) return;
        lock (gate) values.Remove(key);
    }

    public void DeleteAll()
    {
        lock (gate) values.Clear();
    }

    private bool TryGet(string key, out PrefValue value)
    {
        if (key is null)
        {
            value = default;
            return false;
        }
        lock (gate) return values.TryGetValue(key, out value);
    }

    private void Set(string key, PrefValue value)
    {
        if (!PrefsArguments.KeyOk(key)) return;
        lock (gate) values[key] = value;
    }
}
