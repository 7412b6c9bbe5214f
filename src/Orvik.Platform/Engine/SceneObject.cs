/*
 * Ties a transform, components and an active state together as one node of a world's object tree.
 * The constructor registers the object with its world. SetActive and OnParentChanged then go
 * through RefreshActiveInHierarchy, which walks down the tree and has the world refresh behaviours
 * where the effective state changed. Component lookups walk the same tree and skip destroyed
 * components. Messages reach components by reflection, through a method cache shared by all
 * objects.
 */
using System.Buffers;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Orvik.Platform.Engine;

/// <summary>An object in a scene: a name, tag, layer, active state, a transform and components.</summary>
public sealed class SceneObject
{
    /// <summary>
    /// Keyed by runtime type and method name, so the search through a type's methods is not
    /// repeated for each message.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> messageCache = new();

    private readonly List<Component> components = new();
    private bool activeSelf = true;
    private string tag = "Untagged";
    private int layer;

    public SceneObject(string name = "Object", Transform? parent = null)
    {
        Name = name;
        // The parent's world wins over the current one, so a child always starts in the same world
        // and scene as its parent.
        World = parent?.SceneObject.World ?? World.Current ?? throw new InvalidOperationException("Scene objects need a running world.");
        Scene = parent?.SceneObject.Scene ?? World.CreationScene;
        Transform = new Transform();
        Transform.Attach(this);
        // Added directly because AddComponent rejects transforms.
        components.Add(Transform);
        World.Register(this);
        if (parent != null) Transform.SetParent(parent, false);
        else RefreshActiveInHierarchy();
    }

    public string Name { get; set; }

    public World World { get; }

    public Scene Scene { get; internal set; }

    public Transform Transform { get; }

    /// <summary>The template this object was built from, if any.</summary>
    public Template? SourceTemplate { get; internal set; }

    public string Tag
    {
        get => tag;
        set => tag = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    /// <summary>Layer index, 0 to 31.</summary>
    public int Layer
    {
        get => layer;
        // Keeps the low five bits, so 33 becomes 1 and -1 becomes 31.
        set => layer = value & 31;
    }

    public bool ActiveSelf => activeSelf;

    /// <summary>
    /// A cached result, written only by RefreshActiveInHierarchy. After a change to the active
    /// flag, parent, destroyed state or the scene's loaded state, it is stale until that method
    /// runs.
    /// </summary>
    public bool ActiveInHierarchy { get; private set; }

    public bool IsDestroyed { get; internal set; }

    public bool IsPendingDestroy { get; internal set; }

    public IReadOnlyList<Component> Components => components;

    /// <summary>Grows whenever a component is added or removed; lets caches of the list notice.</summary>
    internal int ComponentsVersion { get; private set; }

    public bool CompareTag(string t) => tag == t;

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed) return;
        activeSelf = value;
        RefreshActiveInHierarchy();
    }

    /// <summary>Sets the layer of this object and all its descendants.</summary>
    public void SetLayerRecursively(int value)
    {
        Layer = value;
        foreach (var c in Transform.Children) c.SceneObject.SetLayerRecursively(value);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public T AddComponent<T>(Action<T> configure) where T : Component, new()
    {
        var c = new T();
        // Runs before the component is attached, so the callback can set fields but must not rely
        // on the component having an owner.
        configure(c);
        AddComponent(c);
        return c;
    }

    /// <summary>Attaches an already constructed component (fields set by the caller before it wakes).</summary>
    public Component AddComponent(Component component)
    {
        if (component is Transform) throw new InvalidOperationException("An object has exactly one transform.");
        // Attached and listed before the world is told, so the behaviour already has its object,
        // and can be found on it, when AddBehaviour runs.
        component.Attach(this);
        components.Add(component);
        ComponentsVersion++;
        if (component is Behaviour b) World.AddBehaviour(b);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        // Searches in order of addition, so the first match wins; T may also be an interface.
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed) return t;
        }
        return null;
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed) list.Add(t);
        }
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search of its whole branch, since nothing below it can be
        // active.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        // Depth first: a grandchild under the first child is found before the second child.
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        // One list is passed down the recursion, which avoids an array for each level.
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed) list.Add(t);
        }
        foreach (var child in Transform.Children) child.SceneObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var obj = t.SceneObject;
            // Skips only this level and keeps climbing, because an ancestor can be active while
            // the objects below it are not.
            if (!includeInactive && !obj.ActiveInHierarchy) continue;
            var found = obj.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var t = Transform; t != null; t = t.Parent)
        {
            var obj = t.SceneObject;
            if (!includeInactive && !obj.ActiveInHierarchy) continue;
            list.AddRange(obj.GetComponents<T>());
        }
        return list.ToArray();
    }

    /// <summary>Calls every public or private instance method of that name (no parameter, or one that takes the argument) on this object's components.</summary>
    public bool SendMessage(string method, object? argument = null)
    {
        bool delivered = false;
        // Iterates over a copy, because a called method may add or remove components; those
        // destroyed on the way are skipped by the check below.
        foreach (var c in components.ToArray())
        {
            if (c.IsDestroyed) continue;
            foreach (var m in MessageTargets(c.GetType(), method))
            {
                var ps = m.GetParameters();
                // A method with one parameter is called even when no argument was given, and then
                // receives null.
                object?[]? args = ps.Length == 0 ? null : new[] { argument };
                // An argument of the wrong type moves on to the next candidate, which may be a
                // parameterless method of the same name.
                if (ps.Length == 1 && argument != null && !ps[0].ParameterType.IsInstanceOfType(argument)) continue;
                try
                {
                    m.Invoke(c, args);
                    // Set after the call, so a method that throws is logged but does not count as
                    // delivered.
                    delivered = true;
                }
                catch (TargetInvocationException e)
                {
                    Log.Error(Name + " : " + method + " failed: " + (e.InnerException ?? e));
                }
                // At most one method runs per component, and a failed call does not fall back to
                // another candidate.
                break;
            }
        }
        return delivered;
    }

    /// <summary>Sends the message to this object and all active descendants.</summary>
    public void BroadcastMessage(string method, object? argument = null)
    {
        if (!ActiveInHierarchy) return;
        SendMessage(method, argument);
        // Copied after this object's own message, so children added by its handlers are included
        // and later reparenting does not disturb the loop.
        foreach (var child in Transform.Children.ToArray()) child.SceneObject.BroadcastMessage(method, argument);
    }

    /// <summary>Sends the message to this object and each of its ancestors.</summary>
    public void SendMessageUpwards(string method, object? argument = null)
    {
        // Inactive objects receive the message too. The parent is read after each send, so a
        // handler that reparents its object redirects the climb.
        for (var t = Transform; t != null; t = t.Parent) t.SceneObject.SendMessage(method, argument);
    }

    private static MethodInfo[] MessageTargets(Type type, string method) =>
        messageCache.GetOrAdd((type, method), static key =>
        {
            var (t, name) = key;
            var found = new List<MethodInfo>();
            // Walks up type by type because reflection on a derived type does not return the
            // private methods of its base types.
            for (var cur = t; cur != null && cur != typeof(object); cur = cur.BaseType)
            {
                foreach (var m in cur.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // An override and the method it overrides share a base definition, so only the
                    // most derived one is kept. The sort below is stable, so derived methods also
                    // stay ahead among equal parameter counts.
                    if (m.Name == name && m.GetParameters().Length <= 1 && !found.Any(f => f.GetBaseDefinition() == m.GetBaseDefinition()))
                        found.Add(m);
                }
            }
            // Prefer a method that takes the argument over a parameterless one.
            return found.OrderByDescending(m => m.GetParameters().Length).ToArray();
        });

    internal void OnParentChanged()
    {
        var p = Transform.Parent;
        // The scene is changed first because the refresh below reads its IsLoaded. An object that
        // loses its parent stays in its scene.
        if (p != null && p.SceneObject.Scene != Scene) MoveToScene(p.SceneObject.Scene);
        RefreshActiveInHierarchy();
    }

    internal void MoveToScene(Scene scene)
    {
        Scene = scene;
        foreach (var c in Transform.Children) c.SceneObject.MoveToScene(scene);
    }

    // Over a pooled copy: a child's OnEnable or OnDisable may reparent its siblings.
    private void RefreshChildren()
    {
        var children = Transform.Children;
        int n = children.Count;
        if (n == 0) return;
        // The rented array may be longer than asked for, so the loops run to n and not to its
        // length.
        var buffer = ArrayPool<Transform>.Shared.Rent(n);
        try
        {
            for (int i = 0; i < n; i++) buffer[i] = children[i];
            for (int i = 0; i < n; i++) buffer[i].SceneObject.RefreshActiveInHierarchy();
        }
        finally
        {
            // Cleared even after an exception, so that the shared pool does not keep transforms
            // alive.
            Array.Clear(buffer, 0, n);
            ArrayPool<Transform>.Shared.Return(buffer);
        }
    }

    internal void RefreshActiveInHierarchy()
    {
        var parent = Transform.Parent;
        bool now = activeSelf && !IsDestroyed && Scene.IsLoaded && (parent == null || parent.SceneObject.ActiveInHierarchy);
        bool changed = now != ActiveInHierarchy;
        // Stored before anyone is notified, because the children compute their own state from this
        // value.
        ActiveInHierarchy = now;
        // An unchanged result ends the walk here. Switching a child on under an inactive parent
        // leaves it false, so neither its behaviours nor its children are touched.
        if (changed)
        {
            // Turning on: this object's behaviours wake before its children; turning off: children first.
            if (now) World.RefreshBehaviours(this);
            RefreshChildren();
            if (!now) World.RefreshBehaviours(this);
        }
    }

    internal void RemoveComponent(Component c)
    {
        components.Remove(c);
        ComponentsVersion++;
    }

    // Convenience statics for game code, mirroring the world's finders.

    public static SceneObject? Find(string name) => World.Current?.Find(name);

    public static SceneObject? FindWithTag(string tag) => World.Current?.FindWithTag(tag);

    public static SceneObject[] FindAllWithTag(string tag) => World.Current?.FindAllWithTag(tag) ?? Array.Empty<SceneObject>();

    /// <summary>
    /// Goes to the object's own world, which need not be the current one.
    /// </summary>
    public static void Destroy(SceneObject? obj) => obj?.World.Destroy(obj);

    public static void Destroy(Component? component) => (component?.OwnerWorld ?? World.Current)?.Destroy(component);

    /// <summary>
    /// As in the constructor, the parent's world is preferred to the current one.
    /// </summary>
    public static SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        (parent?.SceneObject.World ?? World.Current ?? throw new InvalidOperationException("No world is running.")).Instantiate(template, position, rotation, parent);

    public override string ToString() => Name;
}
