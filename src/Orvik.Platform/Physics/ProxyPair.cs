/*
 * Puts two colliders in one canonical order, so a pair met as (x, y) or (y, x) counts as a single
 * entry in the trigger sets.
 */
namespace Orvik.Platform.Physics;

/// <summary>An unordered pair of colliders, stored with the lower serial first.</summary>
internal readonly struct ProxyPair : IEquatable<ProxyPair>
{
    public ProxyPair(ColliderProxy x, ColliderProxy y)
    {
        // Serials 7 and 3 give A = 3, B = 7 whichever comes first.
        if (x.Serial <= y.Serial)
        {
            A = x;
            B = y;
        }
        else
        {
            A = y;
            B = x;
        }
    }

    public ColliderProxy A { get; }

    public ColliderProxy B { get; }

    public bool Involves(ColliderProxy p) => A == p || B == p;

    public bool Equals(ProxyPair other) => A == other.A && B == other.B;

    public override bool Equals(object? obj) => obj is ProxyPair p && Equals(p);

    public override int GetHashCode() => HashCode.Combine(A.Serial, B.Serial);

    /// <summary>
    /// Orders by A's serial, then B's: (2, 9) comes before (3, 4).
    /// </summary>
    public static int Compare(ProxyPair x, ProxyPair y)
    {
        int c = x.A.Serial.CompareTo(y.A.Serial);
        return c != 0 ? c : x.B.Serial.CompareTo(y.B.Serial);
    }
}
