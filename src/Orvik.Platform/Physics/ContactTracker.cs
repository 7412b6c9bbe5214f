using System.Numerics;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Orvik.Platform.Physics;

/// <summary>
/// Touching collider pairs of the current and the previous step, read from the simulation's contact
/// list after each step (on the main thread, in the simulation's own order, then sorted), so that
/// enter and exit come out the same from run to run.
/// </summary>
internal sealed class ContactTracker
{
    private Dictionary<ProxyPair, ContactSample> current = new();
    private Dictionary<ProxyPair, ContactSample> previous = new();
    private readonly List<KeyValuePair<ProxyPair, ContactSample>> forgotten = new();

    public List<ProxyPair> Touching { get; } = new();

    public List<KeyValuePair<ProxyPair, ContactSample>> Enters { get; } = new();

    public List<KeyValuePair<ProxyPair, ContactSample>> Exits { get; } = new();

    public void Collect(JWorld sim)
    {
        current.Clear();
        Touching.Clear();
        foreach (ref var cd in sim.RawData.Contacts)
        {
            // Valid now, or pushed in this step's solve (a sliding contact may break during the step it acted in).
            uint valid = (cd.UsageMask | (cd.UsageMask >> 4)) & 0xFu;
            if (valid == 0) continue;
            if (!sim.GetArbiter(cd.Key.Key1, cd.Key.Key2, out var arbiter)) continue;
            var b1 = arbiter.Body1;
            var b2 = arbiter.Body2;
            var p1 = ResolveById(b1, cd.Key.Key1) ?? ResolveById(b1, cd.Key.Key2);
            var p2 = ResolveById(b2, cd.Key.Key2) ?? ResolveById(b2, cd.Key.Key1);
            if (p1 == null || p2 == null || p1 == p2) continue;
            var pair = new ProxyPair(p1, p2);
            if (current.ContainsKey(pair)) continue;

            Vector3 origin = b1.Position;
            Vector3 point = Vector3.Zero;
            Vector3 normal = Vector3.Zero;
            int n = 0;
            if ((valid & 1u) != 0) Add(cd.Contact0, origin, ref point, ref normal, ref n);
            if ((valid & 2u) != 0) Add(cd.Contact1, origin, ref point, ref normal, ref n);
            if ((valid & 4u) != 0) Add(cd.Contact2, origin, ref point, ref normal, ref n);
            if ((valid & 8u) != 0) Add(cd.Contact3, origin, ref point, ref normal, ref n);
            point /= n;
            float len = normal.Length();
            normal = len > 1e-9f ? normal / len : Vector3.UnitY;

            // The contact pushes body 2 along the normal; store it as pushing the pair's B side.
            if (pair.A != p1) normal = -normal;
            var relative = PointVelocity(pair.A, point) - PointVelocity(pair.B, point);
            current[pair] = new ContactSample(point, normal, relative);
            Touching.Add(pair);
        }
        Touching.Sort(ProxyPair.Compare);

        Enters.Clear();
        Exits.Clear();
        foreach (var pair in Touching)
        {
            if (!previous.ContainsKey(pair)) Enters.Add(new(pair, current[pair]));
        }
        foreach (var kv in previous)
        {
            if (!current.ContainsKey(kv.Key)) Exits.Add(kv);
        }
        Exits.AddRange(forgotten);
        forgotten.Clear();
        Exits.Sort((x, y) => ProxyPair.Compare(x.Key, y.Key));
        (previous, current) = (current, previous);
    }

    /// <summary>After <see cref="Collect"/>: the pair did not touch in the step before.</summary>
    public bool IsNew(ProxyPair pair) => !current.ContainsKey(pair);

    public ContactSample Sample(ProxyPair pair) => previous[pair];

    public void Forget(ColliderProxy p)
    {
        foreach (var kv in previous)
        {
            if (kv.Key.Involves(p)) forgotten.Add(kv);
        }
        var gone = previous.Keys.Where(k => k.Involves(p)).ToList();
        foreach (var k in gone) previous.Remove(k);
    }

    private static void Add(in ContactData.Contact c, Vector3 origin, ref Vector3 point, ref Vector3 normal, ref int n)
    {
        point += origin + (Vector3)c.RelativePosition1;
        normal += c.Normal;
        n++;
    }

    private static ColliderProxy? ResolveById(JBody body, ulong shapeId) => body.Tag switch
    {
        ColliderProxy p => p,
        Rigidbody rb => rb.ProxiesByShape.GetValueOrDefault(shapeId),
        _ => null,
    };

    private static Vector3 PointVelocity(ColliderProxy p, Vector3 point)
    {
        var rb = p.Owner;
        if (rb?.Body == null) return Vector3.Zero;
        return rb.PreStepVelocity + Vector3.Cross(rb.PreStepAngularVelocity, point - (Vector3)rb.Body.Position);
    }
}
