/*
 * Covers scene loading, templates and resources, lookup of objects and components, messages by
 * name, bound events and layer masks. Marker is the component the tests look for: it keeps the
 * position it had at creation and the last message it received. Scenes and templates are given as
 * builder functions, so a test can tell from the objects found, or from a counter, when the
 * builders ran. Background loads advance only as the test steps the host.
 */
using System.Collections;
using System.Numerics;
using Orvik.Platform.Engine;

namespace Orvik.Platform.Tests.Engine;

public class SceneAndFindTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    public sealed class Marker : Behaviour
    {
        public int Value { get; set; }
        /// <summary>
        /// Captured in OnCreate, so it shows whether the pose was set before the object woke.
        /// </summary>
        public Vector3 PositionWhenCreated;
        public string? Received;

        protected internal override void OnCreate() => PositionWhenCreated = Transform.Position;

        /// <summary>
        /// Private on purpose for the message test: SendMessage has to find it by name all the
        /// same.
        /// </summary>
        private void Hello(string who) => Received = "hello " + who;

        public void Ping() => Received = "ping";
    }

    /// <summary>
    /// Builds one object per yield and reports the finished share, so n = 4 yields 0.25, 0.5, 0.75
    /// and 1. Being lazy, it creates nothing until the loader asks for the next value.
    /// </summary>
    private static IEnumerable<float> Steps(int n, string name)
    {
        for (int i = 0; i < n; i++)
        {
            new SceneObject(name + i).AddComponent<Marker>();
            yield return (i + 1) / (float)n;
        }
    }

    [Fact]
    public void BackgroundLoadReportsProgressKeepsOldSceneUntilActivationAllowed()
    {
        host.World.Scenes.Add(new SceneDefinition(0, "Old", () => new SceneObject("old").AddComponent<Marker>()));
        host.World.Scenes.Add(new SceneDefinition(1, "New", () => Steps(4, "n")));
        host.LoadScene(0);

        var op = SceneManager.LoadSceneAsync("New")!;
        // Holds the finished scene back, so the state before the switch can be observed.
        op.AllowSceneActivation = false;
        var seen = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            host.Step();
            seen.Add(op.Progress);
            Assert.NotNull(SceneObject.Find("old"));
            Assert.Null(SceneObject.Find("n0")); // built but asleep
        }
        // One build step runs per frame, and its share is scaled to 0.9: 0.25 becomes 0.225.
        // Progress then waits at 0.9, the rest being left for activation. Rounding removes float
        // noise.
        Assert.Equal(new[] { 0.225f, 0.45f, 0.675f, 0.9f, 0.9f, 0.9f }, seen.Select(p => MathF.Round(p, 3)));
        Assert.False(op.IsDone);
        Assert.Equal(0, host.World.FindObjectsOfType<Marker>().Count(m => m.Name.StartsWith("n")));

        op.AllowSceneActivation = true;
        // A single step removes the old scene and wakes the four new objects.
        host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Null(SceneObject.Find("old"));
        Assert.Equal(4, host.World.FindObjectsOfType<Marker>().Length);
        Assert.Equal(1, SceneManager.ActiveScene.BuildIndex);
    }

    [Fact]
    public void UnknownSceneIsLoggedAndNothingChanges()
    {
        using var log = new CaptureSink();
        var keep = new SceneObject("keep");
        SceneManager.LoadScene("Nowhere");
        Assert.Null(SceneManager.LoadSceneAsync(7));
        host.Step();
        Assert.False(keep.IsDestroyed);
        // One error for the unknown name and one for the unknown index; the object already there
        // is left alone.
        Assert.Equal(2, log.Messages(LogLevel.Error).Count());
    }

    [Fact]
    public void TemplatesInstantiateWithTheirPoseBeforeWakingAndPrototypesStayAsleep()
    {
        // Counts runs of the builder, to tell the shared prototype from real instances.
        int built = 0;
        var car = new Template("Car", () =>
        {
            built++;
            var root = new SceneObject("Car");
            root.AddComponent<Marker>(m => m.Value = 7);
            new SceneObject("Wheel", root.Transform).AddComponent<Marker>();
            return root;
        });
        Resources.RegisterTemplate("Cars", car);
        Resources.RegisterTemplate("Cars", new Template("Van", () => new SceneObject("Van")));
        Resources.Register("Settings", "text");

        Assert.Equal(new[] { "Car", "Van" }, Resources.LoadAll<Template>("Cars").Select(t => t.Name));
        Assert.Equal(7, car.GetComponent<Marker>()!.Value);
        Assert.False(car.Prototype.ActiveInHierarchy);
        // Prototypes are left out even when inactive objects are asked for, so looking into a
        // template does not add to the search results.
        Assert.Empty(host.World.FindObjectsOfType<Marker>(includeInactive: true));

        var copy = car.Instantiate(new Vector3(5, 0, 0), Quaternion.Identity);
        Assert.True(copy.ActiveInHierarchy);
        Assert.Equal(new Vector3(5, 0, 0), copy.GetComponent<Marker>()!.PositionWhenCreated);
        // The copy's root and its wheel, without the prototype's pair.
        Assert.Equal(2, host.World.FindObjectsOfType<Marker>().Length);
        var again = host.World.Instantiate(copy, Vector3.Zero, Quaternion.Identity);
        Assert.NotNull(again);
        // One run for the prototype and one for each of the two instances; instantiating a copy
        // runs the template's builder again.
        Assert.Equal(3, built);
        // A resource of another type gives null and not a cast error.
        Assert.Null(Resources.Load<Template>("Settings"));
        Assert.Equal("text", Resources.Load<string>("Settings"));
    }

    [Fact]
    public void FindingByNamePathTagTypeAndInChildrenOrParents()
    {
        var root = new SceneObject("Root") { Tag = "Player" };
        var mid = new SceneObject("Mid", root.Transform);
        var leaf = new SceneObject("Leaf", mid.Transform);
        var hidden = leaf.AddComponent<Marker>();
        leaf.SetActive(false);

        Assert.Same(mid, SceneObject.Find("Root/Mid"));
        // Leaf exists but is inactive, and lookup by name skips inactive objects; the component
        // searches do so too unless told otherwise.
        Assert.Null(SceneObject.Find("Leaf"));
        Assert.Same(root, SceneObject.FindWithTag("Player"));
        Assert.Null(root.GetComponentInChildren<Marker>());
        Assert.Same(hidden, root.GetComponentInChildren<Marker>(includeInactive: true));
        Assert.Empty(host.World.FindObjectsOfType<Marker>());
        Assert.Single(host.World.FindObjectsOfType<Marker>(includeInactive: true));

        leaf.SetActive(true);
        var rootMarker = root.AddComponent<Marker>();
        // The search begins at the object itself and then climbs, so the leaf's own marker comes
        // before the one on the root.
        Assert.Same(hidden, leaf.GetComponentInParent<Marker>());
        Assert.Equal(new[] { hidden, rootMarker }, leaf.GetComponentsInParent<Marker>());
        Assert.Equal(2, root.GetComponentsInChildren<Marker>().Length);
    }

    [Fact]
    public void MessagesReachMethodsByNameWithOrWithoutArgument()
    {
        var obj = new SceneObject("o");
        var m = obj.AddComponent<Marker>();
        Assert.True(obj.SendMessage("Hello", "you"));
        Assert.Equal("hello you", m.Received);
        obj.SendMessage("Ping");
        Assert.Equal("ping", m.Received);
        // A name that matches no method returns false without throwing.
        Assert.False(obj.SendMessage("Missing"));
        var child = new SceneObject("c", obj.Transform).AddComponent<Marker>();
        // Unlike SendMessage, this reaches down to the children.
        obj.BroadcastMessage("Ping");
        Assert.Equal("ping", child.Received);
    }

    [Fact]
    public void BoundEventsAddRemoveAndSurviveAFailingListener()
    {
        using var log = new CaptureSink();
        var ev = new BoundEvent<int>();
        var got = new List<int>();
        // Held in a variable so that the same delegate can be passed to RemoveListener later.
        Action<int> a = got.Add;
        // Registered first, so the later listener gets its value only if the failure is caught for
        // each listener separately.
        ev.AddListener(_ => throw new InvalidOperationException("x"));
        ev.AddListener(a);
        ev.Invoke(1);
        ev.RemoveListener(a);
        ev.Invoke(2);
        ev.RemoveAllListeners();
        ev.AddListener(v => got.Add(v * 10));
        ev.Invoke(3);
        // 1 reaches the list, 2 comes after the removal and is lost, and 3 arrives as 30. The
        // failing listener ran for the first two calls, hence two errors.
        Assert.Equal(new[] { 1, 30 }, got);
        Assert.Equal(2, log.Messages(LogLevel.Error).Count());

        var plain = new BoundEvent();
        int n = 0;
        plain.AddListener(() => n++);
        plain.Invoke();
        Assert.Equal(1, n);
    }

    [Fact]
    public void LayerMasksAndNames()
    {
        Layers.SetName(8, "Car");
        // Each known name sets the bit of its layer, here 256 + 16 = 272. Water resolves to 4
        // without being named here, and the unknown name adds no bit.
        var mask = LayerMask.GetMask("Car", "Water", "Unknown");
        Assert.True(mask.Contains(8));
        Assert.True(mask.Contains(4));
        Assert.False(mask.Contains(0));
        Assert.Equal((1 << 8) | (1 << 4), mask.Value);
        Assert.Equal(8, Layers.NameToLayer("Car"));
    }
}
