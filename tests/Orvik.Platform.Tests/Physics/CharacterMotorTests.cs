/*
 * Drives a character motor through a headless simulation and checks where it ends up on flat
 * ground, at a wall, at a kerb and after a jump. The host field is initialised before the
 * constructor body lays the mesh ground, and xUnit builds a new fixture per case, so cases share
 * neither. A test places a walker by its feet, sets its input and advances the host in 0.02 s
 * steps, 50 of them making one second.
 */
using System.Numerics;
using Orvik.Platform.Characters;
using Orvik.Platform.Engine;
using Orvik.Platform.Physics;

namespace Orvik.Platform.Tests.Physics;

public class CharacterMotorTests : IDisposable
{
    private readonly HeadlessHost host = new(0.02f);

    public CharacterMotorTests() => PhysicsScene.MeshGround(10, 4f);

    public void Dispose() => host.Dispose();

    private static CharacterMotor Walker(Vector3 feet)
    {
        var obj = new SceneObject("Walker");
        obj.Transform.Position = feet;
        return obj.AddComponent<CharacterMotor>();
    }

    [Fact]
    public void FallsLandsAndWalksAtItsSpeedTimesTheMultiplier()
    {
        var m = Walker(new Vector3(0f, 2f, 0f));
        host.Step(60);
        Assert.True(m.IsGrounded);
        Assert.InRange(m.Transform.Position.Y, 0f, 0.05f);

        // Reaching 7 m/s with a multiplier of 2 implies a base speed of 3.5 m/s; one second at 7
        // m/s covers about 7 m.
        m.SpeedMultiplier = 2f;
        m.MoveInput = Vector3.UnitX;
        host.Step(50);
        Assert.Equal(7f, m.Velocity.X, 1);
        Assert.InRange(m.Transform.Position.X, 6.8f, 7.1f);
        Assert.True(m.IsGrounded);
    }

    [Fact]
    public void SlidesAlongAWallInsteadOfGoingThroughIt()
    {
        PhysicsScene.StaticBox(new Vector3(3f, 1f, 0f), new Vector3(1f, 2f, 20f));
        var m = Walker(new Vector3(0f, 0.01f, 0f));
        m.MoveInput = Vector3.Normalize(new Vector3(1f, 0f, 1f));
        // In 3 s the Z share of 3.5 m/s, about 2.47 m/s, covers some 7.4 m, so the walker is still
        // beside the wall, which ends at z 10.
        host.Step(150);
        var p = m.Transform.Position;
        Assert.InRange(p.X, 2.1f, 2.5f - 0.34f);   // touching the wall face at 2.5 with its 0.35 m radius
        Assert.True(p.Z > 4f, "kept walking along the wall, at z " + p.Z);
        Assert.True(m.IsGrounded);
    }

    [Theory]
    [InlineData(0.25f, true)]
    [InlineData(0.6f, false)]
    public void StepsUpOnlyWhatIsLowerThanItsStepOffset(float height, bool climbs)
    {
        // Spans x 2 to 10 with its top at the given height, so a climber walking about 7 m in 2 s
        // is still on top.
        PhysicsScene.StaticBox(new Vector3(6f, height * 0.5f, 0f), new Vector3(8f, height, 6f), "Kerb");
        var m = Walker(new Vector3(0f, 0.01f, 0f));
        m.MoveInput = Vector3.UnitX;
        host.Step(100);
        var p = m.Transform.Position;
        if (climbs)
        {
            Assert.True(p.X > 3f, "walked onto the kerb, at x " + p.X);
            Assert.InRange(p.Y, height - 0.02f, height + 0.05f);
        }
        else
        {
            Assert.InRange(p.X, 1.5f, 2f - 0.34f);
            Assert.InRange(p.Y, -0.01f, 0.05f);
        }
    }

    [Fact]
    public void JumpRisesAsHighAsItsSpeedAllowsAndComesBack()
    {
        var m = Walker(new Vector3(0f, 0.01f, 0f));
        // Settles the 1 cm drop first, so the jump starts from the ground.
        host.Step(10);
        m.Jump();
        float peak = 0f;
        for (int i = 0; i < 100; i++)
        {
            host.Step();
            peak = MathF.Max(peak, m.Transform.Position.Y);
        }
        // Height from v²/(2g); the peak is sampled once per step, hence the tolerance.
        float expected = m.JumpSpeed * m.JumpSpeed / (2f * m.Gravity);
        Assert.InRange(peak, expected * 0.9f, expected * 1.05f);
        Assert.True(m.IsGrounded);
        Assert.InRange(m.Transform.Position.Y, 0f, 0.05f);
    }
}
