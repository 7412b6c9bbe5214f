/*
 * Mirrors the engine's colliders and rigid bodies into a Jitter2 simulation and carries poses both
 * ways. Registration mostly just marks components dirty; Flush later turns each collider into
 * shapes on its owning body, through RebuildBody, or into a static body of its own, through
 * BuildStatic. In a frame, FrameStart restores true poses, PhysicsStep simulates and AfterPhysics
 * shows blended ones. Transform version numbers link these stages: a version that differs from the
 * stored one means game code moved the object, so each write made here must store the new version.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Orvik.Platform.Engine;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Orvik.Platform.Physics;

/// <summary>
/// The physics of one world, on Jitter2. Each engine physics step it: rebuilds changed colliders and
/// bodies; pushes transforms moved by game code into the simulation (teleports, kinematic sweeps);
/// applies forces added since the last step as impulses; lets controllers such as vehicles act; advances
/// the simulation by exactly the step length in deterministic mode; writes body poses back into the
/// transforms; then delivers trigger enter/stay/exit and collision enter/exit callbacks.
/// </summary>
public sealed partial class PhysicsWorld : WorldSystem
{
    private readonly JWorld sim;
    private readonly List<Rigidbody> bodies = new();
    /// <summary>
    /// Proxies that own a static simulation body; colliders riding on a rigid body are not listed.
    /// </summary>
    private readonly List<ColliderProxy> statics = new();
    private readonly StaticGroups staticGroups = new();
    /// <summary>
    /// Holds a collider at most once, guarded by the Dirty flag on its proxy.
    /// </summary>
    private readonly List<Collider> dirtyColliders = new();
    private readonly List<Rigidbody> dirtyBodies = new();
    private readonly List<IPhysicsController> controllers = new();
    /// <summary>
    /// The copy that a step iterates, so controllers may register or unregister from inside their
    /// own callbacks.
    /// </summary>
    private readonly List<IPhysicsController> controllerSnapshot = new();
    private bool controllersChanged;
    /// <summary>
    /// One bit mask per layer, where bit n allows contact with layer n. Starting at -1 lets each
    /// pair of layers meet.
    /// </summary>
    private readonly int[] layerMasks = Enumerable.Repeat(-1, 32).ToArray();
    private readonly SimulationFilter filter;
    private readonly TriggerTracker triggers = new();
    private readonly ContactTracker contacts = new();
    /// <summary>
    /// Only grows, so serials give the creation order that queries use for sorting and for breaking
    /// ties.
    /// </summary>
    private int nextSerial;
    /// <summary>
    /// Counts mesh colliders currently built into the simulation. BuildStatic raises it and Flush
    /// lowers it; Raycast reads it to decide on a second try.
    /// </summary>
    private int meshColliders;
    private bool disposed;

    public PhysicsWorld(Engine.World world) : base(world)
    {
        sim = new JWorld
        {
            SolveMode = SolveMode.Deterministic,
            SubstepCount = 3,
        };
        // The filter is handed the narrow phase filter the simulation already had before it
        // replaces it, so these two lines must stay in this order. One object then serves both
        // phases.
        filter = new SimulationFilter(sim.NarrowPhaseFilter, layerMasks, triggers);
        sim.NarrowPhaseFilter = filter;
        sim.BroadPhaseFilter = filter;
    }

    /// <summary>The physics of a world, created on first use.</summary>
    public static PhysicsWorld? Of(Engine.World? world) => world == null ? null : world.GetSystem<PhysicsWorld>();

    /// <summary>The physics of the current world.</summary>
    public static PhysicsWorld? Current => Of(Engine.World.Current);

    public override int Order => -100;

    internal JWorld Simulation => sim;

    public Vector3 Gravity
    {
        get => sim.Gravity;
        set => sim.Gravity = value;
    }

    /// <summary>Simulation sub-steps per physics step (1 to 8); more makes stacks and stiff contacts steadier.</summary>
    public int SubstepCount
    {
        get => sim.SubstepCount;
        // Out of range values are clamped, not refused: 0 becomes 1 and 20 becomes 8.
        set => sim.SubstepCount = Math.Clamp(value, 1, 8);
    }

    /// <summary>Use the simulation's worker threads. Results stay identical (deterministic solve mode).</summary>
    public bool MultiThreaded { get; set; }

    /// <summary>Length of the last physics step (the engine's fixed step).</summary>
    public float StepLength { get; private set; } = 0.02f;

    public int BodyCount => bodies.Count;

    public int StaticColliderCount => statics.Count;

    /// <summary>Number of trigger overlaps held after the last step.</summary>
    public int TriggerPairCount => triggers.Count;

    // ---- layer matrix

    /// <summary>Stops (or restores) collisions and trigger reports between two layers. Set it before bodies meet.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        // Keeps the index inside the 32 entries by wrapping, so layer 33 is treated as layer 1.
        layerA &= 31;
        layerB &= 31;
        if (ignore)
        {
            // Both entries change together to keep the matrix symmetric: ignoring layers 2 and 5
            // clears bit 5 in entry 2 and bit 2 in entry 5. GetIgnoreLayerCollision reads one side
            // only and relies on this.
            layerMasks[layerA] &= ~(1 << layerB);
            layerMasks[layerB] &= ~(1 << layerA);
        }
        else
        {
            layerMasks[layerA] |= 1 << layerB;
            layerMasks[layerB] |= 1 << layerA;
        }
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB) => (layerMasks[layerA & 31] & (1 << (layerB & 31))) == 0;

    // ---- registration (called by the components)

    internal void AddCollider(Collider c)
    {
        // A collider that is registered again keeps its proxy, and with it its serial and its
        // place in sorted results.
        c.Proxy ??= new ColliderProxy(c, nextSerial++);
        c.Proxy.Registered = true;
        MarkDirty(c);
    }

    /// <summary>
    /// Only withdraws the registration. The shapes stay in the simulation until the next Flush sees
    /// the cleared flag and takes them out.
    /// </summary>
    internal void RemoveCollider(Collider c)
    {
        if (c.Proxy == null) return;
        c.Proxy.Registered = false;
        MarkDirty(c);
    }

    /// <summary>
    /// Does nothing for a collider that was never added, as it has no proxy yet.
    /// </summary>
    internal void MarkDirty(Collider c)
    {
        var p = c.Proxy;
        if (p == null || p.Dirty) return;
        p.Dirty = true;
        dirtyColliders.Add(c);
    }

    internal void AddBody(Rigidbody rb)
    {
        if (!bodies.Contains(rb)) bodies.Add(rb);
        rb.Physics = this;
        MarkBodyDirty(rb);
        // Colliders below it may so far ride on a parent body or be static: let them move over.
        foreach (var c in rb.SceneObject.GetComponentsInChildren<Collider>())
        {
            if (c.Proxy is { Registered: true }) MarkDirty(c);
        }
    }

    /// <summary>
    /// Unlike a collider, a body leaves the simulation at once. Its colliders are detached, and
    /// those still registered are marked so that the next Flush gives them a parent body or makes
    /// them static.
    /// </summary>
    internal void RemoveBody(Rigidbody rb)
    {
        bodies.Remove(rb);
        dirtyBodies.Remove(rb);
        if (rb.Body != null && !sim.IsDisposed) sim.Remove(rb.Body);
        rb.Body = null;
        foreach (var p in rb.OwnedProxies)
        {
            // A proxy may already have moved to another body while still listed here; clearing it
            // would break its new owner.
            if (p.Owner != rb) continue;
            p.Owner = null;
            p.Host = null;
            p.Shapes.Clear();
            if (p.Registered) MarkDirty(p.Collider);
        }
        rb.OwnedProxies.Clear();
        rb.ProxiesByShape.Clear();
    }

    private readonly List<Arbiter> dropped = new();

    /// <summary>Takes away the contacts of the body carrying a collider, waking what touched it.</summary>
    internal void DropContacts(Collider c)
    {
        var host = c.Proxy?.Host;
        if (host == null || sim.IsDisposed) return;
        dropped.Clear();
        // Copied first, because removing an arbiter changes the contact set being walked.
        foreach (var a in host.Contacts) dropped.Add(a);
        foreach (var a in dropped)
        {
            var other = a.Body1 == host ? a.Body2 : a.Body1;
            sim.Remove(a);
            // A sleeping body that rested on this one would otherwise stay hanging after its
            // support is gone.
            if (other.MotionType == MotionType.Dynamic) other.SetActivationState(true);
        }
        dropped.Clear();
    }

    internal void MarkBodyDirty(Rigidbody rb)
    {
        if (!dirtyBodies.Contains(rb)) dirtyBodies.Add(rb);
    }

    internal void AddController(IPhysicsController c)
    {
        if (controllers.Contains(c)) return;
        controllers.Add(c);
        controllersChanged = true;
    }

    /// <summary>
    /// The |= keeps a change noted earlier in the same interval; a plain assignment would lose it
    /// when the controller is not found.
    /// </summary>
    internal void RemoveController(IPhysicsController c) => controllersChanged |= controllers.Remove(c);

    /// <summary>The rigid body a collider rides on: the nearest enabled one on its object or a parent.</summary>
    internal static Rigidbody? FindOwner(Collider c)
    {
        // Mesh colliders do not ride on bodies, so Flush builds them as statics even below a
        // Rigidbody.
        if (c is MeshCollider) return null;
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            // By index: a foreach over the read-only list boxes its enumerator, and contacts ask this every step.
            var list = t.SceneObject.Components;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is Rigidbody rb && rb.IsActiveAndEnabled) return rb;
            }
        }
        return null;
    }

    /// <summary>The collider a simulation shape belongs to. Safe on worker threads during a step.</summary>
    internal static ColliderProxy? Resolve(IDynamicTreeProxy? proxy)
    {
        if (proxy is not RigidBodyShape shape) return null;
        // The tag tells the two kinds of host apart: a static body carries its single proxy, while
        // a rigid body carries many shapes and needs the lookup by shape id that RebuildBody
        // fills. Other tags resolve to null.
        return shape.RigidBody?.Tag switch
        {
            ColliderProxy p => p,
            Rigidbody rb => rb.ProxiesByShape.GetValueOrDefault(shape.ShapeId),
            _ => null,
        };
    }

    // ---- building

    /// <summary>Applies pending collider and body changes. Runs before every step and every query.</summary>
    internal void Flush()
    {
        // Queries call this each time, so the case without changes has to stay cheap.
        if (dirtyColliders.Count == 0 && dirtyBodies.Count == 0) return;
        // The list is copied and emptied before the work starts, so a mark made meanwhile waits
        // for the next Flush instead of disturbing this loop.
        var colliders = dirtyColliders.ToArray();
        dirtyColliders.Clear();
        foreach (var c in colliders)
        {
            var p = c.Proxy!;
            p.Dirty = false;
            // A static collider is torn down completely whatever changed, and rebuilt further down
            // if it is still registered.
            if (p.OwnsHost && p.Host != null)
            {
                if (!sim.IsDisposed) sim.Remove(p.Host);
                statics.Remove(p);
                staticGroups.Remove(p);
                if (p.IsMesh) meshColliders--;
                p.Host = null;
                p.OwnsHost = false;
                p.Shapes.Clear();
            }
            else if (p.Owner != null && p.Owner.Body != null)
            {
                // The previous owner is rebuilt too, since that is how a shape leaves it when the
                // collider was removed or has moved to another body.
                MarkBodyDirty(p.Owner);
            }
            if (!p.Registered || c.IsDestroyed)
            {
                // With a live owner the proxy is left alone here, because RebuildBody clears its
                // host and shapes.
                if (p.Owner == null || p.Owner.Body == null)
                {
                    p.Owner = null;
                    p.Host = null;
                    p.Shapes.Clear();
                }
                triggers.Forget(p);
                contacts.Forget(p);
                continue;
            }
            var owner = FindOwner(c);
            // An enabled body may not be registered here yet. The collider is static until then,
            // and AddBody marks it again so it can move over.
            if (owner != null && bodies.Contains(owner)) MarkBodyDirty(owner);
            else
            {
                p.Owner = null;
                BuildStatic(p);
            }
        }
        // Bodies come after colliders because the loop above adds to this list. A body with five
        // changed colliders is still rebuilt only once.
        var rebuild = dirtyBodies.ToArray();
        dirtyBodies.Clear();
        foreach (var rb in rebuild)
        {
            if (bodies.Contains(rb)) RebuildBody(rb);
        }
    }

    /// <summary>
    /// Gives the collider a static body of its own at the transform's pose. Scale is baked into the
    /// shapes, so a static collider has to be rebuilt to take on a new scale.
    /// </summary>
    private void BuildStatic(ColliderProxy p)
    {
        var c = p.Collider;
        var t = c.Transform;
        var body = sim.CreateRigidBody();
        body.Tag = p;
        body.MotionType = MotionType.Static;
        body.Position = t.Position;
        body.Orientation = t.Rotation;
        body.Friction = c.Friction;
        body.Restitution = c.Restitution;
        p.Shapes.Clear();
        if (c is MeshCollider mesh)
        {
            var triangles = mesh.BuildMesh(t.LossyScale);
            if (triangles != null)
            {
                foreach (var s in TriangleShape.CreateAllShapes(triangles)) p.Shapes.Add(s);
            }
        }
        else
        {
            var shape = c.CreateShape(t.LossyScale, out var center);
            // The body already carries the rotation, so only the centre offset is left for the
            // shape.
            if (shape != null) p.Shapes.Add(Place(shape, center, Quaternion.Identity));
        }
        // Without any shape the empty body is removed again and Host stays null, so a later Flush
        // finds nothing to tear down.
        if (p.Shapes.Count == 0)
        {
            sim.Remove(body);
            return;
        }
        body.AddShapes(p.Shapes, MassInertiaUpdateMode.Preserve);
        p.Host = body;
        p.OwnsHost = true;
        p.IsTrigger = c.IsTrigger;
        p.PlacedVersion = t.Version;
        statics.Add(p);
        staticGroups.Add(p);
        staticGroups.Appeared(p);
        if (p.IsMesh) meshColliders++;
    }

    /// <summary>
    /// Replaces the shapes of a body, creating the simulation body only when there is none, so
    /// other references to an existing one stay valid. Mass comes last, as it needs the sums over
    /// the new solid shapes.
    /// </summary>
    private void RebuildBody(Rigidbody rb)
    {
        var body = rb.Body;
        bool created = body == null;
        if (body == null)
        {
            body = sim.CreateRigidBody();
            body.Tag = rb;
            rb.Body = body;
        }
        else if (body.Shapes.Count > 0)
        {
            body.ClearShapes(MassInertiaUpdateMode.Preserve);
        }
        rb.Physics = this;
        rb.ScanDue = true;
        rb.ProxiesByShape.Clear();
        foreach (var old in rb.OwnedProxies)
        {
            // Skips proxies that another body has taken over in the meantime.
            if (old.Owner != rb) continue;
            old.Host = null;
            old.Shapes.Clear();
        }
        rb.OwnedProxies.Clear();

        var t = rb.Transform;
        var rotation = t.Rotation;
        // The simulation places a body by its centre of mass, not by the transform's origin. A
        // transform at (0, 2, 0) with centre of mass (0, -0.5, 0) and no rotation puts the body at
        // (0, 1.5, 0).
        var origin = t.Position + Vector3.Transform(rb.CenterOfMass, rotation);
        var inverse = Quaternion.Inverse(rotation);
        body.Orientation = rotation;
        body.Position = origin;
        rb.SyncedVersion = t.Version;

        var solid = new List<RigidBodyShape>();
        var sensors = new List<RigidBodyShape>();
        foreach (var c in rb.SceneObject.GetComponentsInChildren<Collider>())
        {
            var p = c.Proxy;
            // The search also returns colliders below nested rigid bodies; the owner check leaves
            // those to the nearer body.
            if (p == null || !p.Registered || !c.IsActiveAndEnabled || c is MeshCollider || FindOwner(c) != rb) continue;
            var ct = c.Transform;
            var shape = c.CreateShape(ct.LossyScale, out var center);
            p.Owner = rb;
            p.Host = body;
            p.OwnsHost = false;
            p.IsTrigger = c.IsTrigger;
            p.Shapes.Clear();
            rb.OwnedProxies.Add(p);
            // The proxy is owned even without a shape, so the next change still finds its way to
            // this body.
            if (shape == null) continue;
            var relRot = Quaternion.Normalize(inverse * ct.Rotation);
            // Expresses the collider in the body's frame, measured from the centre of mass. With
            // the body at (0, 1.5, 0) and unrotated, a child at (1, 2, 0) with no centre offset
            // lands at (1, 0.5, 0).
            var relPos = Vector3.Transform(ct.Position - origin, inverse) + Vector3.Transform(center, relRot);
            var placed = Place(shape, relPos, relRot);
            p.Shapes.Add(placed);
            (c.IsTrigger ? sensors : solid).Add(placed);
        }

        var inertia = new JSymmetricMatrix();
        float unitMass = 0f;
        // Only solid shapes are summed, so triggers add neither mass nor inertia.
        foreach (var s in solid)
        {
            s.CalculateMassInertia(out var si, out _, out var sm);
            inertia += si;
            unitMass += sm;
        }
        rb.UnitInertia = inertia;
        rb.UnitMass = unitMass;

        foreach (var s in solid) body.AddShape(s, MassInertiaUpdateMode.Preserve);
        foreach (var s in sensors) body.AddShape(s, MassInertiaUpdateMode.Preserve);
        foreach (var p in rb.OwnedProxies)
        {
            foreach (var s in p.Shapes) rb.ProxiesByShape[s.ShapeId] = p;
        }
        ApplyMass(rb);
        rb.ApplySettings();
        if (created) rb.TakePending();
    }

    /// <summary>
    /// Scales the summed inertia from the shapes' own mass to the requested one: shapes adding up
    /// to 4 with a Mass of 10 are scaled by 2.5. Without solid shapes there is nothing to scale and
    /// only the mass is passed on.
    /// </summary>
    internal static void ApplyMass(Rigidbody rb)
    {
        var body = rb.Body;
        if (body == null) return;
        try
        {
            if (rb.UnitMass > 1e-9f) body.SetMassInertia(rb.UnitInertia * (rb.Mass / rb.UnitMass), rb.Mass);
            else body.SetMassInertia(rb.Mass);
        }
        catch (Exception e)
        {
            Log.Warning(rb.Name + " : unusable mass properties (" + e.Message + "); using a unit sphere.");
            // A solid sphere of radius 1 has inertia 2/5 of its mass about each axis, hence 0.4: a
            // mass of 10 gives 4.
            body.SetMassInertia(JSymmetricMatrix.CreateScale(0.4f * rb.Mass, 0.4f * rb.Mass, 0.4f * rb.Mass), rb.Mass);
        }
    }

    /// <summary>
    /// Wraps a shape only if it is really displaced, sparing centred shapes the extra transform.
    /// The limits are about a millionth of a unit and 0.16 degrees; the absolute value is needed
    /// because q and -q are the same rotation.
    /// </summary>
    private static RigidBodyShape Place(RigidBodyShape shape, Vector3 offset, Quaternion rotation)
    {
        bool moved = offset.LengthSquared() > 1e-12f;
        bool turned = MathF.Abs(rotation.W) < 0.999999f;
        if (!moved && !turned) return shape;
        return new TransformedShape(shape, offset, JMatrix.CreateFromQuaternion(rotation));
    }

    // ---- the step

    /// <summary>Puts interpolated bodies back on their true pose before anything of the new frame reads them.</summary>
    public override void FrameStart()
    {
        foreach (var rb in bodies)
        {
            if (!rb.Interpolate || !rb.HasInterpolationPoses || rb.Body == null) continue;
            var t = rb.Transform;
            if (t.Version != rb.ShownVersion) continue; // moved by game code: the next step takes it as a teleport
            t.SetPositionAndRotation(rb.CurrentPosition, rb.CurrentRotation);
            // Stored after the write, so that PrepareBodies does not take this move for a teleport
            // by game code.
            rb.SyncedVersion = t.Version;
        }
    }

    /// <summary>Shows interpolated bodies between their last two simulated poses for this frame.</summary>
    public override void AfterPhysics()
    {
        float alpha = World.Time.PhysicsInterpolation;
        foreach (var rb in bodies)
        {
            if (!rb.Interpolate || !rb.HasInterpolationPoses || rb.IsKinematic || rb.Body == null) continue;
            var t = rb.Transform;
            // Game code has moved the object since the last step, and blending would overwrite
            // that pose.
            if (t.Version != rb.SyncedVersion) continue;
            // With x going from 1 to 3 and alpha 0.25, the object is shown at 1.5, so the picture
            // trails the simulation by up to one step.
            var pos = Vector3.Lerp(rb.PreviousPosition, rb.CurrentPosition, alpha);
            var rot = Quaternion.Slerp(rb.PreviousRotation, rb.CurrentRotation, alpha);
            t.SetPositionAndRotation(pos, rot);
            rb.SyncedVersion = t.Version;
            rb.ShownVersion = t.Version;
        }
    }

    /// <summary>
    /// Runs one step in a fixed order: build, place, prepare, controllers, simulate, write back,
    /// report. Moving a stage changes what the later ones see.
    /// </summary>
    public override void PhysicsStep(float dt)
    {
        if (disposed || dt <= 0f) return;
        if (MathF.Abs(dt - StepLength) > 1e-7f)
        {
            // Set before the settings are applied again, so code reached from there reads the new
            // length.
            StepLength = dt;
            foreach (var rb in bodies) rb.ApplySettings();
        }
        Flush();
        staticGroups.PlaceMoved();
        PrepareBodies(dt);

        // A controller added or removed during the step waits for the next one.
        if (controllersChanged)
        {
            controllersChanged = false;
            controllerSnapshot.Clear();
            controllerSnapshot.AddRange(controllers);
        }
        foreach (var c in controllerSnapshot)
        {
            // Each controller is guarded separately, so one failure does not keep the others or
            // the simulation from running.
            try { c.BeforeSimulate(dt); }
            catch (Exception e) { Log.Error("Physics controller " + c.GetType().Name + " failed: " + e); }
        }

        // Taken after forces and controllers have acted but before the solver changes anything, so
        // these are the velocities the bodies bring into their contacts.
        foreach (var rb in bodies)
        {
            if (rb.Body == null) continue;
            rb.PreStepVelocity = rb.Body.Velocity;
            rb.PreStepAngularVelocity = rb.Body.AngularVelocity;
        }

        try
        {
            sim.Step(dt, MultiThreaded);
        }
        catch (Exception e)
        {
            Log.Error("Physics step failed: " + e);
        }

        // Poses are written back before any controller or callback runs, so those read the
        // transforms of the finished step.
        WriteBackBodies();
        RecordKinematicTriggers();
        triggers.EndStep();
        contacts.Collect(sim);
        ReportContacts();

        foreach (var c in controllerSnapshot)
        {
            try { c.AfterSimulate(dt); }
            catch (Exception e) { Log.Error("Physics controller " + c.GetType().Name + " failed: " + e); }
        }

        // Callbacks come last because they may add, move or destroy things. Collider changes they
        // make are only marked and wait for the next Flush.
        DeliverTriggers();
        DeliverCollisions();
    }

    private void PrepareBodies(float dt)
    {
        foreach (var rb in bodies)
        {
            var body = rb.Body;
            if (body == null) continue;
            var t = rb.Transform;
            if (rb.IsKinematic)
            {
                if (t.Version != rb.SyncedVersion)
                {
                    var rotation = t.Rotation;
                    Vector3 target = t.Position + Vector3.Transform(rb.CenterOfMass, rotation);
                    // Gives the velocity that covers the distance in one step, so bodies in the
                    // way are pushed: 0.1 units in 0.02 seconds gives 5 units per second.
                    // SyncedVersion stays old on purpose, as WriteBackBodies uses it to notice the
                    // move.
                    body.Velocity = (target - (Vector3)body.Position) / dt;
                    body.AngularVelocity = AngularVelocityBetween(body.Orientation, rotation, dt);
                }
                else if (body.Velocity != JVector.Zero || body.AngularVelocity != JVector.Zero)
                {
                    // The transform did not move this time, so the velocity left from the last
                    // sweep must go or the body would drift on.
                    body.Velocity = JVector.Zero;
                    body.AngularVelocity = JVector.Zero;
                }
                continue;
            }

            if (t.Version != rb.SyncedVersion)
            {
                var rotation = t.Rotation;
                // A moved non-kinematic body is placed directly and keeps its velocity.
                body.Position = t.Position + Vector3.Transform(rb.CenterOfMass, rotation);
                body.Orientation = rotation;
                rb.SyncedVersion = t.Version;
                rb.HasInterpolationPoses = false; // a teleport is not blended
            }
            var force = rb.AccumulatedForce;
            var torque = rb.AccumulatedTorque;
            // Cleared before the motion type check, so forces do not pile up on a body that cannot
            // use them yet.
            rb.AccumulatedForce = Vector3.Zero;
            rb.AccumulatedTorque = Vector3.Zero;
            if (body.MotionType != MotionType.Dynamic) continue;
            if (force != Vector3.Zero)
            {
                // A force held for one step equals this impulse: 100 over 0.02 seconds gives 2.
                JVector j = force * dt;
                body.ApplyImpulse(j);
            }
            if (torque != Vector3.Zero)
            {
                // The velocity is changed directly below, so a sleeping body is woken explicitly
                // first.
                body.SetActivationState(true);
                JVector j = torque * dt;
                body.AngularVelocity += JVector.Transform(j, body.Data.InverseInertiaWorld);
            }
        }
    }

    /// <summary>
    /// Copies simulated poses into the transforms, except for kinematic bodies, where the transform
    /// leads and the body follows.
    /// </summary>
    private void WriteBackBodies()
    {
        foreach (var rb in bodies)
        {
            var body = rb.Body;
            if (body == null) continue;
            var t = rb.Transform;
            if (rb.IsKinematic)
            {
                if (t.Version == rb.SyncedVersion) continue;
                // Land exactly on the pose game code asked for; the sweep only carried the push.
                var rotation = t.Rotation;
                Vector3 target = t.Position + Vector3.Transform(rb.CenterOfMass, rotation);
                // The limit is squared, so differences under about 0.00001 units are left alone.
                if (Vector3.DistanceSquared(target, body.Position) > 1e-10f) body.Position = target;
                if (MathUtil.Angle(rotation, body.Orientation) > 1e-3f) body.Orientation = rotation;
                rb.SyncedVersion = t.Version;
                continue;
            }
            if (!body.IsActive && t.Version == rb.SyncedVersion)
            {
                // A sleeping body has stopped, so both poses are made equal; otherwise
                // AfterPhysics would keep blending over its last movement.
                rb.PreviousPosition = rb.CurrentPosition;
                rb.PreviousRotation = rb.CurrentRotation;
                continue;
            }
            Quaternion q = body.Orientation;
            // Undoes the centre of mass offset that was added when the body was placed.
            Vector3 pos = (Vector3)body.Position - Vector3.Transform(rb.CenterOfMass, q);
            t.SetPositionAndRotation(pos, q);
            rb.SyncedVersion = t.Version;
            if (rb.Interpolate)
            {
                // On the first step after a teleport or creation both poses are the same, so the
                // object is not drawn gliding in from its old place.
                rb.PreviousPosition = rb.HasInterpolationPoses ? rb.CurrentPosition : pos;
                rb.PreviousRotation = rb.HasInterpolationPoses ? rb.CurrentRotation : q;
                rb.CurrentPosition = pos;
                rb.CurrentRotation = q;
                rb.HasInterpolationPoses = true;
            }
        }
    }

    /// <summary>
    /// Finds the constant spin that turns one rotation into the other within dt. A quarter turn
    /// about Y in 0.02 seconds is 1.5708 / 0.02, about 78.5 radians per second about Y.
    /// </summary>
    private static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        var delta = Quaternion.Normalize(to * Quaternion.Inverse(from));
        // Negating the quaternion keeps the rotation but picks the shorter way round, so a turn of
        // 270 degrees becomes 90 the other way.
        if (delta.W < 0f) delta = -delta;
        float sin = MathF.Sqrt(delta.X * delta.X + delta.Y * delta.Y + delta.Z * delta.Z);
        // With almost no turn there is no usable axis, and dividing by sin would blow up.
        if (sin < 1e-7f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(sin, delta.W);
        return new Vector3(delta.X, delta.Y, delta.Z) / sin * (angle / dt);
    }

    /// <summary>
    /// May be called repeatedly. The flag makes later steps and queries return early, while
    /// component removal checks the simulation's own disposed state.
    /// </summary>
    public override void Dispose()
    {
        if (disposed) return;
        disposed = true;
        sim.Dispose();
    }
}
