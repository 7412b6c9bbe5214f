namespace Orvik.Game.Content.Characters;

/// <summary>What a figure is doing; each has a pose, walking and waving a cycle, a melee swing one stroke.</summary>
public enum HumanPoseKind
{
    Idle = 0,
    Walk = 1,
    Sit = 2,
    Wave = 3,
    Swing = 4,
}

/// <summary>
/// The joint angles of a figure, in degrees. Swings are forward-positive (a thigh at 90 points ahead), bends fold
/// the lower limb back, raises lift an arm sideways away from the body. <see cref="HipsDrop"/> lowers the hips, in
/// metres, for sitting.
/// </summary>
public struct HumanPose
{
    public float HipsDrop;
    public float Lean;
    public float HeadNod;
    public float LeftThigh, RightThigh;
    public float LeftKnee, RightKnee;
    public float LeftArm, RightArm;
    public float LeftArmRaise, RightArmRaise;
    public float LeftElbow, RightElbow;

    public static HumanPose Lerp(in HumanPose a, in HumanPose b, float t) => new()
    {
        HipsDrop = a.HipsDrop + (b.HipsDrop - a.HipsDrop) * t,
        Lean = a.Lean + (b.Lean - a.Lean) * t,
        HeadNod = a.HeadNod + (b.HeadNod - a.HeadNod) * t,
        LeftThigh = a.LeftThigh + (b.LeftThigh - a.LeftThigh) * t,
        RightThigh = a.RightThigh + (b.RightThigh - a.RightThigh) * t,
        LeftKnee = a.LeftKnee + (b.LeftKnee - a.LeftKnee) * t,
        RightKnee = a.RightKnee + (b.RightKnee - a.RightKnee) * t,
        LeftArm = a.LeftArm + (b.LeftArm - a.LeftArm) * t,
        RightArm = a.RightArm + (b.RightArm - a.RightArm) * t,
        LeftArmRaise = a.LeftArmRaise + (b.LeftArmRaise - a.LeftArmRaise) * t,
        RightArmRaise = a.RightArmRaise + (b.RightArmRaise - a.RightArmRaise) * t,
        LeftElbow = a.LeftElbow + (b.LeftElbow - a.LeftElbow) * t,
        RightElbow = a.RightElbow + (b.RightElbow - a.RightElbow) * t,
    };

    /// <summary>
    /// The pose of <paramref name="kind"/> at <paramref name="time"/> seconds into it: idle breathes, walking
    /// swings legs against arms at <paramref name="stepsPerSecond"/>, waving shakes the raised right forearm.
    /// </summary>
    public static HumanPose Evaluate(HumanPoseKind kind, float time, float stepsPerSecond = 1.8f)
    {
        const float Tau = MathF.PI * 2f;
        switch (kind)
        {
            case HumanPoseKind.Walk:
            {
                float s = MathF.Sin(time * stepsPerSecond * Tau * 0.5f);
                return new HumanPose
                {
                    HipsDrop = 0.03f * MathF.Abs(s),
                    Lean = 4f,
                    LeftThigh = 28f * s,
                    RightThigh = -28f * s,
                    // The knee folds while its leg swings back and through.
                    LeftKnee = 10f + 35f * MathF.Max(0f, -s),
                    RightKnee = 10f + 35f * MathF.Max(0f, s),
                    LeftArm = -24f * s,
                    RightArm = 24f * s,
                    LeftArmRaise = 6f,
                    RightArmRaise = 6f,
                    LeftElbow = 18f,
                    RightElbow = 18f,
                };
            }
            case HumanPoseKind.Sit:
                return new HumanPose
                {
                    HipsDrop = SeatDrop,
                    Lean = -6f,
                    LeftThigh = 88f,
                    RightThigh = 84f,
                    LeftKnee = 88f,
                    RightKnee = 82f,
                    LeftArm = 30f,
                    RightArm = 34f,
                    LeftArmRaise = 8f,
                    RightArmRaise = 8f,
                    LeftElbow = 40f,
                    RightElbow = 44f,
                    HeadNod = 4f * MathF.Sin(time * 0.7f),
                };
            case HumanPoseKind.Wave:
            {
                var pose = Idle(time);
                pose.RightArmRaise = 150f;
                pose.RightArm = 10f;
                pose.RightElbow = 35f + 30f * MathF.Sin(time * Tau * 1.6f);
                return pose;
            }
            case HumanPoseKind.Swing:
                return Swing(time);
            default:
                return Idle(time);
        }
    }

    /// <summary>Seconds of one melee stroke, from the wind-up to standing easy again.</summary>
    public const float SwingSeconds = 0.55f;

    private const float WindUpEnd = 0.16f;
    private const float StrikeEnd = 0.3f;

    /// <summary>The blow stays in front a moment, where the walker's own eyes see the fist and the weapon.</summary>
    private const float HoldEnd = 0.36f;

    /// <summary>The right arm drawn up and back over the shoulder, brought down hard across the front, then at ease.</summary>
    private static HumanPose Swing(float time)
    {
        var rest = Idle(0f);
        var windUp = rest;
        windUp.Lean = -6f;
        windUp.RightArm = 150f;
        windUp.RightArmRaise = 35f;
        windUp.RightElbow = 80f;
        windUp.LeftArm = 20f;
        var strike = rest;
        strike.Lean = 14f;
        strike.HeadNod = 8f;
        strike.RightArm = 80f;
        strike.RightArmRaise = 4f;
        strike.RightElbow = 8f;
        strike.LeftArm = -10f;
        strike.LeftThigh = 14f;
        strike.LeftKnee = 16f;
        if (time < WindUpEnd) return Lerp(rest, windUp, Ease(time / WindUpEnd));
        if (time < StrikeEnd) return Lerp(windUp, strike, Ease((time - WindUpEnd) / (StrikeEnd - WindUpEnd)));
        if (time < HoldEnd) return strike;
        return Lerp(strike, rest, Ease(MathF.Min(1f, (time - HoldEnd) / (SwingSeconds - HoldEnd))));
    }

    private static float Ease(float t) => t * t * (3f - 2f * t);

    /// <summary>How far the hips come down to sit: from standing height to a seat's surface.</summary>
    public const float SeatDrop = HumanFigure.HipsHeight - 0.12f;

    private static HumanPose Idle(float time)
    {
        float breath = MathF.Sin(time * 1.4f);
        return new HumanPose
        {
            Lean = 1.5f * breath,
            HeadNod = 2f * MathF.Sin(time * 0.5f),
            LeftThigh = 2f,
            RightThigh = -2f,
            LeftKnee = 3f,
            RightKnee = 3f,
            LeftArm = 4f + 2f * breath,
            RightArm = 4f - 2f * breath,
            LeftArmRaise = 7f,
            RightArmRaise = 7f,
            LeftElbow = 10f,
            RightElbow = 10f,
        };
    }
}
