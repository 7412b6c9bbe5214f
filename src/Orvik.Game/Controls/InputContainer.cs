using Orvik.Platform.Engine;

namespace Orvik.Game.Controls;

/// <summary>
/// Creates, each time it is enabled, the mobile control template of the stored <see cref="InputType"/> as its child
/// and announces the new <see cref="VehicleMobileInput"/>. Copies made earlier stay.
/// </summary>
public sealed class InputContainer : Behaviour
{
    public delegate void OnMobileInputCreatedDelegate(VehicleMobileInput input);

    /// <summary>A layout and its control template.</summary>
    public sealed class TypedTemplate
    {
        public InputType type;
        public Template? template;
    }

    public List<TypedTemplate> templates = new();

    public event OnMobileInputCreatedDelegate? onMobileInputCreated;

    /// <summary>The copy made at the last enabling, if any.</summary>
    public SceneObject? LastCreated { get; private set; }

    protected override void OnEnable()
    {
        int t = InputManager.CurrentInputType;
        TypedTemplate? entry = null;
        foreach (var e in templates)
        {
            if (e != null && (int)e.type == t && e.template != null) entry = e;
        }
        if (entry == null)
        {
            Log.Error(Name + " : target template is missing for input type " + (InputType)t);
            return;
        }

        // Keep the template's own placement relative to the container, not its world placement.
        var proto = entry.template!.Prototype.Transform;
        var copy = SceneObject.World.Instantiate(entry.template, Transform.TransformPoint(proto.LocalPosition),
            Transform.Rotation * proto.LocalRotation, Transform);
        copy.Transform.LocalPosition = proto.LocalPosition;
        copy.Transform.LocalRotation = proto.LocalRotation;
        copy.Transform.LocalScale = proto.LocalScale;
        LastCreated = copy;

        var input = copy.GetComponentInChildren<VehicleMobileInput>(includeInactive: true);
        if (input == null)
        {
            Log.Warning(Name + " : template " + entry.template.Name + " has no VehicleMobileInput.");
            return;
        }
        var handlers = onMobileInputCreated;
        if (handlers == null) return;
        foreach (OnMobileInputCreatedDelegate h in handlers.GetInvocationList())
        {
            try { h(input); }
            catch (Exception ex) { Log.Error(Name + " : mobile input listener failed: " + ex); }
        }
    }
}
