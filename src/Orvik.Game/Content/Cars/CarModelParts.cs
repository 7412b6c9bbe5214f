using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.Rendering;

namespace Orvik.Game.Content.Cars;

/// <summary>
/// The index of a car model's parts, filled by <see cref="CarModelBuilder"/>: what the car's behaviour, tuning,
/// painter, plates, cameras and interactive parts hook onto, so nobody has to look parts up by path.
/// </summary>
public class CarModelParts : Behaviour
{
    /// <summary>A part that swings about a hinge between its rest pose and an open pose.</summary>
    public sealed class HingedPart
    {
        public HingedPart(SceneObject pivot, Vector3 openEulerAngles)
        {
            this.pivot = pivot;
            this.openEulerAngles = openEulerAngles;
        }

        /// <summary>The object to rotate; its origin is on the hinge line and its rest rotation is zero.</summary>
        public SceneObject pivot;

        /// <summary>Local Euler angles of the open pose (the rest pose is all zero).</summary>
        public Vector3 openEulerAngles;
    }

    public int carId;

    /// <summary>One material for every painted surface of the car: the paint is its "_MaskColor".</summary>
    public Material? paintMaterial;
    public MeshRenderer[] paintRenderers = Array.Empty<MeshRenderer>();

    /// <summary>The window glass; the tint is the alpha of its "_Color".</summary>
    public Material? glassMaterial;
    public MeshRenderer[] glassRenderers = Array.Empty<MeshRenderer>();

    /// <summary>Visual wheel transforms, front left, front right, rear left, rear right; the vehicle physics spins and steers them.</summary>
    public Transform[] wheels = Array.Empty<Transform>();

    /// <summary>Wheel set models: <c>wheelSets[set][wheel]</c>, one child of each visual wheel per set; set 0 is shown.</summary>
    public SceneObject[][] wheelSets = Array.Empty<SceneObject[]>();
    public CarWheelStyle[] wheelStyles = Array.Empty<CarWheelStyle>();

    /// <summary>Spoiler models, all hidden: the car is delivered without one.</summary>
    public SceneObject[] spoilers = Array.Empty<SceneObject>();
    public CarSpoilerStyle[] spoilerStyles = Array.Empty<CarSpoilerStyle>();

    /// <summary>Hood models (children of the hood hinge); hood 0 is shown.</summary>
    public SceneObject[] hoods = Array.Empty<SceneObject>();
    public CarHoodStyle[] hoodStyles = Array.Empty<CarHoodStyle>();

    /// <summary>Optional extras, all hidden until fitted.</summary>
    public SceneObject[] extras = Array.Empty<SceneObject>();
    public CarExtra[] extraKinds = Array.Empty<CarExtra>();

    /// <summary>Doors, driver's door (front left) first.</summary>
    public HingedPart[] doors = Array.Empty<HingedPart>();
    public HingedPart? hood;
    public HingedPart? trunk;

    public SceneObject? frontLights;
    public SceneObject? stopLight;
    public SceneObject? leftLight;
    public SceneObject? rightLight;

    /// <summary>The flashing roof siren, hidden until the car has one (a police car's bar holds it permanently).</summary>
    public SceneObject? siren;
    public Transform[] sirenPlaces = Array.Empty<Transform>();

    /// <summary>A police car's two alternating bar halves, both hidden.</summary>
    public SceneObject? sirenLeft;
    public SceneObject? sirenRight;

    public SceneObject? sirenBar;
    public SceneObject? taxiSign;

    public WorldText[] plates = Array.Empty<WorldText>();

    public Transform? gasolinePoint;
    public SceneObject? gasTank;
    public SceneObject? hands;
    public SceneObject? steeringWheel;
    public SceneObject? steeringWheelIndicator;
    public SceneObject? mirrors;

    /// <summary>Camera anchors: the driver's eyes, a view from the back seat and one from the hood.</summary>
    public Transform? driverView;
    public Transform? interiorView;
    public Transform? hoodView;

    public Transform? girlSitPlace;
    public Transform? playerFPSPlace;
}
