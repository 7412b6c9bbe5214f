/*
 * Ties a component to a scene object through the owner reference that Attach sets, and forwards
 * names, tags, lookups and messages to it. Until Attach has run, SceneObject, Transform, World,
 * Tag and the Name setter throw, while the lookups, CompareTag and SendMessage quietly give null,
 * an empty array, false or nothing. IsDestroyed is a separate flag: setting it leaves the owner in
 * place.
 */
namespace Orvik.Platform.Engine;

/// <summary>A piece of behaviour or data attached to a scene object.</summary>
public abstract class Component
{
    private SceneObject? owner;

    /// <summary>The object this component belongs to. Set by <see cref="SceneObject.AddComponent{T}()"/>.</summary>
    public SceneObject SceneObject => owner ?? throw new InvalidOperationException(GetType().Name + " is not attached to a scene object.");

    public Transform Transform => SceneObject.Transform;

    /// <summary>The world of this component's object.</summary>
    public World World => SceneObject.World;

    public string Name
    {
        // Uses the type name without an owner, so ToString and log lines work before attachment.
        get => owner?.Name ?? GetType().Name;
        set => SceneObject.Name = value;
    }

    public string Tag
    {
        get => SceneObject.Tag;
        set => SceneObject.Tag = value;
    }

    public bool IsDestroyed { get; internal set; }

    public bool CompareTag(string tag) => owner != null && owner.Tag == tag;

    public T? GetComponent<T>() where T : class => owner?.GetComponent<T>();

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // The null-forgiving mark silences the compiler only: component is null whenever the
        // result is false.
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class => owner?.GetComponents<T>() ?? Array.Empty<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        owner?.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        owner?.GetComponentsInChildren<T>(includeInactive) ?? Array.Empty<T>();

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class =>
        owner?.GetComponentInParent<T>(includeInactive);

    public void SendMessage(string method, object? argument = null) => owner?.SendMessage(method, argument);

    internal void Attach(SceneObject obj) => owner = obj;

    /// <summary>
    /// Null before attachment, where World throws; Behaviour.Enabled relies on this so it can be
    /// set on an unattached behaviour.
    /// </summary>
    internal World? OwnerWorld => owner?.World;

    /// <summary>Implicit null/destroyed test, so that "if (component)" style checks read naturally.</summary>
    public static bool Alive(Component? c) => c != null && !c.IsDestroyed;

    public override string ToString() => Name + " (" + GetType().Name + ")";
}
