using System.Collections;
using Orvik.Platform.Physics;

namespace Orvik.Platform.Engine;

/// <summary>
/// A component with a life cycle. Order for one behaviour: OnCreate (once, when its object is first
/// active), OnEnable, OnStart (once, before its first frame or physics step), then every frame
/// OnInput, OnPhysicsStep (zero or more times), OnUpdate, OnAfterUpdate; OnDisable when it or its object turns
/// off; OnDestroy once at the end of the frame it was destroyed in.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;
    internal bool created;
    internal bool started;
    internal bool isOn;
    internal bool startQueued;
    internal ComponentFlags flags;
    internal readonly List<Routine> routines = new();

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            OwnerWorld?.RefreshBehaviour(this);
        }
    }

    /// <summary>
    /// Routines normally stop when their behaviour turns off; a host of other objects' routines keeps them,
    /// paused until it is on again.
    /// </summary>
    protected virtual bool KeepsRoutinesWhenOff => false;

    internal bool KeepsRoutines => KeepsRoutinesWhenOff;

    /// <summary>True while the behaviour is enabled and its object is active in a loaded scene.</summary>
    public bool IsActiveAndEnabled => isOn;

    protected internal virtual void OnCreate() { }

    protected internal virtual void OnEnable() { }

    protected internal virtual void OnStart() { }

    /// <summary>
    /// Every frame right after the input is latched and before the physics steps: read the player's input
    /// here so that it acts on the car or walker in the same frame.
    /// </summary>
    protected internal virtual void OnInput() { }

    protected internal virtual void OnUpdate() { }

    protected internal virtual void OnPhysicsStep() { }

    protected internal virtual void OnAfterUpdate() { }

    protected internal virtual void OnDisable() { }

    protected internal virtual void OnDestroy() { }

    public virtual void OnTriggerEnter(Collider other) { }

    public virtual void OnTriggerStay(Collider other) { }

    public virtual void OnTriggerExit(Collider other) { }

    public virtual void OnCollisionEnter(Collision collision) { }

    public virtual void OnCollisionExit(Collision collision) { }

    /// <summary>Starts a timed routine. It runs at once up to its first yield and is stopped when this behaviour turns off.</summary>
    public Routine StartRoutine(IEnumerator body)
    {
        var world = OwnerWorld ?? World.Current ?? throw new InvalidOperationException("No world is running.");
        if (!isOn)
        {
            Log.Warning(Name + " : routine not started because the behaviour is inactive.");
            var dead = new Routine(this, body);
            dead.Finish();
            return dead;
        }
        var routine = new Routine(this, body);
        routines.Add(routine);
        world.Routines.Start(routine);
        return routine;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine == null) return;
        routine.Finish();
        routines.Remove(routine);
    }

    public void StopAllRoutines()
    {
        foreach (var r in routines.ToArray()) r.Finish();
        routines.Clear();
    }

    /// <summary>Calls <paramref name="action"/> after <paramref name="delaySeconds"/> of game time, unless stopped first.</summary>
    public Routine Invoke(Action action, float delaySeconds) => StartRoutine(InvokeLater(action, delaySeconds));

    private static IEnumerator InvokeLater(Action action, float delaySeconds)
    {
        yield return new WaitSeconds(delaySeconds);
        action();
    }
}
