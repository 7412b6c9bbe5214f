using System.Numerics;
using Orvik.Game.Freeride;
using Orvik.Platform.Engine;
using Orvik.Platform.Net;
using Orvik.Platform.Physics;
using Orvik.Platform.Vehicles;
using Orvik.Protocol;

namespace Orvik.Game.Online;

/// <summary>
/// A networked car: the owner streams steer, brake, handbrake, position, rotation, velocity, the brake light and
/// throttle; the other clients drive their copy's wheels with the inputs and hold it to the owner's track every
/// physics step, extrapolating along the last velocity and jumping back when that drifts more than 5 m from the
/// last received position. Light repeats of <see cref="CarBehaviour"/> reach the other copies through it.
/// </summary>
public class NetworkCar : NetworkObject, ICarNetView, INetRpcTarget
{
    public const float DISTANCE_TRESHOLD = 5f;

    // Only these reach a car's behaviour from another player: a remote call names a method, and no other may run.
    private static readonly string[] RemoteMethods =
    {
        nameof(CarBehaviour.NetLeft), nameof(CarBehaviour.NetRight), nameof(CarBehaviour.NetLight),
        nameof(CarBehaviour.NetHorn), nameof(CarBehaviour.NetHornStop), nameof(CarBehaviour.NetSiren),
    };

    public VehiclePhysics? m_CarInput;
    public CarBehaviour? behaviour;
    public Rigidbody? rb;
    public Transform? selfTransform;

    public Vector3 correctPlayerPos;
    public Quaternion correctPlayerRot = Quaternion.Identity;
    public Vector3 currentVelocity;

    /// <summary>Game time of the last update received.</summary>
    public float updateTime;

    public Vector3 projectedPosition;

    /// <summary>Whether an update has come since the copy was made; before it the copy stays on its spawn pose.</summary>
    public bool HasUpdate { get; private set; }

    protected override void OnCreate()
    {
        m_CarInput ??= GetComponent<VehiclePhysics>();
        behaviour ??= GetComponent<CarBehaviour>();
        rb ??= GetComponent<Rigidbody>();
        selfTransform ??= Transform;
    }

    protected override void OnStart()
    {
        base.OnStart();
        var t = selfTransform ?? Transform;
        correctPlayerPos = projectedPosition = t.Position;
        correctPlayerRot = t.Rotation;
        updateTime = Time.GameTime;
    }

    public override int WriteState(Span<byte> destination)
    {
        if (m_CarInput == null || rb == null || behaviour == null || selfTransform == null) return 0;
        var update = new CarUpdate
        {
            Steer = m_CarInput.Steer,
            Brake = m_CarInput.Brake,
            Handbrake = m_CarInput.Handbrake,
            Position = selfTransform.Position,
            Rotation = selfTransform.Rotation,
            Velocity = rb.Velocity,
            BrakeLight = behaviour.stopLight != null && behaviour.stopLight.ActiveSelf,
            Throttle = m_CarInput.Throttle,
        };
        Objects.ValuesClamped += CarUpdateCodec.Encode(update, Bounds, destination);
        return CarUpdateCodec.Size;
    }

    public override bool ReadState(ReadOnlySpan<byte> state)
    {
        if (m_CarInput == null || behaviour == null) return false;
        if (!CarUpdateCodec.TryDecode(state, Bounds, out var u, out var clamped))
        {
            Log.Warning(Name + " : a car update of " + state.Length + " bytes is not one; dropped.");
            return false;
        }
        if (clamped > 0) Objects.ValuesClamped += clamped;
        m_CarInput.Steer = u.Steer;
        m_CarInput.Brake = u.Brake;
        m_CarInput.Handbrake = u.Handbrake;
        correctPlayerPos = u.Position;
        correctPlayerRot = u.Rotation;
        currentVelocity = u.Velocity;
        behaviour.stopLight?.SetActive(u.BrakeLight);
        m_CarInput.Throttle = u.Throttle;
        // The body carries on at the owner's speed between corrections; its wheels alone would lag behind.
        if (rb != null && IsRemote) rb.Velocity = u.Velocity;
        updateTime = Time.GameTime;
        HasUpdate = true;
        return true;
    }

    protected override void OnPhysicsStep()
    {
        if (!IsRemote || selfTransform == null) return;
        var dt = Time.PhysicsStep;
        var age = Time.GameTime - updateTime;
        var t = Math.Clamp(4f * dt, 0f, 1f);
        var current = selfTransform.Position;
        var target = correctPlayerPos + currentVelocity * age;
        projectedPosition = current + (target - current) * t;
        var place = Vector3.DistanceSquared(projectedPosition, correctPlayerPos) > DISTANCE_TRESHOLD * DISTANCE_TRESHOLD
            ? correctPlayerPos
            : projectedPosition;
        var rotation = Quaternion.Lerp(selfTransform.Rotation, correctPlayerRot, Math.Clamp(4f * dt, 0f, 1f));
        selfTransform.SetPositionAndRotation(place, rotation);
    }

    /// <summary>Runs <paramref name="method"/> on the other players' copies of this car now.</summary>
    public void CallOthers(string method)
    {
        if (View is not { IsMine: true } view) return;
        Objects.Client.Rpc(view.ViewId, method, RpcTarget.Others);
    }

    /// <summary>Runs <paramref name="method"/> on every other player's copy of this car, and on later joiners' copies.</summary>
    public void CallOthersBuffered(string method)
    {
        if (View is not { IsMine: true } view) return;
        Objects.Client.RpcBuffered(view.ViewId, method, RpcTarget.Others);
    }

    public bool OnRpc(RpcCall call)
    {
        if (Array.IndexOf(RemoteMethods, call.Method) < 0 || behaviour == null) return false;
        if (call.SenderActorNumber != View?.OwnerActorNumber) return true;
        switch (call.Method)
        {
            case nameof(CarBehaviour.NetLeft): behaviour.NetLeft(); break;
            case nameof(CarBehaviour.NetRight): behaviour.NetRight(); break;
            case nameof(CarBehaviour.NetLight): behaviour.NetLight(); break;
            case nameof(CarBehaviour.NetHorn): behaviour.NetHorn(); break;
            case nameof(CarBehaviour.NetHornStop): behaviour.NetHornStop(); break;
            case nameof(CarBehaviour.NetSiren): behaviour.NetSiren(); break;
        }
        return true;
    }
}
