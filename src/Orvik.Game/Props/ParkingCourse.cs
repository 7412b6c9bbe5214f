using System.Globalization;
using Orvik.Game.Freeride;
using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.Props;

/// <summary>
/// A kerbside parking bay with cones at its far end: the player's car is parked once both ends of the bay sense it
/// (<see cref="bay"/>, a group of sensors) and it has stood still there for <see cref="holdSeconds"/>. The result
/// counts the props knocked on the way in. Leaving the bay for good puts the props back for another go.
/// </summary>
public sealed class ParkingCourse : Behaviour
{
    public GameController3? game;
    public ColliderGroup? bay;
    public List<PushableProp> props = new();
    public float holdSeconds = 1f;

    /// <summary>Slower than this (m/s) counts as standing still.</summary>
    public float stillSpeed = 0.3f;

    public Text? message;
    public float messageSeconds = 5f;
    public string doneFormat = "Parked! Knocked over: {0}";

    /// <summary>Farther from the bay than this (m), the player has left it: the props go back.</summary>
    public float resetDistance = 40f;

    private float still, shown;
    private bool done;

    public int Completed { get; private set; }

    public int PropsKnocked
    {
        get
        {
            int n = 0;
            foreach (var c in props)
            {
                if (c.Moved) n++;
            }
            return n;
        }
    }

    /// <summary>"empty", "partly" (one end senses a car), "in" (both do) or "parked".</summary>
    public string State => done ? "parked" : BothEnds ? "in" : AnyEnd ? "partly" : "empty";

    private bool BothEnds => bay != null && bay.detectors.Length > 0 && bay.IsCollided;

    private bool AnyEnd
    {
        get
        {
            if (bay == null) return false;
            foreach (var d in bay.detectors)
            {
                if (d.IsCollided) return true;
            }
            return false;
        }
    }

    protected override void OnStart() => message?.SceneObject.SetActive(false);

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        if (shown > 0f && (shown -= dt) <= 0f) message?.SceneObject.SetActive(false);

        var vehicle = game is { playerInCar: true } g ? g.vehicleController : null;
        if (vehicle == null || !BothEnds)
        {
            still = 0f;
            if (!AnyEnd) done = false;
            if (game?.car is { } car && Vector3Distance(car) > resetDistance && PropsKnocked > 0) PutPropsBack();
            return;
        }
        if (done || MathF.Abs(vehicle.Speed) > stillSpeed)
        {
            still = 0f;
            return;
        }
        still += dt;
        if (still >= holdSeconds) Complete();
    }

    private float Vector3Distance(Transform car) => System.Numerics.Vector3.Distance(car.Position, Transform.Position);

    private void Complete()
    {
        done = true;
        Completed++;
        FreerideServices.SendEvent("PARKING_DONE");
        if (message == null) return;
        message.Value = string.Format(CultureInfo.InvariantCulture, doneFormat, PropsKnocked);
        message.SceneObject.SetActive(true);
        shown = messageSeconds;
    }

    private void PutPropsBack()
    {
        foreach (var c in props) c.PutBack();
    }
}
