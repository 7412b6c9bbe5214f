using System.Numerics;

namespace Orvik.Platform.Engine;

/// <summary>
/// A reusable object description: code that builds the object. Its prototype is built once, asleep in a
/// hidden scene, so its components can be inspected without waking them.
/// </summary>
public sealed class Template
{
    private readonly Func<SceneObject> build;
    private SceneObject? prototype;
    private World? prototypeWorld;

    public Template(string name, Func<SceneObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    /// <summary>An inert copy for reading designer values (for example a car's data holder).</summary>
    public SceneObject Prototype
    {
        get
        {
            var world = World.Current ?? throw new InvalidOperationException("No world is running.");
            if (prototype == null || prototypeWorld != world)
            {
                prototypeWorld = world;
                prototype = world.BuildInScene(world.TemplateScene, this, build);
            }
            return prototype;
        }
    }

    public T? GetComponent<T>() where T : class => Prototype.GetComponent<T>();

    internal SceneObject BuildRaw() => build();

    public SceneObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null) =>
        SceneObject.Instantiate(this, position, rotation, parent);

    public override string ToString() => Name;
}
