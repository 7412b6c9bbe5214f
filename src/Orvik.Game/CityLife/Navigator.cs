/*
 * Each physics step finds a direction at most a capped angle from the current forward towards the
 * target, builds a look rotation from it and applies only that rotation's Z and W.
 */
using System.Numerics;
using Orvik.Platform.Engine;

namespace Orvik.Game.CityLife;

/// <summary>A 3D pointer that turns towards its target a little each physics step, keeping only its roll.</summary>
public sealed class Navigator : Behaviour
{
    public SceneObject? target;

    public void SetTarget(SceneObject? t) => target = t;

    protected override void OnPhysicsStep()
    {
        if (target == null || target.IsDestroyed) return;
        var want = target.Transform.Position - Transform.Position;
        if (want.LengthSquared() < 1e-10f) return;
        var forward = Transform.Forward;
        // The cap is 7 radians a second: a 0.02 s step allows 0.14, so a target 0.7 away gives
        // Slerp a fraction of 0.2.
        float maxRadians = 7f * Time.DeltaTime;
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(forward), Vector3.Normalize(want)), -1f, 1f));
        var dir = angle <= maxRadians ? Vector3.Normalize(want) : Slerp(Vector3.Normalize(forward), Vector3.Normalize(want), maxRadians / angle);
        var q = MathUtil.LookRotation(dir);
        Transform.Rotation = Quaternion.Normalize(new Quaternion(0f, 0f, q.Z, q.W));
    }

    private static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        float dot = Math.Clamp(Vector3.Dot(a, b), -1f, 1f);
        float theta = MathF.Acos(dot) * t;
        var rel = b - a * dot;
        // Opposite vectors leave no perpendicular part to normalize, so a horizontal one stands
        // in.
        if (rel.LengthSquared() < 1e-10f) rel = Vector3.Cross(a, Vector3.UnitY);
        return a * MathF.Cos(theta) + Vector3.Normalize(rel) * MathF.Sin(theta);
    }
}
