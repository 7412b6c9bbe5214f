using System.Numerics;
using Orvik.Game.Freeride;
using Orvik.Platform.Engine;
using Orvik.Platform.Physics;
using Orvik.Platform.Storage;
using Orvik.Tests.Shared;

namespace Orvik.Game.Tests.Missions;

/// <summary>A bare world for the mission parts, on a preference store the test chooses and a clock it moves.</summary>
internal sealed class MissionWorld : IDisposable
{
    /// <summary><paramref name="frameSeconds"/> above a quarter second makes hours of game time pass in few frames.</summary>
    public MissionWorld(IPrefsStore? store = null, DateTime? clock = null, float frameSeconds = 1f / 60f)
    {
        Host = new HeadlessHost(frameSeconds);
        if (frameSeconds > Host.World.Time.MaximumDeltaTime)
        {
            Host.World.Time.MaximumDeltaTime = frameSeconds;
            Host.World.Time.PhysicsStep = frameSeconds;
        }
        Log = new TestLog(Host.World);
        Store = store ?? new MemoryPrefsStore();
        Host.World.GetSystem<PrefsSystem>().Store = Store;
        Now = clock ?? new DateTime(2030, 5, 6, 9, 0, 0, DateTimeKind.Utc);
        Host.World.GetSystem<WallClockSource>().Source = () => Now;
        FreerideServices.AnalyticsSink = Events.Add;
        FreerideServices.Interstitial = () => Ads++;
    }

    public HeadlessHost Host { get; }

    public TestLog Log { get; }

    public IPrefsStore Store { get; }

    public DateTime Now { get; set; }

    public List<string> Events { get; } = new();

    public int Ads { get; private set; }

    public void Step(int frames = 1) => Host.Step(frames);

    public void Seconds(float seconds) => Host.StepSeconds(seconds);

    /// <summary>The game's clock goes on with the world's game time, as the calendar does while playing.</summary>
    public void FollowGameTime()
    {
        var from = Now;
        Host.World.GetSystem<WallClockSource>().Source = () => from.AddSeconds(Host.World.Time.FrameTime);
    }

    /// <summary>A body with two box colliders, like a car's lower body and cabin.</summary>
    public Rigidbody TwoBoxBody(string name, Vector3 at, string tag = "Untagged", int layer = 0)
    {
        var obj = new SceneObject(name) { Tag = tag, Layer = layer };
        obj.Transform.Position = at;
        var body = obj.AddComponent<Rigidbody>(b =>
        {
            b.UseGravity = false;
            b.IsKinematic = true;
        });
        foreach (var (part, y) in new[] { ("Lower", 0.4f), ("Cabin", 1.2f) })
        {
            var child = new SceneObject(part, obj.Transform) { Layer = layer };
            child.Transform.LocalPosition = new Vector3(0f, y, 0f);
            child.AddComponent<BoxCollider>(c => c.Size = new Vector3(1.8f, 0.7f, 4f));
        }
        return body;
    }

    /// <summary>A trigger box of 6 m at <paramref name="at"/>.</summary>
    public T Zone<T>(Vector3 at, Action<T>? configure = null) where T : Behaviour, new()
    {
        var obj = new SceneObject("Zone");
        obj.Transform.Position = at;
        obj.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(6f, 4f, 6f);
            c.IsTrigger = true;
        });
        return configure == null ? obj.AddComponent<T>() : obj.AddComponent(configure);
    }

    public void Dispose()
    {
        Host.Dispose();
        Log.Dispose();
    }
}
