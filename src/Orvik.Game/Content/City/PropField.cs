using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.Physics;
using Orvik.Platform.Rendering;

namespace Orvik.Game.Content.City;

/// <summary>
/// Karsby's street furniture that gives way: lamp posts, traffic lights and bins. Far from the main camera each
/// is a static box and part of the merged city meshes. Within <see cref="WakeRadius"/> it swaps that box for a
/// body of its own from a small pool, asleep until something hits it; once it moves it is drawn by itself and
/// cut out of the merged mesh. A knocked prop goes back to its place, static again, when it is beyond
/// <see cref="ResetRadius"/> and out of view. So only the props around the player are bodies at all.
/// The pool's bodies are made when the level loads, one set per size of prop, as many as can be near the camera
/// at once, and never leave the simulation: a free one sleeps at a parking spot deep under the city, and a static
/// box steps aside by going inert. Waking and putting back allocate nothing.
/// </summary>
public sealed class PropField : Behaviour
{
    private sealed class Live
    {
        public required SceneObject Object;
        public required Rigidbody Body;
        public required BoxCollider Box;
        public required MeshRenderer[] Renderers;
        public required Vector3 Parking;
    }

    private enum State : byte
    {
        Static,
        Resting,
        Knocked,
    }

    private readonly List<LooseProp> props = new();
    /// <summary>Free bodies by the size of prop they are shaped for; <see cref="sizeOf"/> gives a prop's.</summary>
    private readonly List<Stack<Live>> pools = new();
    private int[] sizeOf = Array.Empty<int>();
    private int made;
    private bool filled;
    private State[] states = Array.Empty<State>();
    private Live?[] live = Array.Empty<Live?>();
    private bool[] asleep = Array.Empty<bool>();
    private CityMaterials? materials;
    private int frame;

    /// <summary>Props closer than this to the camera are bodies, m.</summary>
    public float WakeRadius { get; set; } = 60f;

    /// <summary>A prop that was not hit goes back to being static beyond this, m.</summary>
    public float SleepRadius { get; set; } = 80f;

    /// <summary>A knocked prop is put back beyond this, out of view, m.</summary>
    public float ResetRadius { get; set; } = 100f;

    /// <summary>The scan runs every this many frames; props are far apart, so a wake a few frames late is fine.</summary>
    public int ScanInterval { get; set; } = 4;

    public int Count => props.Count;

    /// <summary>Props that are bodies now (asleep or not).</summary>
    public int LiveCount { get; private set; }

    /// <summary>Props knocked from their place and not yet put back.</summary>
    public int KnockedCount { get; private set; }

    /// <summary>Times a prop became a body since the level started.</summary>
    public int WakeTotal { get; private set; }

    /// <summary>Props knocked over since the level started, put back or not.</summary>
    public int KnockedTotal { get; private set; }

    /// <summary>Bodies the pool holds (made at load, and any made later because more props were near than foreseen).</summary>
    public int PoolSize => made;

    internal void Add(IEnumerable<LooseProp> loose, CityMaterials cityMaterials)
    {
        materials = cityMaterials;
        props.AddRange(loose);
        states = new State[props.Count];
        live = new Live?[props.Count];
        asleep = new bool[props.Count];
        filled = false;
    }

    // Filled once the field is on its object, as the level starts.
    protected override void OnStart() => FillPools();

    /// <summary>
    /// Groups the props by size and makes, for each size, as many bodies as there are props of it in the most
    /// crowded block of 3 x 3 squares of <see cref="ResetRadius"/>: every circle of that radius lies in one.
    /// </summary>
    private void FillPools()
    {
        if (filled) return;
        filled = true;
        pools.Clear();
        var sizes = new List<(Vector3 Box, float Mass)>();
        sizeOf = new int[props.Count];
        for (int i = 0; i < props.Count; i++)
        {
            var key = (props[i].BoxSize, props[i].Mass);
            int k = sizes.IndexOf(key);
            if (k < 0)
            {
                k = sizes.Count;
                sizes.Add(key);
            }
            sizeOf[i] = k;
        }
        float cell = MathF.Max(ResetRadius, 1f);
        var counts = new Dictionary<(int Size, int X, int Z), int>();
        foreach (var (i, p) in props.Select((p, i) => (i, p)))
        {
            var c = (sizeOf[i], (int)MathF.Floor(p.Position.X / cell), (int)MathF.Floor(p.Position.Z / cell));
            counts[c] = counts.GetValueOrDefault(c) + 1;
        }
        var need = new int[sizes.Count];
        foreach (var ((size, x, z), _) in counts)
        {
            int sum = 0;
            for (int dx = -1; dx <= 1; dx++)
            for (int dz = -1; dz <= 1; dz++)
                sum += counts.GetValueOrDefault((size, x + dx, z + dz));
            need[size] = Math.Max(need[size], sum);
        }
        for (int k = 0; k < sizes.Count; k++)
        {
            var first = props[Array.IndexOf(sizeOf, k)];
            var stack = new Stack<Live>(need[k] + 4);
            pools.Add(stack);
            for (int n = 0; n < need[k]; n++) stack.Push(Make(first));
        }
    }

    public string KindOf(int index) => props[index].Kind;

    public Vector3 HomeOf(int index) => props[index].Position;

    public bool IsKnocked(int index) => states[index] == State.Knocked;

    /// <summary>The prop's body while it is one, else null.</summary>
    public Rigidbody? BodyOf(int index) => live[index]?.Body;

    /// <summary>Where the prop stands now (its home while static).</summary>
    public Vector3 PositionOf(int index) => live[index]?.Object.Transform.Position ?? props[index].Position;

    /// <summary>Where the prop's light is now (a lamp's), else null.</summary>
    public Vector3? LightOf(int index) => props[index].Light is { IsDestroyed: false } l ? l.Position : null;

    /// <summary>How far the prop is tipped from upright, degrees.</summary>
    public float TiltOf(int index) => live[index] is { } l ? MathUtil.Angle(l.Object.Transform.Up, Vector3.UnitY) : 0f;

    /// <summary>How far, at most, a knocked prop has carried its light from where it hung, m (0 with none knocked).</summary>
    public float CarriedLightShift()
    {
        float most = 0f;
        for (int i = 0; i < props.Count; i++)
        {
            if (states[i] != State.Knocked || props[i].Light is not { IsDestroyed: false } light) continue;
            most = MathF.Max(most, Vector3.Distance(light.Position, props[i].LightHome));
        }
        return most;
    }

    /// <summary>The index of the prop of a kind nearest to a point, or -1.</summary>
    public int Nearest(Vector3 point, string? kind = null)
    {
        int best = -1;
        float bestD = float.MaxValue;
        for (int i = 0; i < props.Count; i++)
        {
            if (kind != null && props[i].Kind != kind) continue;
            float d = Vector3.DistanceSquared(props[i].Position, point);
            if (d < bestD)
            {
                bestD = d;
                best = i;
            }
        }
        return best;
    }

    /// <summary>Runs the scan now (tests and teleports do not wait for the next one).</summary>
    public void Scan()
    {
        var camera = Camera.Main;
        if (camera == null || !camera.IsActiveAndEnabled) return;
        FillPools();
        var eye = camera.Transform.Position;
        // Free bodies asleep at their spots, out of the simulation's work.
        foreach (var pool in pools)
        {
            foreach (var l in pool) Settle(l);
        }
        float wake = WakeRadius * WakeRadius, sleep = SleepRadius * SleepRadius, reset = ResetRadius * ResetRadius;
        Frustum? view = null;
        for (int i = 0; i < props.Count; i++)
        {
            var p = props[i];
            var d = p.Position - eye;
            float d2 = d.X * d.X + d.Z * d.Z;
            switch (states[i])
            {
                case State.Static:
                    if (d2 < wake) Wake(i);
                    break;
                case State.Resting:
                    var l = live[i]!;
                    if (Moved(i, l)) Knock(i, l);
                    else if (d2 > sleep) ToStatic(i);
                    else if (!asleep[i])
                    {
                        // Built since the last scan and standing still: asleep until something touches it.
                        l.Body.Sleep();
                        asleep[i] = l.Body.IsSleeping;
                    }
                    break;
                case State.Knocked:
                    if (d2 <= reset) break;
                    view ??= camera.Frustum;
                    var at = live[i]!.Object.Transform.Position;
                    if (view.Value.ContainsSphere(at + new Vector3(0f, p.BoxSize.Y * 0.5f, 0f), p.BoxSize.Y)) break;
                    PutBack(i);
                    break;
            }
        }
    }

    protected override void OnUpdate()
    {
        if (++frame % Math.Max(1, ScanInterval) != 0) return;
        Scan();
    }

    private bool Moved(int i, Live l)
    {
        // Settling onto the pavement (some stand a little above it) is not being knocked: only sideways or tipping counts.
        var t = l.Object.Transform;
        var d = t.Position - props[i].Position;
        return d.X * d.X + d.Z * d.Z > 0.05f * 0.05f || MathUtil.Angle(t.Up, Vector3.UnitY) > 3f;
    }

    private void Wake(int i)
    {
        var p = props[i];
        if (p.Static != null) p.Static.Inert = true;
        var l = Take(i);
        l.Object.Name = p.Kind;
        foreach (var r in l.Renderers) r.Enabled = false;
        l.Body.Teleport(p.Position, p.Rotation);
        l.Body.ResetVelocities();
        // Awake for a step or two, so it settles and the simulation sees it where it now stands.
        l.Body.WakeUp();
        live[i] = l;
        WakeTotal++;
        asleep[i] = false;
        states[i] = State.Resting;
        LiveCount++;
    }

    private void ToStatic(int i)
    {
        Release(i);
        states[i] = State.Static;
    }

    private void Knock(int i, Live l)
    {
        var p = props[i];
        int r = 0;
        foreach (var piece in p.Pieces)
        {
            if (!Cut(p, piece) || !piece.DrawnWhenKnocked || r >= l.Renderers.Length) continue;
            var renderer = l.Renderers[r++];
            renderer.Mesh = piece.Local;
            renderer.SharedMaterial = materials?.Get(piece.Surface) ?? renderer.SharedMaterial;
            renderer.Enabled = true;
        }
        Carry(p, l);
        states[i] = State.Knocked;
        KnockedCount++;
        KnockedTotal++;
    }

    private void PutBack(int i)
    {
        foreach (var piece in props[i].Pieces)
        {
            if (piece.Merged == null || piece.Saved == null) continue;
            Array.Copy(piece.Saved, 0, piece.Merged.Vertices, piece.FirstVertex, piece.Saved.Length);
            piece.Merged.MarkChanged();
        }
        if (props[i].Light is { } light && props[i].LightParent is { } parent)
        {
            light.SetParent(parent, keepWorld: false);
            light.SetPositionAndRotation(props[i].LightHome, props[i].LightHomeRotation);
        }
        Release(i);
        states[i] = State.Static;
        KnockedCount--;
    }

    /// <summary>Hangs the prop's light on its body where it hung on the standing prop, so it falls with the head.</summary>
    private static void Carry(LooseProp p, Live l)
    {
        if (p.Light is not { IsDestroyed: false } light) return;
        var inverse = Quaternion.Inverse(p.Rotation);
        light.SetParent(l.Object.Transform, keepWorld: false);
        light.LocalPosition = Vector3.Transform(p.LightHome - p.Position, inverse);
        light.LocalRotation = inverse * p.LightHomeRotation;
    }

    private void Release(int i)
    {
        var l = live[i];
        if (l != null)
        {
            foreach (var r in l.Renderers) r.Enabled = false;
            Park(l);
            pools[sizeOf[i]].Push(l);
            live[i] = null;
            LiveCount--;
        }
        if (props[i].Static is { IsDestroyed: false } s) s.Inert = false;
    }

    private static void Park(Live l)
    {
        l.Body.ResetVelocities();
        l.Body.Teleport(l.Parking, Quaternion.Identity);
        l.Body.WakeUp();
    }

    /// <summary>
    /// Puts a free body to sleep at its spot. A sleep takes hold at the next step and only on a body slower than the
    /// simulation's threshold, and it can be woken again: so every scan looks at every free body, stops
    /// one that moves and brings back one that fell, or it falls under the city for good.
    /// </summary>
    private static void Settle(Live l)
    {
        var body = l.Body;
        if (body.IsSleeping) return;
        body.ResetVelocities();
        if (Vector3.DistanceSquared(l.Object.Transform.Position, l.Parking) > 1f) body.Teleport(l.Parking, Quaternion.Identity);
        else body.Sleep();
    }

    /// <summary>
    /// Copies the prop's share of a merged mesh into a mesh of its own frame (once), then folds those vertices of
    /// the merged mesh onto one point, so the city stops drawing it where it stood.
    /// </summary>
    private static bool Cut(LooseProp p, LooseProp.Piece piece)
    {
        var merged = piece.Merged;
        if (merged == null || piece.VertexCount == 0) return false;
        var vertices = merged.Vertices;
        if (piece.FirstVertex + piece.VertexCount > vertices.Length) return false;
        if (piece.Local == null)
        {
            var inverse = Quaternion.Inverse(p.Rotation);
            var v = new Vector3[piece.VertexCount];
            var n = new Vector3[piece.VertexCount];
            var normals = merged.Normals;
            var colors = merged.Colors;
            var c = colors != null ? new Color[piece.VertexCount] : null;
            for (int k = 0; k < v.Length; k++)
            {
                int src = piece.FirstVertex + k;
                v[k] = Vector3.Transform(vertices[src] - p.Position, inverse);
                if (src < normals.Length) n[k] = Vector3.Transform(normals[src], inverse);
                if (c != null) c[k] = colors![src];
            }
            var tris = new int[piece.IndexCount];
            var all = merged.Triangles;
            for (int k = 0; k < tris.Length; k++) tris[k] = all[piece.FirstIndex + k] - piece.FirstVertex;
            piece.Local = new Mesh(p.Kind) { Vertices = v, Normals = n, Colors = c, Triangles = tris };
        }
        piece.Saved ??= new Vector3[piece.VertexCount];
        Array.Copy(vertices, piece.FirstVertex, piece.Saved, 0, piece.VertexCount);
        var fold = vertices[piece.FirstVertex];
        for (int k = 0; k < piece.VertexCount; k++) vertices[piece.FirstVertex + k] = fold;
        merged.MarkChanged();
        return true;
    }

    private Live Take(int i)
    {
        var stack = pools[sizeOf[i]];
        if (stack.Count > 0) return stack.Pop();
        Log.Warning("PropField : more " + props[i].Kind + " props near the camera than the pool was made for; making a body.");
        return Make(props[i]);
    }

    /// <summary>A body shaped for props of <paramref name="p"/>'s size, asleep at a parking spot of its own.</summary>
    private Live Make(LooseProp p)
    {
        // Under the whole city, 4 m apart so that the parked bodies never touch.
        var spot = new Vector3(-2000f + 4f * (made % 500), -500f - 12f * (made / 500), -2000f);
        made++;
        var obj = new SceneObject(p.Kind, Transform) { Layer = GameLayers.Prop };
        obj.Transform.SetPositionAndRotation(spot, Quaternion.Identity);
        var box = obj.AddComponent<BoxCollider>(b =>
        {
            b.Center = p.BoxCenter;
            b.Size = p.BoxSize;
        });
        var body = obj.AddComponent<Rigidbody>(b =>
        {
            b.AngularDrag = 0.4f;
            b.Drag = 0.05f;
            b.Mass = p.Mass;
            // A tall post turns about its foot: a centre of mass a little low keeps it from toppling at a touch.
            b.CenterOfMass = p.BoxCenter * 0.8f;
        });
        var renderers = new MeshRenderer[2];
        for (int k = 0; k < renderers.Length; k++)
        {
            var part = new SceneObject("Look", obj.Transform) { Layer = GameLayers.Prop };
            renderers[k] = part.AddComponent<MeshRenderer>();
            renderers[k].Enabled = false;
        }
        return new Live { Object = obj, Body = body, Box = box, Renderers = renderers, Parking = spot };
    }
}
