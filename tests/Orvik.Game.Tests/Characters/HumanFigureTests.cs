using System.Numerics;
using Orvik.Game.Content.Characters;
using Orvik.Game.Controls;
using Orvik.Game.Tests.Missions;
using Orvik.Platform.Engine;

namespace Orvik.Game.Tests.Characters;

public class HumanFigureTests
{
    [Fact]
    public void StandingItIsPersonShapedWithFeetOnTheGround()
    {
        using var w = new MissionWorld();
        var f = HumanFigure.Create("Someone", HumanLook.Passenger);
        float head = f.Head!.Position.Y;
        Assert.InRange(head, 1.55f, 1.85f);
        Assert.InRange(f.LeftFoot!.Position.Y, -0.05f, 0.12f);
        Assert.InRange(f.RightFoot!.Position.Y, -0.05f, 0.12f);
        // Hands hang by the sides, at the hips, not above the shoulders.
        Assert.InRange(f.LeftHand!.Position.Y, 0.6f, 1.0f);
        Assert.True(f.LeftHand.Position.X < 0f && f.RightHand!.Position.X > 0f);
    }

    [Fact]
    public void SittingBringsTheHipsToTheSeatAndTheKneesForward()
    {
        using var w = new MissionWorld();
        var f = HumanFigure.Create("Someone", HumanLook.Beggar);
        f.SetPose(HumanPoseKind.Sit, snap: true);
        Assert.InRange(f.Hips!.Position.Y, 0.05f, 0.2f);
        // Feet out in front (+Z) and below the seat.
        Assert.True(f.LeftFoot!.Position.Z > 0.3f, "foot z " + f.LeftFoot.Position.Z);
        Assert.True(f.LeftFoot.Position.Y < f.Hips.Position.Y - 0.25f);
    }

    [Fact]
    public void WavingRaisesTheRightHandAboveTheHeadOnly()
    {
        using var w = new MissionWorld();
        var f = HumanFigure.Create("Someone", HumanLook.Passenger);
        f.SetPose(HumanPoseKind.Wave);
        for (int i = 0; i < 60; i++) f.Animate(1f / 60f);
        Assert.True(f.RightHand!.Position.Y > f.Head!.Position.Y, "hand " + f.RightHand.Position.Y + " head " + f.Head.Position.Y);
        Assert.True(f.LeftHand!.Position.Y < 1.1f);
    }

    [Fact]
    public void WalkingSwingsTheFeetInTurnAndPoseChangesEaseIn()
    {
        using var w = new MissionWorld();
        var f = HumanFigure.Create("Someone", HumanLook.Passenger);
        f.SetPose(HumanPoseKind.Walk);
        // One frame in, the blend has only begun: the feet are still near each other.
        f.Animate(1f / 60f);
        Assert.True(MathF.Abs(f.LeftFoot!.Position.Z - f.RightFoot!.Position.Z) < 0.1f);
        var leads = new HashSet<bool>();
        for (int i = 0; i < 120; i++)
        {
            f.Animate(1f / 60f);
            float gap = f.LeftFoot.Position.Z - f.RightFoot.Position.Z;
            if (MathF.Abs(gap) > 0.3f) leads.Add(gap > 0f);
        }
        Assert.Equal(2, leads.Count);
    }

    [Fact]
    public void AMeleeHitSwingsTheWalkersRightArmUpOverTheShoulderAndDownThenItStandsAtEase()
    {
        using var w = new MissionWorld();
        var obj = new SceneObject("Walker");
        obj.AddComponent<Orvik.Platform.Characters.CharacterMotor>();
        var walker = obj.AddComponent<FPSController>();
        var body = WalkerBody.Attach(walker);
        var f = body.figure!;
        // Where the fist is on the walker, who may be falling: nothing is under it.
        Vector3 Hand() => walker.Transform.InverseTransformPoint(f.RightHand!.Position);
        w.Step(2);
        // No head: the camera is where it would be.
        Assert.False(f.Head!.SceneObject.ActiveSelf);
        Assert.False(body.weapon!.ActiveSelf);

        walker.Weapon = 1;
        walker.ShareFPSEvent(FPSController.FPSEvent.HIT_MELLE);
        w.Seconds(0.15f);
        Assert.Equal(HumanPoseKind.Swing, f.Kind);
        Assert.True(body.weapon.ActiveSelf);
        // Drawn up: the fist above the shoulders.
        Assert.True(Hand().Y > 1.5f, "hand " + Hand().Y);
        w.Seconds(0.15f);
        // Struck down in front, at chest height.
        Assert.InRange(Hand().Y, 1.1f, 1.45f);
        Assert.True(Hand().Z > 0.35f, "hand z " + Hand().Z);

        w.Seconds(0.6f);
        Assert.Equal(HumanPoseKind.Idle, f.Kind);
        Assert.InRange(Hand().Y, 0.6f, 1.0f);
    }
}
