namespace Orvik.Platform.Engine;

/// <summary>
/// A world's built-in resources by path ("AdsSettings", "Lang/LangData") and template folders ("Cars/...").
/// The content registers them at start-up; the order of a folder is the order of registration.
/// </summary>
public sealed class ResourceRegistry : WorldSystem
{
    private readonly Dictionary<string, Func<object>> entries = new(StringComparer.Ordinal);
    private readonly List<string> order = new();
    private readonly Dictionary<string, object> loaded = new(StringComparer.Ordinal);

    public ResourceRegistry(World world) : base(world) { }

    public void Register(string path, Func<object> factory)
    {
        if (!entries.ContainsKey(path)) order.Add(path);
        entries[path] = factory;
        loaded.Remove(path);
    }

    public bool Contains(string path) => entries.ContainsKey(path);

    /// <summary>The resource at the path, created once; null (with a warning) if missing or of another type.</summary>
    public T? Load<T>(string path) where T : class
    {
        if (!loaded.TryGetValue(path, out var value))
        {
            if (!entries.TryGetValue(path, out var factory)) return null;
            value = factory();
            loaded[path] = value;
        }
        if (value is T t) return t;
        Log.Warning("Resource " + path + " is not a " + typeof(T).Name);
        return null;
    }

    /// <summary>Every resource directly or indirectly inside the folder, in registration order.</summary>
    public T[] LoadAll<T>(string folder) where T : class
    {
        string prefix = folder.TrimEnd('/') + "/";
        var list = new List<T>();
        foreach (var path in order)
        {
            if (!path.StartsWith(prefix, StringComparison.Ordinal)) continue;
            if (Load<object>(path) is T t) list.Add(t);
        }
        return list.ToArray();
    }

    public void Clear()
    {
        entries.Clear();
        order.Clear();
        loaded.Clear();
    }
}
