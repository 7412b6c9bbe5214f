using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Orvik.Platform.Engine;
using Orvik.Platform.Physics;

namespace Orvik.Platform.Vehicles;

public sealed partial class VehiclePhysics
{
    private const int SolverIterations = 8;

    /// <summary>Below this forward speed the foot brake simply holds the wheels; above it anti-lock applies.</summary>
    private const float AntiLockMinSpeed = 1.5f;

    private const float BearingFriction = 4f;

    /// <summary>Speed under which slip is measured as if the wheel went this fast, m/s.</summary>
    private const float LowSpeedSlipReference = 1.5f;

    private WheelWork[] work = Array.Empty<WheelWork>();
    private float restTimer;
    private float restSteer;

    /// <summary>Per-wheel values of one step's solve.</summary>
    private struct WheelWork
    {
        public bool Grounded;
        public Vector3 Point;
        public Vector3 Normal;
        public Vector3 F;
        public Vector3 S;
        public Vector3 GroundVelocity;
        public Rigidbody? GroundBody;
        public float Load;
        public float Radius;
        public float Inertia;
        public float Omega;
        public float KF;
        public float KS;
        public float GammaX;
        public float GammaY;
        public float Limit;
        public float Capacity;
        public float HoldLimit;
        public float AccHold;
        public float Px;
        public float Py;
        public float DriveForce;
        public float BrakeForce;
        public float SpringForce;
        public float Compression;
    }

    /// <summary>The car's velocity state during the solve, changed by the impulses the wheels apply.</summary>
    private struct BodyState
    {
        public Vector3 Center;
        public Vector3 V;
        public Vector3 W;
        public float InvMass;
        public JSymmetricMatrix InvInertia;

        public readonly Vector3 VelocityAt(Vector3 p) => V + Vector3.Cross(W, p - Center);

        public readonly Vector3 MulInvInertia(Vector3 a)
        {
            JVector j = a;
            return JVector.Transform(j, InvInertia);
        }

        public void ApplyImpulse(Vector3 j, Vector3 at)
        {
            V += j * InvMass;
            W += MulInvInertia(Vector3.Cross(at - Center, j));
        }

        /// <summary>Inverse of the mass the body shows to an impulse at a point along a direction.</summary>
        public readonly float InverseMassAlong(Vector3 at, Vector3 dir)
        {
            var rn = Vector3.Cross(at - Center, dir);
            return InvMass + Vector3.Dot(rn, MulInvInertia(rn));
        }
    }

    void IPhysicsController.BeforeSimulate(float dt)
    {
        var rb = Rigidbody;
        var jb = rb?.Body;
        var physics = rb?.Physics;
        if (rb == null || jb == null || physics == null || rb.IsKinematic || jb.MotionType != MotionType.Dynamic)
        {
            GroundedWheels = 0;
            return;
        }
        // A parked car sleeps: no wheel rays, no solve. Contact from an awake body wakes it in the simulation;
        // the driver's throttle or steering wakes it here.
        if (!jb.IsActive)
        {
            if (MathF.Abs(throttle) > 0.01f || MathF.Abs(steer - restSteer) > 0.01f) jb.SetActivationState(true);
            ForwardSpeed = 0f;
            Speed = 0f;
            return;
        }
        int n = Wheels.Count;
        if (work.Length != n) work = new WheelWork[n];

        var state = new BodyState
        {
            Center = jb.Position,
            V = jb.Velocity,
            W = jb.AngularVelocity,
            InvMass = 1f / jb.Mass,
            InvInertia = jb.Data.InverseInertiaWorld,
        };
        Quaternion q = jb.Orientation;
        var up = Vector3.Transform(Vector3.UnitY, q);
        var fwd = Vector3.Transform(Vector3.UnitZ, q);
        var origin = state.Center - Vector3.Transform(rb.CenterOfMass, q);

        // The simulation adds gravity after us, a little in each sub-step, and moves the body as it goes.
        // Solving for the step's mean velocity (the start plus this share of the step's gravity) keeps a
        // parked car from creeping on a slope; the velocity left at the end of a step is then off from that
        // mean by the rest of the step's gravity, which the speeds below leave out.
        int substeps = Math.Max(1, physics.SubstepCount);
        float share = (substeps + 1f) / (2f * substeps);
        var gravity = jb.AffectedByGravity ? (Vector3)physics.Simulation.Gravity : Vector3.Zero;
        var mean = state.V - gravity * (dt * (1f - share));
        ForwardSpeed = Vector3.Dot(mean, fwd);
        Speed = mean.Length();

        float health = 1f - MathUtil.Clamp01(HandlingPenalty) * MathUtil.Clamp01(Damage);
        UpdateSteering(dt);
        var shares = AxleShares();

        // Suspension: cast, compress, push.
        int grounded = 0;
        for (int i = 0; i < n; i++)
        {
            var wheel = Wheels[i];
            ref var k = ref work[i];
            k = default;
            k.Radius = MathF.Max(wheel.Radius, 0.05f);
            k.Inertia = MathF.Max(wheel.Inertia, 0.05f);
            k.Omega = wheel.AngularVelocity;
            float travel = MathF.Max(wheel.SuspensionTravel, 0.01f);
            var mount = origin + Vector3.Transform(wheel.Position + new Vector3(0f, travel, 0f), q);
            float reach = travel + k.Radius;
            if (!physics.Raycast(mount, -up, out var hit, reach, GroundMask, QueryTriggers.Ignore, rb))
            {
                wheel.ClearOutputs();
                continue;
            }
            k.Grounded = true;
            grounded++;
            k.Point = hit.Point;
            k.Normal = hit.Normal;
            var groundBody = hit.Collider.AttachedRigidbody;
            k.GroundBody = groundBody is { Body: not null, IsKinematic: false } ? groundBody : null;
            k.GroundVelocity = groundBody?.Body != null ? groundBody.GetPointVelocity(hit.Point) : Vector3.Zero;

            float raw = reach - hit.Distance;
            float compression = MathF.Min(raw, travel);
            float beyond = MathF.Max(0f, raw - travel);
            float rate = -Vector3.Dot(state.VelocityAt(mount) - k.GroundVelocity, up);
            float force = wheel.SuspensionSpring * compression + wheel.SuspensionDamper * rate + wheel.SuspensionSpring * 8f * beyond;
            k.SpringForce = force;
            k.Compression = compression;
            UpdateGround(wheel, hit.Collider, hit.Point);
        }
        ApplyAntiRoll();

        for (int i = 0; i < n; i++)
        {
            ref var k = ref work[i];
            var wheel = Wheels[i];
            if (!k.Grounded) continue;
            float f = MathF.Max(0f, k.SpringForce);
            k.Load = f * MathF.Max(0f, Vector3.Dot(up, k.Normal));
            state.ApplyImpulse(up * (f * dt), k.Point);
            wheel.IsGrounded = true;
            wheel.Compression = k.Compression;
            wheel.SuspensionForce = f;
            wheel.ContactPoint = k.Point;
            wheel.ContactNormal = k.Normal;
        }
        GroundedWheels = grounded;

        // Air: drag against the motion, down-force with forward speed.
        if (AerodynamicDrag > 0f && Speed > 0.01f) state.V -= mean * (AerodynamicDrag * Speed * dt * state.InvMass);
        if (Downforce > 0f && grounded > 0) state.V -= up * (Downforce * ForwardSpeed * ForwardSpeed * dt * state.InvMass);

        state.V += gravity * (share * dt);

        PrepareTires(dt, q, up, state, shares, health);
        for (int it = 0; it < SolverIterations; it++)
        {
            for (int i = 0; i < n; i++) SolveWheel(ref work[i], ref state);
        }

        // Hand the result back (into the body's data: the velocity setters would refit its bounds each time, and the
        // step does that anyway), and push what the tyres stood on.
        ref var data = ref jb.Data;
        data.Velocity = state.V - gravity * (share * dt);
        data.AngularVelocity = state.W;
        Rest(jb, rb, grounded == n && n > 0, dt);
        for (int i = 0; i < n; i++)
        {
            ref var k = ref work[i];
            var wheel = Wheels[i];
            wheel.AngularVelocity = k.Omega;
            wheel.DriveForce = k.DriveForce;
            wheel.BrakeForce = k.BrakeForce;
            if (!k.Grounded) continue;
            var vc = state.VelocityAt(k.Point) - k.GroundVelocity;
            float vx = Vector3.Dot(vc, k.F);
            float vy = Vector3.Dot(vc, k.S);
            float tread = k.Omega * k.Radius;
            float u = tread - vx;
            // Against the faster of tread and ground, and never a crawl: near a stand-still, or as the car stops and
            // turns back, a small difference of speeds is no slide, and reversing reads like driving forwards.
            float reference = MathF.Max(MathF.Max(MathF.Abs(vx), MathF.Abs(tread)), LowSpeedSlipReference);
            wheel.Velocity = vc;
            wheel.ForwardSlip = u;
            wheel.SidewaysSlip = vy;
            wheel.SlipRatio = u / reference;
            wheel.SlipAngle = MathF.Atan2(vy, MathF.Max(MathF.Abs(vx), LowSpeedSlipReference)) * MathUtil.Rad2Deg;
            var tyre = k.F * k.Px + k.S * k.Py;
            wheel.TireForce = tyre / dt;
            if (k.GroundBody?.Body is { } other)
            {
                JVector j = -(tyre + up * (wheel.SuspensionForce * dt));
                JVector at = k.Point;
                other.ApplyImpulse(j, at);
            }
        }
    }

    /// <summary>
    /// Standing still on all wheels with no throttle for <see cref="RestDelay"/> seconds puts the body to sleep; sweeping
    /// (for thin walls at speed) runs only above <see cref="SweepSpeed"/>.
    /// </summary>
    private void Rest(RigidBody jb, Rigidbody rb, bool allGrounded, float dt)
    {
        bool sweep = rb.ContinuousCollision && Speed > SweepSpeed;
        if (jb.EnableCcd != sweep) jb.EnableCcd = sweep;
        bool still = CanRest && allGrounded && MathF.Abs(throttle) <= 0.01f && Speed < 0.05f &&
                     ((Vector3)jb.AngularVelocity).LengthSquared() < 0.0025f;
        restTimer = still ? restTimer + dt : 0f;
        if (restTimer < RestDelay) return;
        restTimer = 0f;
        restSteer = steer;
        jb.SetActivationState(false);
    }

    private void UpdateSteering(float dt)
    {
        // Each steered wheel aims at the same turning centre on the rear axle line.
        float front = 0f, rear = 0f;
        int nf = 0, nr = 0;
        foreach (var w in Wheels)
        {
            if (w.Axle == VehicleAxle.Front) { front += w.Position.Z; nf++; }
            else { rear += w.Position.Z; nr++; }
        }
        float wheelBase = nf > 0 && nr > 0 ? front / nf - rear / nr : 0f;

        float limit = SteerLockAt(MathF.Abs(ForwardSpeed), MathF.Max(wheelBase, 1f));
        SteerLimit = limit;
        float target = steer * limit;
        SteerAngle = MathUtil.MoveTowards(SteerAngle, target, MathF.Max(SteerSpeed, 1f) * dt);
        SteerAngle = Math.Clamp(SteerAngle, -MathF.Abs(MaxSteerAngle), MathF.Abs(MaxSteerAngle));

        float delta = SteerAngle * MathUtil.Deg2Rad;
        foreach (var w in Wheels)
        {
            if (!w.Steered)
            {
                w.SteerAngle = 0f;
                continue;
            }
            if (wheelBase < 0.1f || MathF.Abs(delta) < 1e-4f)
            {
                w.SteerAngle = SteerAngle;
                continue;
            }
            float radius = wheelBase / MathF.Tan(delta);
            w.SteerAngle = MathF.Atan(wheelBase / (radius - w.Position.X)) * MathUtil.Rad2Deg;
        }
    }

    /// <summary>
    /// Full lock at a speed, degrees: the walking-pace lock, blended smoothly into the angle whose turn
    /// gives <see cref="SteerLateralAcceleration"/> (wheel base over radius, plus the tyres' slip). The blend
    /// is a soft minimum, so the lock stays near its full value at parking speeds and has no corner.
    /// </summary>
    private float SteerLockAt(float speed, float wheelBase)
    {
        float full = MathF.Abs(MaxSteerAngle);
        float v2 = MathF.Max(speed * speed, 1e-3f);
        float grip = MathF.Atan(wheelBase * MathF.Max(SteerLateralAcceleration, 0.1f) / v2) * MathUtil.Rad2Deg + MathF.Max(SteerSlipAllowance, 0f);
        const float sharpness = 4f;
        float a = MathF.Pow(full, -sharpness), b = MathF.Pow(MathF.Max(grip, 1e-3f), -sharpness);
        return MathF.Pow(a + b, -1f / sharpness);
    }

    /// <summary>Front and rear shares of drive and brake force, and how many wheels split each.</summary>
    private (float DriveFront, float DriveRear, int DrivenFront, int DrivenRear, int Front, int Rear) AxleShares()
    {
        int df = 0, dr = 0, f = 0, r = 0;
        foreach (var w in Wheels)
        {
            bool isFront = w.Axle == VehicleAxle.Front;
            if (isFront) f++;
            else r++;
            if (!w.Driven) continue;
            if (isFront) df++;
            else dr++;
        }
        float balance = MathUtil.Clamp01(DriveBalance);
        float front = df > 0 && dr > 0 ? balance : df > 0 ? 1f : 0f;
        float rear = df > 0 && dr > 0 ? 1f - balance : dr > 0 ? 1f : 0f;
        foreach (var w in Wheels)
        {
            float share = w.Axle == VehicleAxle.Front ? front : rear;
            w.IsDriven = w.Driven && share > 0f;
        }
        return (front, rear, df, dr, f, r);
    }

    private void ApplyAntiRoll()
    {
        if (AntiRoll <= 0f) return;
        for (int i = 0; i < Wheels.Count; i++)
        {
            var a = Wheels[i];
            if (!a.IsLeft) continue;
            for (int j = 0; j < Wheels.Count; j++)
            {
                var b = Wheels[j];
                if (b.IsLeft || b.Axle != a.Axle) continue;
                float rate = a.Axle == VehicleAxle.Front ? AntiRoll : AntiRoll * RearAntiRollShare;
                float transfer = rate * (work[i].Compression - work[j].Compression);
                if (work[i].Grounded) work[i].SpringForce += transfer;
                if (work[j].Grounded) work[j].SpringForce -= transfer;
                break;
            }
        }
    }

    private void PrepareTires(float dt, Quaternion q, Vector3 up, in BodyState state,
        (float DriveFront, float DriveRear, int DrivenFront, int DrivenRear, int Front, int Rear) shares, float health)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, q);
        float nominalLoad = MathF.Max(1f, Rigidbody!.Mass * 9.81f / MathF.Max(Wheels.Count, 1));
        bool coasting = MathF.Abs(throttle) < 0.05f;
        float brakeFront = MathUtil.Clamp01(BrakeBalance);
        float peakX = MathF.Max(LongitudinalCurve.PeakSlip, 1e-3f);
        float peakY = MathF.Max(LateralCurve.PeakSlip, 1e-3f);
        // The differential sends each axle's drive to its wheels by their load, as a limited-slip one does: a wheel
        // lifted light in a bend or on a bump does not spin away the grip of the axle.
        float loadFront = 0f, loadRear = 0f;
        for (int i = 0; i < Wheels.Count; i++)
        {
            if (!Wheels[i].IsDriven || !work[i].Grounded) continue;
            if (Wheels[i].Axle == VehicleAxle.Front) loadFront += work[i].Load;
            else loadRear += work[i].Load;
        }
        for (int i = 0; i < Wheels.Count; i++)
        {
            var wheel = Wheels[i];
            ref var k = ref work[i];
            bool isFront = wheel.Axle == VehicleAxle.Front;

            // Drive: full force from rest, fading with tread speed, cut at the top speed.
            float driveShare = 0f;
            if (wheel.IsDriven)
            {
                float axle = isFront ? shares.DriveFront : shares.DriveRear;
                float axleLoad = isFront ? loadFront : loadRear;
                driveShare = axleLoad > 1f ? axle * (k.Grounded ? k.Load : 0f) / axleLoad : axle / (isFront ? shares.DrivenFront : shares.DrivenRear);
            }
            float drive = 0f;
            if (driveShare > 0f && !coasting)
            {
                float top = throttle > 0f ? MaxForwardSpeed : MaxReverseSpeed;
                float tread = k.Omega * k.Radius * MathF.Sign(throttle);
                float gear = throttle > 0f ? 1f : MathUtil.Clamp01(ReverseDriveShare);
                drive = throttle * gear * driveShare * health * DriveForceAt(tread, MathF.Max(top, 0.1f));
            }

            // Brakes.
            float axleCount = isFront ? MathF.Max(shares.Front, 1) : MathF.Max(shares.Rear, 1);
            float foot = brake * MathF.Max(MaxBrakeForce, 0f) * (isFront ? brakeFront : 1f - brakeFront) / axleCount;
            float hand = isFront ? 0f : handbrake * MathF.Max(HandbrakeForce, 0f) / axleCount;
            k.BrakeForce = foot + hand;
            float hold = BearingFriction + hand * k.Radius;
            if (coasting && driveShare > 0f) hold += MathF.Max(EngineBraking, 0f) * driveShare * k.Radius;

            float vxGuess = 0f, looseDrag = 0f;
            if (k.Grounded)
            {
                var wheelForward = Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(up, wheel.SteerAngle * MathUtil.Deg2Rad));
                var f = wheelForward - k.Normal * Vector3.Dot(wheelForward, k.Normal);
                if (f.LengthSquared() < 1e-8f) f = Vector3.Cross(Vector3.Transform(Vector3.UnitX, q), k.Normal);
                k.F = Vector3.Normalize(f);
                k.S = Vector3.Normalize(Vector3.Cross(k.Normal, k.F));
                k.KF = state.InverseMassAlong(k.Point, k.F);
                k.KS = state.InverseMassAlong(k.Point, k.S);
                vxGuess = Vector3.Dot(state.VelocityAt(k.Point) - k.GroundVelocity, k.F);

                float grip = wheel.GroundGrip, roll = wheel.GroundRolling;
                float mu = MathF.Max(TireFriction, 0f) * grip * health;
                if (!isFront) mu *= MathF.Max(RearGrip, 0f);
                float capacity = mu * EffectiveLoad(k.Load, nominalLoad);
                float rolling = MathF.Max(RollingResistance, 0f) * k.Load;
                hold += rolling * roll * k.Radius;
                looseDrag = rolling * MathF.Max(roll - 1f, 0f);

                // Grip past the peak falls off with the slip of the last step, along and across combined.
                float sx = wheel.SlipRatio / peakX;
                float sy = MathF.Tan(MathF.Abs(wheel.SlipAngle) * MathUtil.Deg2Rad) / peakY;
                float rho2 = sx * sx + sy * sy;
                float falloff = 1f;
                if (rho2 > 1f)
                {
                    float rho = MathF.Sqrt(rho2);
                    float wx = sx * sx / rho2;
                    float span = wx * LongitudinalCurve.SlideSpan + (1f - wx) * LateralCurve.SlideSpan;
                    float slideGrip = wx * LongitudinalCurve.SlideGrip + (1f - wx) * LateralCurve.SlideGrip;
                    falloff = MathUtil.Lerp(1f, MathUtil.Clamp01(slideGrip), (rho - 1f) / (span - 1f));
                }
                k.Capacity = capacity;
                k.Limit = capacity * falloff * dt;

                // Below the peak the force follows the slip (soft, implicit); at a stand-still it holds fast.
                float speed = MathF.Abs(vxGuess);
                float stiffX = MathF.Max(capacity / peakX, 1e-3f);
                float stiffY = MathF.Max(capacity / peakY, 1e-3f);
                k.GammaX = speed / (stiffX * dt);
                k.GammaY = speed / (stiffY * dt);
            }

            // Traction control asks no more of the drive than the tyre can pass to the road beside the side force it
            // gave last step, and eases off while a wheel is already spinning past the peak: the tyre keeps the side
            // grip that holds the car's line, pulling away, out of a bend or backing up with the wheel turned.
            // Loose ground's drag on the wheel takes its share of the drive before the tread pulls, so it is allowed
            // on top: on grass it is a third of the tyre's grip, and without it the car crawled and barely turned.
            // The road's own small drag stays inside the cap: it is the margin that lets side force build in a bend.
            if (TractionControl && k.Grounded && drive != 0f)
            {
                float side = Vector3.Dot(wheel.TireForce, k.S), grip = k.Limit / dt;
                float most = 0.97f * MathF.Max(MathF.Sqrt(MathF.Max(grip * grip - side * side, 0f)), 0.25f * grip);
                if (wheel.SlipRatio * MathF.Sign(drive) > peakX) most *= 0.5f;
                most += looseDrag;
                drive = MathF.Sign(drive) * MathF.Min(MathF.Abs(drive), most);
            }
            k.DriveForce = drive;
            k.Omega += drive * k.Radius * dt / k.Inertia;

            // Foot brake. Anti-lock asks no more of the brake than the tyre can pass to the road at its peak,
            // and eases off while a wheel is already slipping past the peak, so that it turns again.
            float footTorque = foot * k.Radius;
            if (AntiLockBrakes && handbrake < 0.01f && k.Grounded && MathF.Abs(vxGuess) > AntiLockMinSpeed)
            {
                bool locking = wheel.SlipRatio * MathF.Sign(vxGuess) < -peakX;
                float grip = locking ? 0.5f * k.Limit / dt : 0.97f * k.Capacity;
                footTorque = MathF.Min(footTorque, grip * k.Radius);
            }
            hold += footTorque;
            k.HoldLimit = hold * dt;
        }
    }

    /// <summary>
    /// Tyres grip less per newton the harder they are pressed: a heavier axle, or the outer wheels in a
    /// bend, lose a little, which makes the car understeer at the limit rather than spin.
    /// </summary>
    private static float EffectiveLoad(float load, float nominal) => load <= 0f ? 0f : nominal * MathF.Pow(load / nominal, 0.8f);

    /// <summary>
    /// Drive force at full throttle and a tread speed: the full force from rest until the engine's power runs
    /// out, then power over speed, and none past the top speed.
    /// </summary>
    private float DriveForceAt(float treadSpeed, float topSpeed)
    {
        float v = MathF.Max(treadSpeed, 0f);
        float force = MathF.Max(MaxDriveForce, 0f);
        if (MaxDrivePower > 0f && v > 0.1f) force = MathF.Min(force, MaxDrivePower / v);
        float governor = MathUtil.Clamp01((1f - v / topSpeed) / 0.025f);
        return force * governor;
    }

    /// <summary>
    /// One wheel's share of an iteration. The spin hold (brakes, rolling resistance, engine braking) and the
    /// grip along the tread are solved together, since the light wheel sits between them: first as if the
    /// hold keeps the wheel still, and if the hold cannot, with the hold at its limit and the wheel turning.
    /// </summary>
    private static void SolveWheel(ref WheelWork k, ref BodyState state)
    {
        float inertia = k.Inertia;
        if (!k.Grounded)
        {
            float hold = MathF.Min(MathF.Max(k.AccHold - k.Omega * inertia, -k.HoldLimit), k.HoldLimit);
            k.Omega += (hold - k.AccHold) / inertia;
            k.AccHold = hold;
            return;
        }

        float r = k.Radius;
        var vc = state.VelocityAt(k.Point) - k.GroundVelocity;
        float vx = Vector3.Dot(vc, k.F);
        float vy = Vector3.Dot(vc, k.S);
        float dy = -(vy + k.GammaY * k.Py) / (k.KS + k.GammaY);

        // Held still: the tread does not move, so the grip works on the body alone.
        float dx = -(vx + k.GammaX * k.Px) / (k.KF + k.GammaX);
        Clamp(ref k, ref dx, ref dy);
        float dHold = -k.Omega * inertia + dx * r;
        if (MathF.Abs(k.AccHold + dHold) > k.HoldLimit)
        {
            // The hold slips: it gives its limit and the wheel turns under the tyre's pull.
            float held = MathF.Min(MathF.Max(k.AccHold + dHold, -k.HoldLimit), k.HoldLimit);
            dHold = held - k.AccHold;
            float spin = k.Omega + dHold / inertia;
            dy = -(vy + k.GammaY * k.Py) / (k.KS + k.GammaY);
            dx = (spin * r - vx - k.GammaX * k.Px) / (r * r / inertia + k.KF + k.GammaX);
            Clamp(ref k, ref dx, ref dy);
        }
        k.AccHold += dHold;
        k.Omega += (dHold - dx * r) / inertia;
        k.Px += dx;
        k.Py += dy;
        state.ApplyImpulse(k.F * dx + k.S * dy, k.Point);
    }

    /// <summary>Keeps the wheel's total grip impulse inside its friction circle.</summary>
    private static void Clamp(ref WheelWork k, ref float dx, ref float dy)
    {
        float px = k.Px + dx, py = k.Py + dy;
        float mag2 = px * px + py * py;
        if (mag2 <= k.Limit * k.Limit) return;
        float scale = k.Limit / MathF.Sqrt(mag2);
        dx = px * scale - k.Px;
        dy = py * scale - k.Py;
    }

    void IPhysicsController.AfterSimulate(float dt)
    {
        UpdateVisuals(dt);
        HandleContacts();
    }

    private void UpdateGround(VehicleWheel wheel, Collider collider, Vector3 point)
    {
        wheel.GroundCollider = collider;
        if (wheel.LastCollider != collider)
        {
            wheel.LastCollider = collider;
            wheel.GroundMaterial = GroundMaterial.Of(collider);
        }
        var material = wheel.GroundMaterial;
        if (material == null)
        {
            bool soft = collider.CompareTag(GroundMaterial.SoftTag);
            wheel.Surface = soft ? GroundSurface.Soft : null;
            wheel.GroundGrip = soft ? GroundMaterial.DefaultSoftGrip : 1f;
            wheel.GroundRolling = soft ? GroundMaterial.DefaultSoftRollingResistance : 1f;
        }
        else if (material.Map is { } map)
        {
            var s = map.SurfaceAt(point);
            wheel.Surface = s;
            wheel.GroundGrip = GroundMaterial.GripOf(s) * MathF.Max(material.Grip, 0f);
            wheel.GroundRolling = GroundMaterial.RollingResistanceOf(s) * MathF.Max(material.RollingResistance, 0f);
        }
        else
        {
            wheel.Surface = material.Surface;
            wheel.GroundGrip = MathF.Max(material.Grip, 0f);
            wheel.GroundRolling = MathF.Max(material.RollingResistance, 0f);
        }
    }

    private void UpdateVisuals(float dt)
    {
        var t = Transform;
        var rotation = t.Rotation;
        foreach (var w in Wheels)
        {
            w.SpinAngle = (w.SpinAngle + w.AngularVelocity * dt) % (2f * MathF.PI);
            var visual = w.Visual;
            if (visual == null || visual.IsDestroyed) continue;
            if (!w.VisualBaseTaken)
            {
                w.VisualBaseRotation = Quaternion.Inverse(rotation) * visual.Rotation;
                w.VisualBaseTaken = true;
            }
            visual.Position = t.TransformPoint(w.Position + new Vector3(0f, w.Compression, 0f));
            var steerTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, w.SteerAngle * MathUtil.Deg2Rad);
            var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, w.SpinAngle);
            visual.Rotation = rotation * steerTurn * spin * w.VisualBaseRotation;
        }
    }
}
