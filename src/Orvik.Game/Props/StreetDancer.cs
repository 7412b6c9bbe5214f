/*
 * Poses the object from a running clock while dancing is set, around the local position stored in
 * OnStart, and returns it there once the flag is cleared.
 */
using System.Numerics;
using Orvik.Platform.Engine;

namespace Orvik.Game.Props;

/// <summary>One of the street dancers: spins and bounces while <see cref="dancing"/>, stands still otherwise.</summary>
public sealed class StreetDancer : Behaviour
{
    public bool dancing;
    public float phase;

    private Vector3 rest;
    private float t;

    protected override void OnStart() => rest = Transform.LocalPosition;

    protected override void OnUpdate()
    {
        if (!dancing)
        {
            // A zero clock means there is no dance pose to undo.
            if (t == 0f) return;
            t = 0f;
            Transform.LocalPosition = rest;
            Transform.LocalRotation = Quaternion.Identity;
            return;
        }
        t += Time.DeltaTime;
        // Two sine cycles a second; the absolute value below makes that four hops.
        float beat = t * 2f * MathF.PI * 2f + phase;
        Transform.LocalPosition = rest + new Vector3(0f, MathF.Abs(MathF.Sin(beat)) * 0.35f, 0f);
        Transform.LocalRotation = MathUtil.Euler(0f, t * 240f + phase * 60f, MathF.Sin(beat * 0.5f) * 15f);
    }
}
