using System.Numerics;

namespace Orvik.Platform.Physics;

/// <summary>One touching pair in one step: mean point, normal pushing the pair's B side, A's velocity minus B's.</summary>
internal readonly record struct ContactSample(Vector3 Point, Vector3 Normal, Vector3 RelativeVelocity);
