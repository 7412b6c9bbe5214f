/*
 * Serves the life-cycle tests as a probe whose hooks write "id.hook" entries and then run whatever
 * action the test attached. Note adds the entry first and calls OnCall second, so a call that
 * throws is still recorded.
 */
using Orvik.Platform.Engine;

namespace Orvik.Platform.Tests.Engine;

/// <summary>A behaviour that writes every life-cycle call into a shared journal.</summary>
public class Recorder : Behaviour
{
    /// <summary>
    /// Starts as a private list; to catch create and enable, the shared one must be assigned in
    /// AddComponent's configure callback.
    /// </summary>
    public List<string> Journal { get; set; } = new();

    public string Id { get; set; } = "r";

    public Action<Recorder>? OnUpdateAction { get; set; }

    public Action<Recorder>? OnStartAction { get; set; }

    /// <summary>Called after every journal entry with the hook's name ("step", "update", ...).</summary>
    public Action<Recorder, string>? OnCall { get; set; }

    private void Note(string what)
    {
        Journal.Add(Id + "." + what);
        OnCall?.Invoke(this, what);
    }

    protected internal override void OnCreate() => Note("create");

    protected internal override void OnEnable() => Note("enable");

    protected internal override void OnStart()
    {
        Note("start");
        // Runs after the entry and after OnCall, so an exception from OnCall skips it.
        OnStartAction?.Invoke(this);
    }

    protected internal override void OnUpdate()
    {
        Note("update");
        OnUpdateAction?.Invoke(this);
    }

    protected internal override void OnPhysicsStep() => Note("step");

    protected internal override void OnAfterUpdate() => Note("after");

    protected internal override void OnDisable() => Note("disable");

    protected internal override void OnDestroy() => Note("destroy");
}
