/*
 * Finds the trigger overlaps of kinematic bodies and turns the pairs gathered in a step into calls
 * on contact listeners and behaviours. RecordKinematicTriggers scans the bodies that are due and
 * records their overlaps in the tracker that DeliverTriggers reads. ReportContacts and
 * DeliverCollisions read the contact tracker, so its Collect must have run for the step. Triggers
 * and collisions both reach behaviours through Notify, first on the collider's own object, then on
 * its body's object.
 */
using System.Buffers;
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Orvik.Platform.Engine;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Orvik.Platform.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Notify appends these names to the hook in its log text, so "OnTrigger" and Enter read as
    /// OnTriggerEnter.
    /// </summary>
    private enum ContactCall
    {
        Enter,
        Stay,
        Exit,
    }

    /// <summary>Steps between two scans of a kinematic body that stands still (for changes a pose does not show).</summary>
    private const int StillScanInterval = 8;

    /// <summary>
    /// The simulation does not test kinematic bodies against static or other kinematic ones, so their
    /// trigger overlaps (a walking character entering a zone) are found here. A kinematic body standing where the last
    /// scan found it keeps its pairs without a scan, unless a static moved across it or was built on it; it is scanned
    /// again every few steps all the same.
    /// </summary>
    private void RecordKinematicTriggers()
    {
        // Must come before the loop, which reads ScanDue. MovedBox covers the old and the new
        // place, so a body the static has left is scanned again too.
        foreach (var p in staticGroups.Moved) MarkKinematicsIn(p.MovedBox);
        staticGroups.ClearMoved();
        long step = World.Time.PhysicsStepCount;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb.Body;
            if (body == null || !rb.IsKinematic) continue;
            Vector3 position = body.Position;
            Quaternion rotation = body.Orientation;
            // Adding the index spreads the regular scans over the steps: body 3 gets its turn at
            // steps 5, 13 and 21. The pose comparison is exact, so the smallest movement also
            // makes a scan due.
            bool due = rb.ScanDue || (i + step) % StillScanInterval == 0 ||
                       position != rb.ScannedPosition || rotation != rb.ScannedRotation;
            rb.Still = !due;
            if (!due) continue;
            rb.ScanDue = false;
            rb.ScannedPosition = position;
            rb.ScannedRotation = rotation;
            ScanKinematic(rb, body);
        }
        candidates.Clear();
    }

    private void MarkKinematicsIn(JBoundingBox box)
    {
        // The candidate list is shared scratch; without clearing, hits of an earlier query would
        // be marked as well.
        candidates.Clear();
        sim.DynamicTree.Query(candidates, box);
        foreach (var c in candidates)
        {
            if (c is RigidBodyShape { RigidBody: { MotionType: MotionType.Kinematic, Tag: Rigidbody rb } }) rb.ScanDue = true;
        }
    }

    private void ScanKinematic(Rigidbody rb, JBody body)
    {
        foreach (var own in rb.OwnedProxies)
        {
            foreach (var shape in own.Shapes)
            {
                candidates.Clear();
                var box = shape.WorldBoundingBox;
                sim.DynamicTree.Query(candidates, box);
                foreach (var c in candidates)
                {
                    if (c is not RigidBodyShape other || Resolve(c) is not { } op || op == own) continue;
                    // Exactly one of the two must be a trigger: two solids or two triggers make no
                    // pair here.
                    if (own.IsTrigger == op.IsTrigger || !filter.LayersCollide(own, op)) continue;
                    var host = other.RigidBody;
                    // Dynamic bodies are left out because the simulation tests those against
                    // kinematic ones itself.
                    if (host == null || host.MotionType == MotionType.Dynamic) continue;
                    JQuaternion qa = body.Orientation, qb = host.Orientation;
                    JVector pa = body.Position, pb = host.Position;
                    // The tree only compared bounding boxes; this tests the real shapes at their
                    // bodies' poses. One pair can arrive here repeatedly, through several shapes
                    // or from both sides when both bodies are kinematic.
                    if (NarrowPhase.Overlap(shape, other, qa, qb, pa, pb)) triggers.RecordOnMainThread(own, op);
                }
            }
        }
    }

    private void ReportContacts()
    {
        foreach (var pair in contacts.Touching)
        {
            var a = pair.A.Owner?.ContactListener;
            var b = pair.B.Owner?.ContactListener;
            // A static side has no owner and so no listener; pairs nobody listens to are dropped
            // before the sample lookup.
            if (a == null && b == null) continue;
            var s = contacts.Sample(pair);
            bool isNew = contacts.IsNew(pair);
            try
            {
                // The sample's normal pushes B and its velocity is A minus B, so each side flips
                // one of them. If A falls at 5 onto B, A gets normal (0, 1, 0) and velocity (0,
                // -5, 0), B the opposite of both.
                a?.OnContact(new ContactReport(pair.A.Collider, pair.B.Collider, s.Point, -s.Normal, s.RelativeVelocity, isNew));
                b?.OnContact(new ContactReport(pair.B.Collider, pair.A.Collider, s.Point, s.Normal, -s.RelativeVelocity, isNew));
            }
            catch (Exception e)
            {
                Log.Error("Contact listener failed: " + e);
            }
        }
    }

    private void DeliverTriggers()
    {
        foreach (var pair in triggers.Enters) DeliverTriggerPair(pair, ContactCall.Enter);
        foreach (var pair in triggers.Stays) DeliverTriggerPair(pair, ContactCall.Stay);
        foreach (var pair in triggers.Exits) DeliverTriggerPair(pair, ContactCall.Exit);
    }

    private void DeliverTriggerPair(ProxyPair pair, ContactCall call)
    {
        DeliverTrigger(pair.A, pair.B.Collider, call);
        DeliverTrigger(pair.B, pair.A.Collider, call);
    }

    /// <summary>
    /// A collider on a child object is reported to the child first and then to the body's object;
    /// the comparison keeps a collider on the body's own object from being reported twice.
    /// </summary>
    private static void DeliverTrigger(ColliderProxy side, Collider other, ContactCall call)
    {
        var own = side.Collider.SceneObject;
        DeliverTrigger(own, other, call);
        var body = side.Owner?.SceneObject;
        if (body != null && body != own) DeliverTrigger(body, other, call);
    }

    private static void DeliverTrigger(SceneObject target, Collider other, ContactCall call) =>
        Notify(target, other, call, "OnTrigger", static (b, o, c) =>
        {
            switch (c)
            {
                case ContactCall.Enter: b.OnTriggerEnter(o); break;
                case ContactCall.Stay: b.OnTriggerStay(o); break;
                default: b.OnTriggerExit(o); break;
            }
        });

    /// <summary>
    /// Calls <paramref name="invoke"/> on every enabled behaviour of the object but its colliders, over a copy of the
    /// component list (a callback may add or remove components); a failing callback is logged and the rest still run.
    /// </summary>
    private static void Notify<T>(SceneObject target, T arg, ContactCall call, string hook, Action<Behaviour, T, ContactCall> invoke)
    {
        // An earlier callback of the same delivery may have destroyed the object.
        if (target.IsDestroyed) return;
        int n = target.Components.Count;
        // The rented array can be longer than asked for, so the loops stop at n, not at its
        // length.
        var buffer = ArrayPool<Component>.Shared.Rent(n);
        try
        {
            for (int i = 0; i < n; i++) buffer[i] = target.Components[i];
            for (int i = 0; i < n; i++)
            {
                // Tested right before each call, so a behaviour that an earlier callback disabled
                // is passed over.
                if (buffer[i] is not Behaviour b || !b.IsActiveAndEnabled || b is Collider) continue;
                try { invoke(b, arg, call); }
                catch (Exception e) { Log.Error(b.Name + " : " + hook + call + " failed: " + e); }
            }
        }
        finally
        {
            // Without this the pooled array would keep the components reachable after its return.
            Array.Clear(buffer, 0, n);
            ArrayPool<Component>.Shared.Return(buffer);
        }
    }

    private void DeliverCollisions()
    {
        // Collisions have no stay call. An exit carries the sample of the last step in which the
        // pair touched.
        foreach (var kv in contacts.Enters) DeliverCollisionPair(kv.Key, kv.Value, true);
        foreach (var kv in contacts.Exits) DeliverCollisionPair(kv.Key, kv.Value, false);
    }

    // A record is built only for a side that has a taker: most contacts are with scenery that has none.
    private static void DeliverCollisionPair(ProxyPair pair, ContactSample s, bool enter)
    {
        if (TakesCollisions(pair.A)) DeliverCollision(pair.A, new Collision(pair.B.Collider, pair.B.Owner, s.Point, -s.Normal, s.RelativeVelocity), enter);
        if (TakesCollisions(pair.B)) DeliverCollision(pair.B, new Collision(pair.A.Collider, pair.A.Owner, s.Point, s.Normal, -s.RelativeVelocity), enter);
    }

    /// <summary>
    /// Looks at the same two objects that DeliverCollision calls; the two must stay in agreement,
    /// or a taker would miss its callback.
    /// </summary>
    private static bool TakesCollisions(ColliderProxy side)
    {
        var own = side.Collider.SceneObject;
        if (TakesCollisions(own)) return true;
        var body = side.Owner?.SceneObject;
        return body != null && body != own && TakesCollisions(body);
    }

    private static bool TakesCollisions(SceneObject target)
    {
        if (target.IsDestroyed) return false;
        var list = target.Components;
        for (int i = 0; i < list.Count; i++)
        {
            // One flagged behaviour is enough to have the record built; Notify does not test the
            // flag, so it then calls the object's other enabled behaviours too.
            if (list[i] is Behaviour b && (b.flags & ComponentFlags.Collision) != 0 && b.IsActiveAndEnabled && b is not Collider) return true;
        }
        return false;
    }

    private static void DeliverCollision(ColliderProxy side, Collision collision, bool enter)
    {
        var own = side.Collider.SceneObject;
        DeliverCollision(own, collision, enter);
        var body = side.Owner?.SceneObject;
        if (body != null && body != own) DeliverCollision(body, collision, enter);
    }

    private static void DeliverCollision(SceneObject target, Collision collision, bool enter) =>
        Notify(target, collision, enter ? ContactCall.Enter : ContactCall.Exit, "OnCollision", static (b, c, call) =>
        {
            if (call == ContactCall.Enter) b.OnCollisionEnter(c);
            else b.OnCollisionExit(c);
        });
}
