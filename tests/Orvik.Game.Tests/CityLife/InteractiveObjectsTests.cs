/*
 * Scenes built in code run on a headless host, and these tests check doors, barrier zones, a speed
 * sign, television screens and a flickering lamp. A test adds a component, moves simulated time on
 * with the host's step methods, then reads the component's public state. Doors come from one
 * helper, which also records their events in a list, so a test can check both where the door is
 * and which events fired, in order. The waits are chosen against the durations set on the
 * components, so changing a duration means changing the waits too.
 */
using System.Numerics;
using Orvik.Game.CityLife;
using Orvik.Platform.Engine;
using Orvik.Platform.Rendering;
using Orvik.Platform.UI;

namespace Orvik.Game.Tests.CityLife;

public class InteractiveObjectsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each one gets its own host
    /// and Dispose ends it.
    /// </summary>
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Builds a door that moves 3 units up and turns 90 degrees in half a second. The listeners
    /// capture the returned list, so it goes on filling after the helper returns.
    /// </summary>
    private (InteractiveTransform Door, List<string> Events) Door()
    {
        var events = new List<string>();
        var obj = new SceneObject("Door");
        var door = obj.AddComponent<InteractiveTransform>(d =>
        {
            d.transactionDuration = 0.5f;
            d.targetPosition = new Vector3(0f, 3f, 0f);
            d.targetRotation = new Vector3(0f, 90f, 0f);
            d.interactInDefault.AddListener(() => events.Add("default"));
            d.interactInTarget.AddListener(() => events.Add("target"));
            d.forceInTarget.AddListener(() => events.Add("force"));
        });
        // The first step enables the door and fires its starting event, so the list the caller
        // gets already holds "target".
        host.Step();
        return (door, events);
    }

    [Fact]
    public void InteractOpensAndClosesOverItsDurationAndIsIgnoredWhileMoving()
    {
        var (door, events) = Door();
        Assert.Equal(new[] { "target" }, events); // once, when first enabled
        door.Interact();
        // Half of the 0.5 s move: a steady climb would stand at 1.5, and the range leaves room for
        // easing and whole frames.
        host.StepSeconds(0.25f);
        Assert.True(door.InProgress);
        Assert.InRange(door.Transform.LocalPosition.Y, 1f, 2f);
        door.Interact(); // ignored mid-way
        // 0.25 + 0.4 s is past the 0.5 s duration. Had the second call turned the door round, it
        // would not stand at 3 here.
        host.StepSeconds(0.4f);
        Assert.False(door.InProgress);
        Assert.Equal(3f, door.Transform.LocalPosition.Y, 3);
        Assert.Equal(90f, door.Transform.LocalEulerAngles.Y, 1);
        Assert.False(door.IsInDefaultPosition);
        door.Interact();
        host.StepSeconds(0.7f);
        Assert.True(door.IsInDefaultPosition);
        Assert.Equal(0f, door.Transform.LocalPosition.Y, 3);
        // Opening adds "default" and closing adds "target" to the starting entry. The ignored call
        // mid-way leaves no trace.
        Assert.Equal(new[] { "target", "default", "target" }, events);
    }

    [Fact]
    public void ForceTranslateTurnsAMoveBackAtOnceAndDoesNothingAtTheAskedEnd()
    {
        var (door, events) = Door();
        door.ForceTranslate(true); // already at rest: nothing, no event
        host.Step();
        Assert.Equal(new[] { "target" }, events);
        // False asks for the target end and true for the default end, so this starts a real move,
        // the only one here to raise "force".
        door.ForceTranslate(false);
        host.StepSeconds(0.2f);
        float halfway = door.Transform.LocalPosition.Y;
        door.ForceTranslate(true); // mid-way: back from where it is, no event
        host.StepSeconds(0.1f);
        Assert.True(door.Transform.LocalPosition.Y < halfway);
        // Only 0.2 s was spent moving out, so 0.6 s in all is ample for the way back.
        host.StepSeconds(0.5f);
        Assert.True(door.IsInDefaultPosition);
        Assert.Equal(new[] { "target", "force" }, events);
    }

    [Fact]
    public void ATriggerZoneOpensItsBarrierForTheFirstTaggedVisitorAndShutsItAfterTheLast()
    {
        var (arm, _) = Door();
        var zone = new SceneObject("Zone").AddComponent<InteractiveZone>(z => z.parts.Add(arm));
        var car = new SceneObject("Car") { Tag = "Player" };
        // The collider sits on a child while the tag is on the car above it, so the zone has to
        // find the tag from a body part.
        var body = new SceneObject("Body", car.Transform).AddComponent<Orvik.Platform.Physics.BoxCollider>();
        var other = new SceneObject("Van").AddComponent<Orvik.Platform.Physics.BoxCollider>();
        // The van has no Player tag, so the barrier must still be shut after a wait longer than
        // its 0.5 s move. The trigger methods are called directly, with no physics contact needed.
        zone.OnTriggerEnter(other);
        host.StepSeconds(0.6f);
        Assert.True(arm.IsInDefaultPosition);
        zone.OnTriggerEnter(body);
        host.StepSeconds(0.6f);
        Assert.Equal(1f, arm.Openness);
        zone.OnTriggerExit(body);
        host.StepSeconds(0.6f);
        Assert.True(arm.IsInDefaultPosition);
    }

    /// <summary>
    /// Both fractions are the speed without its sign over 25 m/s, held at 1: -12.5 gives 0.5, and
    /// 60 gives 1 instead of 2.4.
    /// </summary>
    [Theory]
    // speed m/s, colour fraction along the gradient, opacity
    [InlineData(0f, 0f, 0f)]
    [InlineData(12.5f, 0.5f, 0.5f)]
    [InlineData(-12.5f, 0.5f, 0.5f)]
    [InlineData(25f, 1f, 1f)]
    [InlineData(60f, 1f, 1f)]
    public void TheSpeedDisplayTakesItsColourAndOpacityFromTheSpeed(float speed, float along, float alpha)
    {
        var sign = new SceneObject("Sign").AddComponent<SignController>(s =>
            s.colorGradient = new Orvik.Game.UI.ColorGradient((0f, new Color(0f, 1f, 0f)), (1f, new Color(1f, 0f, 0f))));
        sign.UpdateSigh(speed);
        // The gradient runs from pure green to pure red, so the red channel equals the fraction
        // along it.
        Assert.Equal(along, sign.Shown.R, 3);
        Assert.Equal(alpha, sign.Shown.A, 3);
    }

    [Fact]
    public void TheScreensFadeInHoldFadeOutAndAlwaysChangeToAnotherPicture()
    {
        var group = new SceneObject("Screen").AddComponent<CanvasGroup>();
        var image = group.SceneObject.AddComponent<Image>();
        var world = new Material("Wall");
        var pictures = Enumerable.Range(0, 3).Select(i => new Sprite("P" + i, SpriteShape.Rectangle)).ToList();
        var tv = new SceneObject("TV").AddComponent<TVImageChanger>(t =>
        {
            t.fadeSeconds = 0.5f;
            t.holdSeconds = 1f;
            t.sprites.AddRange(pictures);
            t.televisors.Add(new TVImageChanger.TVHolder { image = image, group = group });
            // This second holder has a world material instead of an interface image, so one
            // changer drives both kinds of screen.
            t.televisors.Add(new TVImageChanger.TVHolder { screen = world });
        });
        group.Alpha = 0f;
        // The 0.5 s fade in is over and the 1 s hold has begun, so the alpha is exactly 1.
        host.StepSeconds(0.6f);
        Assert.Equal(TVImageChanger.TVStage.HOLD, tv.stage);
        Assert.Equal(1f, group.Alpha);
        Assert.Same(pictures[0], image.Sprite);
        Assert.Equal(Color.White, world.Color);
        int last = tv.spriteNumber;
        for (int i = 0; i < 6; i++)
        {
            // Fade in, hold and fade out take 0.5 + 1 + 0.5 = 2 s, so each pass looks at the same
            // phase one picture later.
            host.StepSeconds(2f);
            Assert.NotEqual(last, tv.spriteNumber);
            last = tv.spriteNumber;
        }
        // Out fully, then the next picture comes in.
        while (tv.stage != TVImageChanger.TVStage.FADE_OUT) host.Step();
        while (tv.stage == TVImageChanger.TVStage.FADE_OUT) host.Step();
        // The fade out reached nothing; the new picture's fade in has taken its first step.
        Assert.InRange(group.Alpha, 0f, 0.05f);
        Assert.Equal(TVImageChanger.TVStage.FADE_IN, tv.stage);
        Assert.Same(tv.targetSprite, image.Sprite);
    }

    [Fact]
    public void ABrokenLampFlickersItsLightsAndBurnsBetween()
    {
        var lamp = new SceneObject("Lamp");
        var light = new SceneObject("Light", lamp.Transform);
        var broken = lamp.AddComponent<BrokenLamp>();
        var seen = new HashSet<bool>();
        for (int i = 0; i < 600; i++)
        {
            host.Step();
            seen.Add(light.ActiveSelf);
            Assert.Equal(broken.IsLit, light.ActiveSelf);
        }
        // A set of booleans holds two values at most, so two means the light was seen both on and
        // off within the 600 steps.
        Assert.Equal(2, seen.Count);
    }
}
