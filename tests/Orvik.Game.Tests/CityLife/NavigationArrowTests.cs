/*
 * The navigation arrow is tested through a small rig: a canvas with the arrow and its distance
 * text, a car and a target. Tests place the car and target, set the target on the arrow and let a
 * few frames pass, because text and angle are read after an update. They check the distance
 * wording, the turn of the arrow against the car's heading, and when the arrow is shown or
 * cleared.
 */
using System.Numerics;
using Orvik.Game.CityLife;
using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.Tests.CityLife;

public class NavigationArrowTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The label and the arrow are both children of the shown object, so switching that one object
    /// hides the two together. Car and target start at the origin.
    /// </summary>
    private (NavigationTransform Arrow, Transform Car, Transform Target, Text Label, SceneObject Shown) Rig()
    {
        var canvas = UIFactory.CreateCanvas().Transform;
        var shown = new SceneObject("ArrowHolder", canvas);
        var label = UIFactory.CreateText(shown.Transform, "Distance", "");
        var rect = UIFactory.CreateRect(shown.Transform, "Arrow");
        var car = new SceneObject("Car").Transform;
        var target = new SceneObject("Target").Transform;
        var arrow = new SceneObject("Nav").AddComponent<NavigationTransform>(n =>
        {
            n.navigatorObject = shown;
            n.navigatorRect = rect;
            n.distanceText = label;
            n.selfTransform = car;
        });
        host.Step();
        return (arrow, car, target, label, shown);
    }

    /// <summary>
    /// Metres are cut, not rounded (499.9 gives 499), while tenths of a kilometre are rounded:
    /// 1.449 becomes 1.4 and 1.45 becomes 1.5. The switch comes at exactly 500.
    /// </summary>
    [Theory]
    [InlineData(0.4f, "0m")]
    [InlineData(499.9f, "499m")]
    [InlineData(500f, "0.5km")]
    [InlineData(1449f, "1.4km")]
    [InlineData(1450f, "1.5km")]
    [InlineData(12345f, "12.3km")]
    public void TheDistanceShowsInMetresBelowTheThresholdAndInTenthsOfAKilometreAbove(float metres, string text)
    {
        var (arrow, _, target, label, _) = Rig();
        target.Position = new Vector3(0f, 0f, metres);
        arrow.Target = target;
        host.StepSeconds(0.05f);
        Assert.Equal(text, label.Value);
        // The label and the static formatter are checked against the same text, so neither can
        // drift from the other.
        Assert.Equal(text, NavigationTransform.FormatDistance(metres));
    }

    [Theory]
    // car heading, target direction (x, z), bearing from north, arrow turn on screen (counter-clockwise positive)
    [InlineData(0f, 0f, 1f, 0f, 0f)]
    [InlineData(0f, 1f, 0f, 90f, -90f)]
    [InlineData(90f, 1f, 0f, 90f, 0f)]
    [InlineData(90f, 0f, -1f, 180f, -90f)]
    [InlineData(350f, 0.1736f, 0.9848f, 10f, -20f)]
    public void TheArrowTurnsByTheDifferenceBetweenHeadingAndBearing(float heading, float dx, float dz, float bearing, float turn)
    {
        var (arrow, car, target, _, _) = Rig();
        car.Rotation = MathUtil.Euler(0f, heading, 0f);
        target.Position = new Vector3(dx, 0f, dz) * 100f;
        arrow.Target = target;
        host.StepSeconds(0.05f);
        Assert.Equal(bearing, arrow.Bearing, 1);
        // The turn is heading minus bearing, compared round the circle: 350 - 10 = 340, which
        // counts as equal to the expected -20.
        Assert.Equal(0f, MathUtil.DeltaAngle(turn, arrow.ArrowAngle), 1);
    }

    [Fact]
    public void TheArrowShowsOnlyWithATargetAndAPickedDestinationClearsOnArrivalButAMissionsDoesNot()
    {
        var (arrow, car, target, _, shown) = Rig();
        Assert.False(shown.ActiveSelf);
        var changes = new List<Transform?>();
        arrow.onTargetChanged += t => changes.Add(t);
        target.Position = new Vector3(0f, 0f, 30f);
        // SetDestination marks a picked destination, which clears on arrival. Assigning Target
        // further down does not, even with the car standing on it.
        arrow.SetDestination(target);
        Assert.True(shown.ActiveSelf);
        host.StepSeconds(0.05f);
        // 30 m is still outside the 25 m arrival distance, so the target stays.
        Assert.Same(target, arrow.Target);
        car.Position = new Vector3(0f, 0f, 10f); // 20 m short: inside the 25 m of arrival
        host.StepSeconds(0.05f);
        Assert.Null(arrow.Target);
        Assert.False(shown.ActiveSelf);

        arrow.Target = target; // a mission's target stays until the mission clears it
        car.Position = target.Position;
        host.StepSeconds(0.1f);
        Assert.Same(target, arrow.Target);
        arrow.ClearTarget();
        // Each null has its own cause: the first is the arrival, the second the explicit clear.
        // Staying at the mission's target added nothing.
        Assert.Equal(new Transform?[] { target, null, target, null }, changes);
    }
}
