/*
 * Turns callbacks into strings of the form "kind:name", in arrival order, so tests can compare
 * whole sequences or count by prefix.
 */
using Orvik.Platform.Engine;
using Orvik.Platform.Physics;

namespace Orvik.Platform.Tests.Physics;

/// <summary>Records the trigger and collision callbacks its object receives.</summary>
public sealed class Probe : Behaviour
{
    public List<string> Calls { get; } = new();

    /// <summary>
    /// Filled on enter only, so entry n belongs to the nth "hit:" in Calls.
    /// </summary>
    public List<Collision> Collisions { get; } = new();

    public override void OnTriggerEnter(Collider other) => Calls.Add("enter:" + other.Name);

    public override void OnTriggerStay(Collider other) => Calls.Add("stay:" + other.Name);

    public override void OnTriggerExit(Collider other) => Calls.Add("exit:" + other.Name);

    public override void OnCollisionEnter(Collision collision)
    {
        Calls.Add("hit:" + collision.Collider.Name);
        Collisions.Add(collision);
    }

    public override void OnCollisionExit(Collision collision) => Calls.Add("left:" + collision.Collider.Name);

    /// <summary>
    /// Matches by prefix: "enter:" counts enters from any collider, "enter:Zone" just those whose
    /// name begins with Zone.
    /// </summary>
    public int Count(string prefix) => Calls.Count(c => c.StartsWith(prefix, StringComparison.Ordinal));
}
