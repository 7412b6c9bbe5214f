namespace Orvik.Platform.Engine;

/// <summary>
/// Built-in resources by path ("AdsSettings", "Lang/LangData") and template folders ("Cars/...").
/// The content registers them at start-up; the order of a folder is the order of registration.
/// </summary>
public static class Resources
{
    private static readonly Dictionary<string, Func<object>> entries = new(StringComparer.Ordinal);
    private static readonly List<string> order = new();
    private static readonly Dictionary<string, object> loaded = new(StringComparer.Ordinal);

    public static void Register(string path, Func<object> factory)
    {
        if (!entries.ContainsKey(path)) order.Add(path);
        entries[path] = factory;
        loaded.Remove(path);
    }

    public static void Register(string path, object value) => Register(path, () => value);

    public static void RegisterTemplate(string folder, Template template) =>
        Register(folder + "/" + template.Name, template);

    public static bool Contains(string path) => entries.ContainsKey(path);

    /// <summary>The resource at the path, created once; null (with a warning) if missing or of another type.</summary>
    public static T? Load<T>(string path) where T : class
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
    public static T[] LoadAll<T>(string folder) where T : class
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

    public static void Clear()
    {
        entries.Clear();
        order.Clear();
        loaded.Clear();
    }
}
