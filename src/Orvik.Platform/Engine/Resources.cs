/*
 * Forwards static calls to the ResourceRegistry of World.Current, looked up on each call.
 * Registering without a current world throws, while the queries return false, null or an empty
 * array and Clear does nothing.
 */
namespace Orvik.Platform.Engine;

/// <summary>The current world's built-in resources (<see cref="ResourceRegistry"/>), for game code.</summary>
public static class Resources
{
    private static ResourceRegistry Registry =>
        (World.Current ?? throw new InvalidOperationException("No world is running.")).GetSystem<ResourceRegistry>();

    public static void Register(string path, Func<object> factory) => Registry.Register(path, factory);

    /// <summary>
    /// The factory hands back this same instance, so it is shared rather than built on load.
    /// </summary>
    public static void Register(string path, object value) => Register(path, () => value);

    /// <summary>
    /// A template named Taxi in folder Cars is found under Cars/Taxi.
    /// </summary>
    public static void RegisterTemplate(string folder, Template template) =>
        Register(folder + "/" + template.Name, template);

    public static bool Contains(string path) => World.Current?.GetSystem<ResourceRegistry>().Contains(path) ?? false;

    public static T? Load<T>(string path) where T : class => World.Current?.GetSystem<ResourceRegistry>().Load<T>(path);

    public static T[] LoadAll<T>(string folder) where T : class =>
        World.Current?.GetSystem<ResourceRegistry>().LoadAll<T>(folder) ?? Array.Empty<T>();

    public static void Clear() => World.Current?.FindSystem<ResourceRegistry>()?.Clear();
}
