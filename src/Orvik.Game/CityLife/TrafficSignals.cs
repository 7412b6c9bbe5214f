using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.Rendering;

namespace Orvik.Game.CityLife;

/// <summary>
/// The city's traffic signals, junction by junction. Each junction gives the north-south approaches green, then
/// amber, then a moment of all red, then the same for east-west. Junctions on one east-west street switch together;
/// along a north-south street each one starts later by the time a car at <see cref="waveSpeed"/> needs to get there,
/// a green wave for northbound traffic. Anyone (ambient cars, tests) asks <see cref="MustStop"/> or <see cref="AspectAt"/>.
/// </summary>
public sealed class TrafficSignals : Behaviour
{
    public enum Aspect
    {
        Green = 0,
        Amber = 1,
        Red = 2,
    }

    /// <summary>One signalled junction: its middle on the ground (x, z) and where in the cycle it starts.</summary>
    public sealed class Junction
    {
        public Vector2 Centre;
        public float Offset;
        internal Material[] NorthSouth = Array.Empty<Material>();
        internal Material[] EastWest = Array.Empty<Material>();
    }

    public float greenSeconds = 14f;
    public float amberSeconds = 3f;
    public float allRedSeconds = 1.5f;

    /// <summary>Metres a second of the green wave northwards.</summary>
    public float waveSpeed = 12f;

    /// <summary>Half the street width plus the crossing: how far before a junction's middle traffic stops.</summary>
    public float stopBack = 14f;

    private static readonly Color[] LitColors = { new(0.2f, 1f, 0.45f), new(1f, 0.72f, 0.12f), new(1f, 0.16f, 0.1f) };
    private static readonly Color Dark = new(0.08f, 0.08f, 0.08f);

    private readonly List<Junction> junctions = new();
    private readonly Dictionary<float, (Material[] Ns, Material[] Ew)> materialsByOffset = new();

    public IReadOnlyList<Junction> Junctions => junctions;

    /// <summary>Seconds of one full cycle through both directions.</summary>
    public float CycleSeconds => 2f * (greenSeconds + amberSeconds + allRedSeconds);

    /// <summary>The clock the signals run on: game time, so a paused game holds them.</summary>
    public float Clock => Time.GameTime;

    /// <summary>What a signal shows at cycle time <paramref name="t"/> (seconds since its junction's start).</summary>
    public Aspect AspectAt(float t, bool northSouth)
    {
        float cycle = CycleSeconds;
        if (cycle <= 0f) return Aspect.Green;
        t = ((t % cycle) + cycle) % cycle;
        float half = greenSeconds + amberSeconds + allRedSeconds;
        // North-south runs first in each cycle; east-west gets the second half.
        float local = northSouth ? t : t - half;
        if (local < 0f) local += cycle;
        if (local < greenSeconds) return Aspect.Green;
        if (local < greenSeconds + amberSeconds) return Aspect.Amber;
        return Aspect.Red;
    }

    /// <summary>What the junction shows now to traffic moving north-south or east-west.</summary>
    public Aspect AspectOf(Junction j, bool northSouth) => AspectAt(Clock - j.Offset, northSouth);

    /// <summary>
    /// The signal ahead of something at <paramref name="position"/> moving along <paramref name="forward"/>: the
    /// nearest signalled junction whose stop line lies within <paramref name="lookAhead"/> metres in front on the same
    /// street. False when there is none.
    /// </summary>
    public bool TryAhead(Vector3 position, Vector3 forward, float lookAhead, out Junction junction, out float toStopLine)
    {
        junction = null!;
        toStopLine = float.MaxValue;
        var f = new Vector2(forward.X, forward.Z);
        if (f.LengthSquared() < 1e-6f) return false;
        f = Vector2.Normalize(f);
        bool northSouth = MathF.Abs(f.Y) >= MathF.Abs(f.X);
        var axis = northSouth ? new Vector2(0f, MathF.Sign(f.Y)) : new Vector2(MathF.Sign(f.X), 0f);
        var p = new Vector2(position.X, position.Z);
        for (int i = 0; i < junctions.Count; i++)
        {
            var j = junctions[i];
            var d = j.Centre - p;
            float along = Vector2.Dot(d, axis);
            float across = MathF.Abs(northSouth ? d.X : d.Y);
            float toLine = along - stopBack;
            // Past the line (inside the junction) a car goes on; a car on a parallel street is not concerned.
            if (across > 9f || toLine < -2f || toLine > lookAhead || toLine >= toStopLine) continue;
            junction = j;
            toStopLine = toLine;
        }
        return toStopLine != float.MaxValue;
    }

    /// <summary>Whether traffic at <paramref name="position"/> heading along <paramref name="forward"/> must stop for a signal ahead (red or amber).</summary>
    public bool MustStop(Vector3 position, Vector3 forward, float lookAhead = 35f)
    {
        if (!TryAhead(position, forward, lookAhead, out var j, out _)) return false;
        bool northSouth = MathF.Abs(forward.Z) >= MathF.Abs(forward.X);
        return AspectOf(j, northSouth) != Aspect.Green;
    }

    /// <summary>Adds a junction and its heads' lamps (housing point and facing on the ground, per head).</summary>
    /// <summary>Where one lamp of a head lies in its shared lamp mesh (head: its place in the list given).</summary>
    public readonly record struct LampRun(int Head, MeshBuilder Builder, int FirstVertex, int VertexCount, int FirstIndex, int IndexCount);

    public Junction AddJunction(Vector2 centre, IEnumerable<(Vector3 Housing, Vector2 Facing)> heads, Transform? parent = null, List<LampRun>? runs = null)
    {
        float cycle = CycleSeconds;
        float offset = cycle > 0f ? (((centre.Y / MathF.Max(0.1f, waveSpeed)) % cycle) + cycle) % cycle : 0f;
        offset = MathF.Round(offset * 10f) / 10f;
        var j = new Junction { Centre = centre, Offset = offset };
        if (!materialsByOffset.TryGetValue(offset, out var mats))
        {
            mats = (Lamps("NS" + offset), Lamps("EW" + offset));
            materialsByOffset[offset] = mats;
        }
        j.NorthSouth = mats.Ns;
        j.EastWest = mats.Ew;
        junctions.Add(j);
        int head = 0;
        foreach (var (housing, facing) in heads)
        {
            // A head facing south is seen by northbound traffic: it belongs to the north-south approaches.
            bool ns = MathF.Abs(facing.Y) >= MathF.Abs(facing.X);
            var set = ns ? j.NorthSouth : j.EastWest;
            var forward = new Vector3(facing.X, 0f, facing.Y) * 0.03f;
            var size = new Vector3(MathF.Abs(facing.Y) * 0.2f + 0.02f, 0.2f, MathF.Abs(facing.X) * 0.2f + 0.02f);
            for (int k = 0; k < 3; k++)
            {
                var b = LampBuilder(set[k], parent);
                int v = b.VertexCount, t = b.TriangleCount * 3;
                b.AddBox(housing + forward + new Vector3(0f, 0.3f - 0.3f * (2 - k), 0f), size);
                runs?.Add(new LampRun(head, b, v, b.VertexCount - v, t, b.TriangleCount * 3 - t));
            }
            head++;
        }
        Apply(j);
        return j;
    }

    protected override void OnUpdate()
    {
        foreach (var (offset, mats) in materialsByOffset)
        {
            Paint(mats.Ns, AspectAt(Clock - offset, true));
            Paint(mats.Ew, AspectAt(Clock - offset, false));
        }
    }

    private void Apply(Junction j)
    {
        Paint(j.NorthSouth, AspectOf(j, true));
        Paint(j.EastWest, AspectOf(j, false));
    }

    /// <summary>Lamp k of a head: 0 green at the bottom, 1 amber, 2 red on top.</summary>
    private static void Paint(Material[] lamps, Aspect aspect)
    {
        for (int k = 0; k < lamps.Length; k++)
        {
            var want = (int)aspect == k ? LitColors[k] : Dark;
            if (lamps[k].Color != want) lamps[k].Color = want;
        }
    }

    private static Material[] Lamps(string name) => new[]
    {
        new Material("SignalGreen" + name, Material.UnlitShader) { Color = Dark },
        new Material("SignalAmber" + name, Material.UnlitShader) { Color = Dark },
        new Material("SignalRed" + name, Material.UnlitShader) { Color = Dark },
    };

    private readonly Dictionary<Material, (MeshBuilder Builder, MeshRenderer Renderer)> lampMeshes = new();

    /// <summary>All lamps of one material in one mesh: junctions in step share materials, so the city needs few renderers.</summary>
    private MeshBuilder LampBuilder(Material material, Transform? parent)
    {
        if (!lampMeshes.TryGetValue(material, out var entry))
        {
            var obj = new SceneObject(material.Name, parent ?? Transform);
            var renderer = obj.AddComponent<MeshRenderer>(r =>
            {
                r.SharedMaterial = material;
                r.CastShadows = false;
            });
            entry = (new MeshBuilder(), renderer);
            lampMeshes[material] = entry;
        }
        return entry.Builder;
    }

    /// <summary>The built mesh of a lamp builder, once <see cref="FinishLamps"/> has run.</summary>
    public Mesh? LampMesh(MeshBuilder builder)
    {
        foreach (var (_, (b, renderer)) in lampMeshes)
        {
            if (ReferenceEquals(b, builder)) return renderer.Mesh;
        }
        return null;
    }

    /// <summary>Builds the lamp meshes once every junction is in.</summary>
    public void FinishLamps()
    {
        foreach (var (material, (builder, renderer)) in lampMeshes) renderer.Mesh = builder.Build(material.Name);
    }
}
