/*
 * Runs one game on one thread: it owns the objects, behaviours and engine systems, and drives them
 * through RunFrame. Behaviours are sorted into phase lists when added, and RefreshBehaviour moves
 * each through create, enable, start and disable as its object's active state changes. Destroys
 * and scene loads requested through the queues wait for the end of the frame, so hooks running in
 * between still find the objects in place. Templates and scenes are built asleep by redirecting
 * CreationScene, then woken once everything is placed. Exceptions from the hooks called here are
 * logged, so one failing behaviour or system does not stop the rest.
 */
using System.Numerics;

namespace Orvik.Platform.Engine;

/// <summary>
/// One running game: its scenes, objects, behaviours, clocks, routines and engine systems, and the frame
/// loop. A frame runs: systems' FrameStart; pending starts; OnInput (so what the player did before this
/// frame reaches its physics steps); as many physics steps as the accumulator holds (behaviours'
/// OnPhysicsStep, systems' PhysicsStep, physics-step routines); pending starts; OnUpdate; frame routines;
/// systems' Update; OnAfterUpdate; systems' AfterUpdate; drawing; end-of-frame routines; systems' FrameEnd;
/// deferred destroys; scene loads.
/// </summary>
public sealed class World : IDisposable
{
    private readonly List<SceneObject> objects = new();
    private readonly BehaviourPhaseList inputters = new();
    private readonly BehaviourPhaseList updaters = new();
    private readonly BehaviourPhaseList steppers = new();
    private readonly BehaviourPhaseList afterUpdaters = new();
    private readonly List<Behaviour> snapshot = new();
    /// <summary>
    /// Behaviours that are switched on but have not had OnStart yet. Their startQueued flag keeps a
    /// behaviour from being queued twice.
    /// </summary>
    private readonly List<Behaviour> pendingStart = new();
    private readonly List<SceneObject> pendingDestroy = new();
    private readonly List<Component> pendingComponentDestroy = new();
    private readonly List<WorldSystem> systems = new();
    private readonly Dictionary<Type, WorldSystem> systemsByType = new();
    // Replaced, never changed in place, when a system is added: a phase walks the array it started with.
    private WorldSystem[] systemOrder = [];
    /// <summary>
    /// Scaled time not yet used up by physics steps; the remainder carries over to the next frame.
    /// </summary>
    private double accumulator;
    /// <summary>
    /// Set when an object or behaviour is destroyed, so that Compact scans the lists just when
    /// there is something to remove.
    /// </summary>
    private bool anyDestroyed;
    private int slowFrameWarnings;
    /// <summary>
    /// Holds one request, so a later LoadScene in the same frame replaces an earlier one.
    /// </summary>
    private SceneDefinition? pendingLoad;
    /// <summary>
    /// The background load in progress. It stays set after building has finished, until the scene
    /// is activated, and blocks a second background load for that long.
    /// </summary>
    private SceneLoadOperation? asyncLoad;
    private bool disposed;
    private ILogSink[] logSinks = Array.Empty<ILogSink>();
    private readonly object logGate = new();

    // Per thread, so worlds on different threads (tests in parallel) never see each other.
    [ThreadStatic] private static World? current;

    public World()
    {
        Routines = new RoutineScheduler(this);
        ActiveScene = new Scene("Untitled", -1, true);
        PersistentScene = new Scene("KeepAcrossLoads", -1, true);
        TemplateScene = new Scene("Templates", -1, false);
        CreationScene = ActiveScene;
        Current = this;
    }

    /// <summary>The world game code on this thread runs in. Set when a world is created, made current or runs a frame.</summary>
    public static World? Current
    {
        get => current;
        private set => current = value;
    }

    public WorldTime Time { get; } = new();

    public SceneCatalog Scenes { get; } = new();

    public Scene ActiveScene { get; private set; }

    public Scene PersistentScene { get; }

    internal Scene TemplateScene { get; }

    /// <summary>
    /// The scene that new objects go into. It equals ActiveScene except while a template or scene
    /// build step runs; those swap it and restore it in a finally block.
    /// </summary>
    internal Scene CreationScene { get; private set; }

    internal RoutineScheduler Routines { get; }

    public int ObjectCount => objects.Count;

    /// <summary>
    /// Behaviours not yet destroyed, asleep ones included: AddBehaviour raises it and
    /// FinishComponent lowers it.
    /// </summary>
    public int BehaviourCount { get; private set; }

    public void MakeCurrent() => Current = this;

    // ---- logging

    /// <summary>Adds a sink that receives the lines logged while this world is current (its thread's lines).</summary>
    public void AddLogSink(ILogSink sink)
    {
        // Builds a new array under the lock instead of changing the old one, so a logger already
        // walking the old array is not disturbed. The lock keeps two simultaneous changes from
        // losing one.
        lock (logGate) logSinks = logSinks.Append(sink).ToArray();
    }

    public void RemoveLogSink(ILogSink sink)
    {
        lock (logGate) logSinks = logSinks.Where(s => s != sink).ToArray();
    }

    /// <summary>
    /// Read without the lock; the volatile read picks up the latest array published by another
    /// thread.
    /// </summary>
    internal ILogSink[] LogSinks => Volatile.Read(ref logSinks);

    // ---- systems

    /// <summary>The system of that type, created on first use.</summary>
    public T GetSystem<T>() where T : WorldSystem
    {
        // Looks up the exact type T, not a base class. Creating one needs a public constructor
        // that accepts a World, as WallClockSource has.
        if (systemsByType.TryGetValue(typeof(T), out var s)) return (T)s;
        var created = (T)Activator.CreateInstance(typeof(T), this)!;
        AddSystem(created);
        return created;
    }

    /// <summary>
    /// Unlike GetSystem this creates nothing, so a mere query, such as WallClock reading the time,
    /// leaves the world unchanged.
    /// </summary>
    public T? FindSystem<T>() where T : WorldSystem =>
        systemsByType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>
    /// Keyed by the runtime type and sorted by Order. List.Sort is not stable, so systems with
    /// equal Order must not rely on running in the order they were added.
    /// </summary>
    public void AddSystem(WorldSystem system)
    {
        systemsByType[system.GetType()] = system;
        systems.Add(system);
        systems.Sort((a, b) => a.Order.CompareTo(b.Order));
        systemOrder = systems.ToArray();
    }

    // ---- objects and behaviours

    internal void Register(SceneObject obj) => objects.Add(obj);

    /// <summary>
    /// The flags of the type decide which phases visit the behaviour: one with Update and
    /// AfterUpdate joins two lists, one with no flags joins none. The refresh comes last, so
    /// OnCreate and OnEnable can run before this returns if the object is already active.
    /// </summary>
    internal void AddBehaviour(Behaviour b)
    {
        b.flags = ComponentFlagCache.For(b.GetType());
        BehaviourCount++;
        if ((b.flags & ComponentFlags.Input) != 0) inputters.Add(b);
        if ((b.flags & ComponentFlags.Update) != 0) updaters.Add(b);
        if ((b.flags & ComponentFlags.PhysicsStep) != 0) steppers.Add(b);
        if ((b.flags & ComponentFlags.AfterUpdate) != 0) afterUpdaters.Add(b);
        RefreshBehaviour(b);
    }

    internal void RefreshBehaviours(SceneObject obj)
    {
        var list = obj.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is Behaviour b) RefreshBehaviour(b);
        }
    }

    /// <summary>Delivers OnCreate/OnEnable/OnDisable so that a behaviour's state matches its object and flag.</summary>
    internal void RefreshBehaviour(Behaviour b)
    {
        // The state flags are set before their hooks run, because a hook may change the active
        // state and enter this method again; the nested call must not deliver the same hook twice.
        if (b.IsDestroyed) return;
        var obj = b.SceneObject;
        if (obj.ActiveInHierarchy && !b.created)
        {
            b.created = true;
            Call(b, static x => x.OnCreate(), "OnCreate");
            // OnCreate may have destroyed the behaviour at once, in which case it must not be
            // enabled.
            if (b.IsDestroyed) return;
        }
        // Worked out after OnCreate, so it sees what that hook changed. For example, a disabled
        // behaviour on an active object gets OnCreate now, but OnEnable and OnStart only after it
        // is enabled.
        bool shouldBeOn = obj.ActiveInHierarchy && b.Enabled && b.created;
        if (shouldBeOn && !b.isOn)
        {
            b.isOn = true;
            Call(b, static x => x.OnEnable(), "OnEnable");
            // OnStart is left to RunStarts, so it runs after the objects built together have been
            // enabled. Switching off and on again before then does not queue it twice.
            if (!b.started && !b.startQueued && !b.IsDestroyed)
            {
                b.startQueued = true;
                pendingStart.Add(b);
            }
        }
        else if (!shouldBeOn && b.isOn)
        {
            b.isOn = false;
            // Behaviours with KeepsRoutines set keep their routines while disabled, but
            // FinishComponent stops them on destruction regardless.
            if (!b.KeepsRoutines) b.StopAllRoutines();
            Call(b, static x => x.OnDisable(), "OnDisable");
        }
    }

    /// <summary>
    /// Logs a failing hook and carries on. The flag set beforehand stays set, so a failed OnCreate
    /// or OnStart is not tried again.
    /// </summary>
    private static void Call(Behaviour b, Action<Behaviour> hook, string what)
    {
        try { hook(b); }
        catch (Exception e) { Log.Error(b.Name + " : " + what + " failed: " + e); }
    }

    // ---- the frame

    /// <summary>Runs one frame of the given real length. <paramref name="draw"/> is called after the updates.</summary>
    public void RunFrame(float unscaledDelta, Action? draw = null)
    {
        if (disposed) throw new ObjectDisposedException(nameof(World));
        Current = this;
        // A NaN would spread into the clocks and the accumulator and stay there, and a negative
        // length would run time backwards; both count as an empty frame.
        if (unscaledDelta < 0f || float.IsNaN(unscaledDelta)) unscaledDelta = 0f;
        float simDelta = unscaledDelta;
        // Caps simulated time only; the real-time clock still takes the full length. With a cap of
        // 0.1 and a time scale of 1, a 0.5 s frame advances the game by 0.1 s and real time by 0.5
        // s.
        if (simDelta > Time.MaximumDeltaTime)
        {
            // Logs the first slow frame, then the 101st, the 201st and so on, to keep the log
            // readable.
            if (slowFrameWarnings++ % 100 == 0)
                Log.Warning("Frame took " + unscaledDelta.ToString("0.000") + " s; the game slows down to keep up.");
            simDelta = Time.MaximumDeltaTime;
        }
        float scaled = simDelta * Time.TimeScale;
        Time.FrameCount++;
        Time.UnscaledDeltaTime = unscaledDelta;
        Time.FrameDelta = scaled;
        Time.RealTime += unscaledDelta;
        Time.FrameTime += scaled;

        RunSystems(SystemPhase.FrameStart);
        RunStarts();
        RunPhase(inputters, static b => b.OnInput(), "OnInput");

        accumulator += scaled;
        // Read once per frame, so a change of the step made during a physics step takes effect in
        // the next frame.
        float step = Time.PhysicsStep;
        // With a step of 0.02, a remainder of 0.005 and a frame of 0.05, two steps run and 0.015
        // is left. The small tolerance lets a step run when rounding leaves the sum just short of
        // it; the accumulator may then end slightly below zero.
        while (step > 0f && accumulator >= step - 1e-7)
        {
            accumulator -= step;
            RunPhysicsStep(step);
        }
        // The share of the next step already elapsed, for example 0.015 / 0.02 = 0.75. The clamp
        // absorbs the slightly negative remainder that the tolerance allows.
        Time.PhysicsInterpolation = step > 0f ? (float)Math.Clamp(accumulator / step, 0.0, 1.0) : 0f;
        RunSystems(SystemPhase.AfterPhysics);

        // Behaviours enabled by input, physics steps or systems since the last call get OnStart
        // before their first OnUpdate.
        RunStarts();
        RunPhase(updaters, static b => b.OnUpdate(), "OnUpdate");
        Routines.RunFrame();
        RunSystems(SystemPhase.Update);
        RunPhase(afterUpdaters, static b => b.OnAfterUpdate(), "OnAfterUpdate");
        RunSystems(SystemPhase.AfterUpdate);

        if (draw != null)
        {
            // A drawing failure is logged, so routines, destroys and scene loads still finish the
            // frame.
            try { draw(); }
            catch (Exception e) { Log.Error("Drawing failed: " + e); }
        }

        Routines.RunEndOfFrame();
        RunSystems(SystemPhase.FrameEnd);
        // Runs before scene loads, so objects already queued for destruction are gone before the
        // scene is swapped.
        ProcessDestroys();
        ProcessSceneLoads();
    }

    private void RunPhysicsStep(float step)
    {
        Time.InPhysicsStep = true;
        Time.PhysicsStepCount++;
        Time.PhysicsTime += step;
        try
        {
            // Repeated in each step, so something spawned in one step of a frame has had OnStart
            // before the next step reaches it.
            RunStarts();
            RunPhase(steppers, static b => b.OnPhysicsStep(), "OnPhysicsStep");
            RunSystems(SystemPhase.PhysicsStep, step);
            Routines.RunPhysics();
        }
        finally
        {
            // In a finally block so the flag cannot stay set after an exception leaves the step.
            Time.InPhysicsStep = false;
        }
    }

    private enum SystemPhase
    {
        FrameStart,
        PhysicsStep,
        AfterPhysics,
        Update,
        AfterUpdate,
        FrameEnd,
    }

    // A switch rather than a delegate per call: binding s.FrameStart to an Action allocates every time.
    private void RunSystems(SystemPhase phase, float step = 0f)
    {
        var order = systemOrder;
        for (int i = 0; i < order.Length; i++)
        {
            var s = order[i];
            try
            {
                switch (phase)
                {
                    case SystemPhase.FrameStart: s.FrameStart(); break;
                    case SystemPhase.PhysicsStep: s.PhysicsStep(step); break;
                    case SystemPhase.AfterPhysics: s.AfterPhysics(); break;
                    case SystemPhase.Update: s.Update(); break;
                    case SystemPhase.AfterUpdate: s.AfterUpdate(); break;
                    default: s.FrameEnd(); break;
                }
            }
            catch (Exception e) { Log.Error(s.GetType().Name + " : " + phase + " failed: " + e); }
        }
    }

    private void RunStarts()
    {
        int guard = 0;
        // OnStart may enable further behaviours, which land in pendingStart and run in the next
        // round. The limit of 64 rounds stops an endless chain of spawns from hanging the frame;
        // what is left waits for the next call.
        while (pendingStart.Count > 0 && guard++ < 64)
        {
            snapshot.Clear();
            snapshot.AddRange(pendingStart);
            pendingStart.Clear();
            foreach (var b in snapshot)
            {
                // Cleared before the checks, so a behaviour that is skipped because it is off can
                // be queued again when it is next enabled.
                b.startQueued = false;
                if (b.IsDestroyed || b.started) continue;
                if (!b.isOn) continue; // started when it is next enabled
                b.started = true;
                Call(b, static x => x.OnStart(), "OnStart");
            }
        }
        // Drops the references, so destroyed behaviours are not kept in memory by this buffer.
        snapshot.Clear();
    }

    // Hooks are static lambdas, cached by the compiler, so a phase allocates nothing.
    private static void RunPhase(BehaviourPhaseList list, Action<Behaviour> hook, string what) => list.Run(hook, what);

    // ---- destroying

    public void Destroy(SceneObject? obj)
    {
        // The pending flag keeps an object from being queued twice. Until the end of the frame it
        // stays alive, and its hooks go on running.
        if (obj == null || obj.IsDestroyed || obj.IsPendingDestroy) return;
        obj.IsPendingDestroy = true;
        pendingDestroy.Add(obj);
    }

    public void Destroy(Component? component)
    {
        // Components have no pending flag, so one may be queued twice; DestroyComponentNow ignores
        // the second entry.
        if (component == null || component.IsDestroyed) return;
        if (component is Transform)
        {
            Log.Warning(component.Name + " : a transform cannot be destroyed on its own; destroy the object.");
            return;
        }
        pendingComponentDestroy.Add(component);
    }

    /// <summary>Destroys at once, inside the current call. Prefer <see cref="Destroy(SceneObject)"/>.</summary>
    public void DestroyImmediate(SceneObject obj)
    {
        // Hooks of the whole tree run before this returns. If the object was also queued by
        // Destroy, ProcessDestroys later finds it destroyed and skips it.
        if (obj.IsDestroyed) return;
        DestroyTree(obj);
        obj.Transform.DetachFromParentForDestroy();
        anyDestroyed = true;
        Compact();
    }

    private void ProcessDestroys()
    {
        int guard = 0;
        // OnDisable and OnDestroy may queue more destroys, so each round works on copies and the
        // loop repeats up to 16 times. Anything still queued waits for the next frame.
        while ((pendingDestroy.Count > 0 || pendingComponentDestroy.Count > 0) && guard++ < 16)
        {
            var comps = pendingComponentDestroy.ToArray();
            pendingComponentDestroy.Clear();
            foreach (var c in comps) DestroyComponentNow(c);
            var objs = pendingDestroy.ToArray();
            pendingDestroy.Clear();
            foreach (var o in objs)
            {
                if (o.IsDestroyed) continue;
                DestroyTree(o);
                // Only the top of the tree is unlinked, since its parent may live on; links inside
                // the destroyed tree are left as they are.
                o.Transform.DetachFromParentForDestroy();
            }
        }
        Compact();
    }

    private void DestroyTree(SceneObject obj)
    {
        // Children finish before their parent's own components. Both lists are copied because
        // hooks may change them during the walk.
        foreach (var child in obj.Transform.Children.ToArray()) DestroyTree(child.SceneObject);
        foreach (var c in obj.Components.ToArray()) FinishComponent(c);
        obj.IsDestroyed = true;
        obj.RefreshActiveInHierarchy();
        anyDestroyed = true;
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        FinishComponent(c);
        c.SceneObject.RemoveComponent(c);
    }

    private void FinishComponent(Component c)
    {
        // Makes destruction run once per component. OnDisable goes only to behaviours that are on,
        // and OnDestroy only to those that had OnCreate, so a template prototype that never woke
        // gets neither.
        if (c.IsDestroyed) return;
        if (c is Behaviour b)
        {
            if (b.isOn)
            {
                b.isOn = false;
                b.StopAllRoutines();
                Call(b, static x => x.OnDisable(), "OnDisable");
            }
            if (b.created) Call(b, static x => x.OnDestroy(), "OnDestroy");
            BehaviourCount--;
            anyDestroyed = true;
        }
        // Set after the hooks, so during OnDisable and OnDestroy the component does not yet count
        // as destroyed.
        c.IsDestroyed = true;
    }

    private void Compact()
    {
        if (!anyDestroyed) return;
        anyDestroyed = false;
        objects.RemoveAll(static o => o.IsDestroyed);
        inputters.RemoveAll(static b => b.IsDestroyed);
        updaters.RemoveAll(static b => b.IsDestroyed);
        steppers.RemoveAll(static b => b.IsDestroyed);
        afterUpdaters.RemoveAll(static b => b.IsDestroyed);
    }

    // ---- templates

    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        // Without a parent the copy goes to CreationScene, so a template instantiated by a scene
        // build step lands in the scene being built.
        var target = parent?.SceneObject.Scene ?? CreationScene;
        return BuildInScene(target, template, null, obj =>
        {
            // Placed before parenting, and SetParent keeps the world pose, so position and
            // rotation are in world space even with a parent. Scale is kept too: a copy of scale 1
            // under a parent of scale 2 gets local scale 0.5.
            obj.Transform.SetPositionAndRotation(position, rotation);
            if (parent != null) obj.Transform.SetParent(parent, true);
        });
    }

    /// <summary>Instantiates the template a prototype or earlier copy was built from.</summary>
    public SceneObject? Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        // SourceTemplate is set on the root of a build, so a child inside a copy cannot be copied
        // this way unless it was built from a template itself.
        if (original.SourceTemplate == null)
        {
            Log.Error(original.Name + " : cannot be copied, it was not built from a template.");
            return null;
        }
        return Instantiate(original.SourceTemplate, position, rotation, parent);
    }

    internal SceneObject BuildInScene(Scene target, Template template, Func<SceneObject>? build) =>
        BuildInScene(target, template, build, null);

    /// <summary>
    /// Builds asleep in a staging scene, places the result, then moves everything built into the target so
    /// that components wake with their final pose.
    /// </summary>
    private SceneObject BuildInScene(Scene target, Template template, Func<SceneObject>? build, Action<SceneObject>? place)
    {
        var staging = new Scene("Staging", -1, false);
        var previous = CreationScene;
        // New objects are appended to the list, so those registered by the build start at this
        // index.
        int first = objects.Count;
        SceneObject root;
        CreationScene = staging;
        try
        {
            root = build != null ? build() : template.BuildRaw();
        }
        finally
        {
            // Restored even if the build throws; otherwise later objects would go into the staging
            // scene and stay asleep.
            CreationScene = previous;
        }
        root.SourceTemplate = template;
        place?.Invoke(root);
        var moved = new List<SceneObject>();
        for (int i = first; i < objects.Count; i++)
        {
            var o = objects[i];
            // Objects the build moved elsewhere, for instance with KeepAcrossLoads, keep that
            // scene. In a nested Instantiate without a parent the target is the outer staging
            // scene, so inner objects stay asleep until the outer build moves them.
            if (o.Scene != staging) continue;
            o.Scene = target;
            moved.Add(o);
        }
        // A second loop, so every object is in the target scene before the first hook runs.
        // Objects whose parent was moved as well are skipped here, as the refresh starts from the
        // top of each moved tree.
        foreach (var o in moved)
        {
            if (o.Transform.Parent == null || !moved.Contains(o.Transform.Parent.SceneObject)) o.RefreshActiveInHierarchy();
        }
        return root;
    }

    // ---- finding

    private bool Searchable(SceneObject o) => !o.IsDestroyed && o.Scene.IsLoaded;

    /// <summary>An active object by name, or by a path of names from a root ("Car/Body").</summary>
    public SceneObject? Find(string name)
    {
        // For "Car/Body" the slash is at 3: roots named "Car" are tried in turn, and "Body" is
        // looked up among the children of each. Without a slash an object at any depth matches,
        // and the earliest registered wins.
        int slash = name.IndexOf('/');
        foreach (var o in objects)
        {
            if (!Searchable(o) || !o.ActiveInHierarchy) continue;
            if (slash < 0)
            {
                if (o.Name == name) return o;
            }
            else if (o.Transform.Parent == null && o.Name == name[..slash])
            {
                var t = o.Transform.Find(name[(slash + 1)..]);
                if (t != null && t.SceneObject.ActiveInHierarchy) return t.SceneObject;
            }
        }
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in objects)
        {
            if (Searchable(o) && o.ActiveInHierarchy && o.Tag == tag) return o;
        }
        return null;
    }

    public SceneObject[] FindAllWithTag(string tag) =>
        objects.Where(o => Searchable(o) && o.ActiveInHierarchy && o.Tag == tag).ToArray();

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in objects)
        {
            // Objects in scenes that are not loaded stay hidden even with includeInactive.
            if (!Searchable(o) || (!includeInactive && !o.ActiveInHierarchy)) continue;
            // By index: a foreach over the read-only list boxes an enumerator per object.
            var list = o.Components;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                // T may be an interface. A disabled behaviour is passed over unless
                // includeInactive is set; other components depend on their object alone.
                if (c is T t && !c.IsDestroyed && (includeInactive || c is not Behaviour b || b.Enabled)) return t;
            }
        }
        return null;
    }

    public T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var o in objects)
        {
            if (!Searchable(o) || (!includeInactive && !o.ActiveInHierarchy)) continue;
            foreach (var c in o.Components)
            {
                if (c is T t && !c.IsDestroyed && (includeInactive || c is not Behaviour b || b.Enabled)) list.Add(t);
            }
        }
        return list.ToArray();
    }

    /// <summary>Root objects of loaded scenes, the persistent scene included.</summary>
    public SceneObject[] RootObjects() =>
        objects.Where(o => Searchable(o) && o.Transform.Parent == null).ToArray();

    // ---- scenes

    public void KeepAcrossLoads(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        if (root != obj) Log.Warning(obj.Name + " : only root objects are kept across loads; keeping its root " + root.Name + ".");
        // UnloadActiveScene destroys only roots that belong to the active scene, so a move to the
        // persistent scene is enough to survive a load.
        root.MoveToScene(PersistentScene);
    }

    /// <summary>Replaces the current scene at the end of this frame.</summary>
    public void LoadScene(int buildIndex) => QueueLoad(Scenes.Get(buildIndex), buildIndex.ToString());

    public void LoadScene(string name) => QueueLoad(Scenes.Get(name), name);

    private void QueueLoad(SceneDefinition? def, string what)
    {
        if (def == null)
        {
            Log.Error("Scene " + what + " is not in the scene catalogue.");
            return;
        }
        pendingLoad = def;
    }

    public SceneLoadOperation? LoadSceneAsync(int buildIndex) => StartAsync(Scenes.Get(buildIndex), buildIndex.ToString());

    public SceneLoadOperation? LoadSceneAsync(string name) => StartAsync(Scenes.Get(name), name);

    private SceneLoadOperation? StartAsync(SceneDefinition? def, string what)
    {
        if (def == null)
        {
            Log.Error("Scene " + what + " is not in the scene catalogue.");
            return null;
        }
        // A second background load is refused rather than queued, and the caller gets null.
        if (asyncLoad != null)
        {
            Log.Warning("Scene " + asyncLoad.Definition.Name + " is still loading; " + def.Name + " is not loaded.");
            return null;
        }
        asyncLoad = new SceneLoadOperation(def, new Scene(def.Name, def.BuildIndex, false));
        return asyncLoad;
    }

    private void ProcessSceneLoads()
    {
        if (pendingLoad != null)
        {
            var def = pendingLoad;
            // Cleared before any hook or build step runs, so a LoadScene called from one of them
            // is kept for the end of the next frame.
            pendingLoad = null;
            // The old scene goes before the new one is built. A background load does the reverse:
            // the old scene keeps running until the new one is ready.
            UnloadActiveScene();
            var scene = new Scene(def.Name, def.BuildIndex, false);
            BuildScene(scene, def.Build().GetEnumerator(), toEnd: true);
            Activate(scene);
        }
        if (asyncLoad != null)
        {
            var op = asyncLoad;
            if (!op.Built)
            {
                op.Steps ??= op.Definition.Build().GetEnumerator();
                // Advances one build step per frame. A build that yields three times needs four
                // frame ends, since the fourth call finds that it is over.
                op.Built = BuildScene(op.Scene, op.Steps, toEnd: false, op);
            }
            // A built scene waits here, asleep, for as many frames as AllowSceneActivation stays
            // false.
            if (op.Built && op.AllowSceneActivation)
            {
                // Released before hooks and the completion callback run, so they can start the
                // next background load.
                asyncLoad = null;
                UnloadActiveScene();
                Activate(op.Scene);
                op.Progress = 1f;
                op.IsDone = true;
                op.RaiseCompleted();
            }
        }
    }

    /// <summary>Runs scene build steps with new objects going into the (still asleep) scene. True when finished.</summary>
    private bool BuildScene(Scene scene, IEnumerator<float> steps, bool toEnd, SceneLoadOperation? op = null)
    {
        var previous = CreationScene;
        // Redirected only while steps run, so objects the game creates between two steps of a
        // background load still go into the active scene.
        CreationScene = scene;
        try
        {
            do
            {
                bool more;
                try { more = steps.MoveNext(); }
                catch (Exception e)
                {
                    Log.Error("Building scene " + scene.Name + " failed: " + e);
                    // A failed step ends the build as if it were complete, and the scene is
                    // activated with what was built so far.
                    more = false;
                }
                if (!more)
                {
                    if (op != null) op.Progress = 0.9f;
                    return true;
                }
                // Building fills the first 0.9 of the progress, so a step yielding 0.5 shows as
                // 0.45; the rest comes with activation.
                if (op != null) op.Progress = 0.9f * MathUtil.Clamp01(steps.Current);
            }
            while (toEnd);
            return false;
        }
        finally
        {
            CreationScene = previous;
        }
    }

    private void UnloadActiveScene()
    {
        var old = ActiveScene;
        foreach (var o in objects.ToArray())
        {
            // Roots are enough, as DestroyTree goes through the children. The list is copied
            // because OnDestroy may create objects.
            if (o.Scene == old && !o.IsDestroyed && o.Transform.Parent == null)
            {
                DestroyTree(o);
            }
        }
        // Marked unloaded after the destroys, so OnDestroy hooks can still find objects of the
        // scene that are left.
        old.IsLoaded = false;
        Compact();
    }

    private void Activate(Scene scene)
    {
        ActiveScene = scene;
        CreationScene = scene;
        // Scene, flag and load time are set before the refresh wakes the objects, so their
        // OnCreate and OnEnable already see the new scene as active and loaded.
        scene.IsLoaded = true;
        Time.LevelLoadTime = Time.FrameTime;
        foreach (var o in objects.ToArray())
        {
            if (o.Scene == scene && o.Transform.Parent == null) o.RefreshActiveInHierarchy();
        }
        Log.Info("Scene " + scene.Name + " loaded.");
    }

    public void Dispose()
    {
        if (disposed) return;
        // Objects go first, while the systems still exist, so OnDisable and OnDestroy can use
        // them. Systems are then disposed in reverse order, the last to run first.
        foreach (var o in objects.ToArray())
        {
            if (!o.IsDestroyed && o.Transform.Parent == null) DestroyTree(o);
        }
        Compact();
        Routines.Clear();
        foreach (var s in systems.ToArray().Reverse())
        {
            try { s.Dispose(); }
            catch (Exception e) { Log.Error(s.GetType().Name + " : Dispose failed: " + e); }
        }
        systems.Clear();
        systemOrder = [];
        systemsByType.Clear();
        disposed = true;
        // Another world may have become current on this thread meanwhile; that one is left in
        // place.
        if (Current == this) Current = null;
    }
}
