using System.Numerics;
using Orvik.Platform.Characters;
using Orvik.Platform.Engine;
using Orvik.Platform.Tests.Physics;

namespace Orvik.Platform.Tests.AI;

public class NavAgentTests : IDisposable
{
    private readonly HeadlessHost host = new(0.02f);

    public void Dispose() => host.Dispose();

    /// <summary>A 10 x 10 grid of 2 m cells with a wall of missing nodes at x = 8 except a gap at the far end.</summary>
    private static NavGraph Graph() =>
        NavGraph.Grid(Vector3.Zero, 10, 10, 2f, p => !(MathF.Abs(p.X - 8f) < 0.1f && p.Z < 17f));

    [Fact]
    public void PathGoesRoundTheMissingNodesThroughTheGap()
    {
        var path = Graph().FindPath(new Vector3(2f, 0f, 2f), new Vector3(14f, 0f, 2f))!;
        Assert.Contains(path, p => MathF.Abs(p.X - 8f) < 0.1f && p.Z > 17f);
        Assert.Equal(new Vector3(14f, 0f, 2f), path[^1]);
        var cut = NavGraph.Grid(Vector3.Zero, 10, 10, 2f, p => MathF.Abs(p.X - 8f) > 0.1f);
        Assert.Null(cut.FindPath(new Vector3(2f, 0f, 2f), new Vector3(14f, 0f, 2f)));
    }

    [Fact]
    public void AgentWalksItsCharacterToTheDestinationAndSaysSoOnce()
    {
        PhysicsScene.MeshGround(10, 4f);
        var walker = new SceneObject("Pedestrian");
        walker.Transform.Position = new Vector3(2f, 0.01f, 2f);
        var motor = walker.AddComponent<CharacterMotor>();
        var agent = walker.AddComponent<NavAgent>();
        agent.Graph = Graph();
        agent.Speed = 2f;
        int arrived = 0;
        agent.Arrived += _ => arrived++;
        host.Step(2);
        Assert.True(agent.SetDestination(new Vector3(14f, 0f, 3f)));
        float planned = agent.RemainingDistance;
        Assert.InRange(planned, 40f, 46f);
        host.StepSeconds(planned / agent.Speed + 2f);
        Assert.Equal(1, arrived);
        Assert.False(agent.HasPath);
        Assert.True(Vector3.Distance(walker.Transform.Position, new Vector3(14f, 0f, 3f)) < 0.4f);
        Assert.True(motor.IsGrounded);
    }

    [Fact]
    public void AgentWithoutACharacterMovesItsTransformAndRefusesUnreachablePlaces()
    {
        var obj = new SceneObject("Pigeon");
        var agent = obj.AddComponent<NavAgent>();
        agent.Graph = NavGraph.Grid(Vector3.Zero, 3, 3, 5f);
        agent.Speed = 5f;
        host.Step(1);
        Assert.True(agent.SetDestination(new Vector3(10f, 0f, 10f)));
        host.Step(250);
        Assert.InRange(Vector3.Distance(new Vector3(10f, 0f, 10f), obj.Transform.Position), 0f, agent.StoppingDistance);
        Assert.False(agent.HasPath);

        using var log = new CaptureSink();
        agent.Graph = new NavGraph();
        Assert.False(agent.SetDestination(Vector3.Zero));
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("no graph"));
    }
}
