/*
 * Turns wheel speed, throttle, slip and drag into pitch and volume for the looping sources.
 * OnUpdate runs UpdateEngine first, because the revs, wheel speed and gear it leaves in fields
 * drive the turbo, blow-off and whine in UpdateEngineExtras. The loops are set through Continuous,
 * PitchOnly or SpeedBased, and these end in Keep, which restarts a stopped loop. Bumps from
 * OnPhysicsStep, impacts from the vehicle's event, scratches and blow-offs go through PlayOneTime,
 * which borrows a source from the pool. OnEnable finds the vehicle, and without one both update
 * methods return at once.
 */
using System.Numerics;
using Orvik.Platform.Audio;
using Orvik.Platform.Engine;
using Orvik.Platform.Vehicles;

namespace Orvik.Game.Audio;

/// <summary>
/// The sound of a car. The physics has no gearbox, so this simulates one from the driven wheels' speed: revs
/// climb through each gear and fall at every shift, and the engine loops, turbo, whine, tyres, body drag and
/// wind follow. One-shots (blow-off, bumps, impacts, scratches) come from a pool of eight positioned sources.
/// Every source is optional. <see cref="EngineRpm"/> feeds the rev dial.
/// </summary>
public sealed class VehicleAudioExt : Behaviour
{
    /// <summary>
    /// Start values apply at engine ratio 0 and end values at ratio 1, so by default the idle loop
    /// fades from 0.6 to 0 while the high loop rises from 0 to 0.6.
    /// </summary>
    public sealed class Engine
    {
        public AudioSource? idleSource;
        public float idleStartPitch = 0.7f, idleEndPitch = 1.4f;
        public float idleStartVolume = 0.6f, idleEndVolume = 0f;
        public AudioSource? highSource;
        public float highStartPitch = 0.7f, highEndPitch = 1.4f;
        public float highStartVolume = 0f, highEndVolume = 0.6f;
        public float engineMinRpm = 600f, engineMaxRpm = 6000f;
        /// <summary>
        /// Revs added at full throttle for pitch and volume only; EngineRpm and the choice of gear
        /// do not include them.
        /// </summary>
        public float throttleRpmBoost = 500f;
        public float throttleVolumeBoost = 0.4f;
        public float wheelsToEngineRatio = 16f;
        public int gears = 5;
        /// <summary>
        /// Above first gear, each simulated gear sweeps the revs from gearDownRpm to gearUpRpm. The
        /// difference between the two is therefore the width of a gear, and GearFor handles a width
        /// of zero or less separately.
        /// </summary>
        public float gearDownRpm = 2500f, gearUpRpm = 5000f;
        /// <summary>
        /// Smoothing rates per second for the revs after a shift up or down; the rate chosen at a
        /// shift stays in force until the next one.
        /// </summary>
        public float gearUpRpmRate = 5f, gearDownRpmRate = 6f;
        public float volumeChangeRateUp = 48f, volumeChangeRateDown = 16f;
    }

    public sealed class EngineExtras
    {
        public AudioSource? turboAudioSource;
        public float turboMinRpm = 3500f, turboMaxRpm = 5500f;
        public float turboMinPitch = 0.8f, turboMaxPitch = 1.5f;
        public float turboMaxVolume = 1f;
        public bool turboRequiresThrottle = true;
        public AudioClip? turboDumpClip;
        public float turboDumpMinRpm = 5000f;
        public float turboDumpMinInterval = 2f;
        /// <summary>
        /// Seconds the throttle must have been at 0.2 or more before a blow-off may sound.
        /// </summary>
        public float turboDumpMinThrottleTime = 0.3f;
        public float turboDumpVolume = 0.5f;
        public AudioSource? transmissionAudioSource;
        public float transmissionMaxRatio = 0.9f;
        public float transmissionMinPitch = 0.2f, transmissionMaxPitch = 1.1f;
        public float transmissionMinVolume = 0.1f, transmissionMaxVolume = 0.2f;
    }

    public sealed class Wheels
    {
        public AudioSource? skidAudioSource;
        /// <summary>
        /// Slip at or below the minimum adds nothing and slip at the maximum adds 1 per wheel;
        /// UpdateTires sums the wheels.
        /// </summary>
        public float skidMinSlip = 2f, skidMaxSlip = 7f;
        public float skidMinPitch = 0.9f, skidMaxPitch = 0.8f;
        public float skidMaxVolume = 0.75f;
        public AudioSource? offroadAudioSource;
        public float offroadMinSpeed = 1f, offroadMaxSpeed = 20f;
        public float offroadMinPitch = 0.3f, offroadMaxPitch = 2.5f;
        public float offroadMinVolume = 0.3f, offroadMaxVolume = 0.6f;
        public AudioClip? bumpAudioClip;
        /// <summary>
        /// Rise in suspension force from one physics step to the next, not the force itself.
        /// </summary>
        public float bumpMinForceDelta = 2000f, bumpMaxForceDelta = 18000f;
        public float bumpMinVolume = 0.2f, bumpMaxVolume = 0.6f;
    }

    public sealed class Impacts
    {
        public AudioClip? hardImpactAudioClip;
        public AudioClip? softImpactAudioClip;
        public float minSpeed = 0.1f, maxSpeed = 10f;
        public float minPitch = 0.3f, maxPitch = 0.6f, randomPitch = 0.2f;
        public float minVolume = 0.7f, maxVolume = 1f, randomVolume = 0.2f;
    }

    public sealed class Drags
    {
        public AudioSource? hardDragAudioSource;
        public AudioSource? softDragAudioSource;
        public float minSpeed = 2f, maxSpeed = 20f;
        public float minPitch = 0.6f, maxPitch = 0.8f;
        public float minVolume = 0.8f, maxVolume = 1f;
        public AudioClip? scratchAudioClip;
        /// <summary>
        /// Chance per frame, tested against a random number from 0 to 1, so 0.02 means about one
        /// qualifying frame in fifty.
        /// </summary>
        public float scratchRandomThreshold = 0.02f;
        public float scratchMinSpeed = 2f;
        public float scratchMinInterval = 0.2f;
        public float scratchMinPitch = 0.7f, scratchMaxPitch = 1.1f;
        public float scratchMinVolume = 0.9f, scratchMaxVolume = 1f;
    }

    public sealed class Wind
    {
        public AudioSource? windAudioSource;
        public float minSpeed = 3f, maxSpeed = 30f;
        public float minPitch = 0.5f, maxPitch = 1f;
        public float maxVolume = 0.5f;
    }

    /// <summary>
    /// Per-wheel memory of OnPhysicsStep, held in an array that runs parallel to the vehicle's
    /// wheel list.
    /// </summary>
    private struct WheelAudioData
    {
        public float lastDownforce;
        public double lastWheelBumpTime;
    }

    public const int PoolSize = 8;

    public Engine engine = new();
    public EngineExtras engineExtras = new();
    public Wheels wheels = new();
    public Impacts impacts = new();
    public Drags drags = new();
    public Wind wind = new();

    /// <summary>The model for one-shot sources; without it they are plain three-dimensional sources on the car.</summary>
    public AudioSource? audioClipTemplate;

    public float skidRatioChangeRate = 40f;
    public float offroadSpeedChangeRate = 20f;
    /// <summary>
    /// Below these two speeds SpeedBased stops the loop instead of playing it very quietly.
    /// </summary>
    public float offroadCutoutSpeed = 0.02f;
    public float dragCutoutSpeed = 0.01f;
    public float turboRatioChangeRate = 8f;

    /// <summary>Revolutions per minute per second.</summary>
    public float wheelsRpmChangeRateLimit = 400f;

    private VehiclePhysics? vehicle;
    /// <summary>
    /// m_engineRpm is the smoothed rev count, m_engineThrottleRpm the smoothed throttle boost,
    /// m_engineRpmDamp the smoothing rate now in force, and m_wheelsRpm the rate-limited mean speed
    /// of the driven wheels.
    /// </summary>
    private float m_engineRpm, m_engineThrottleRpm, m_engineRpmDamp, m_wheelsRpm;
    private int m_gear, m_lastGear;
    private float m_skidRatio, m_offroadSpeed, m_turboRatio;
    /// <summary>
    /// Negative infinity makes the time since the last scratch or blow-off infinite, so the first
    /// one never waits for the minimum interval.
    /// </summary>
    private double m_lastScratchTime = double.NegativeInfinity;
    private double m_lastTurboDumpTime = double.NegativeInfinity;
    /// <summary>
    /// Holds the last time the blow-off check saw the throttle below 0.2, so the time since then
    /// tells how long it has been pressed.
    /// </summary>
    private double m_lastThrottlePressedTime;
    private float m_lastThrottleInput;
    private WheelAudioData[] wheelData = Array.Empty<WheelAudioData>();
    private AudioSource?[]? pool;
    private int stealIndex;
    private Random? random;

    public float EngineRpm => m_engineRpm;

    public float simulatedEngineRpm => m_engineRpm;

    /// <summary>
    /// -1 in reverse, 0 when the wheels turn at less than 1 rpm, otherwise 1 up to engine.gears.
    /// </summary>
    public int simulatedGear => m_gear;

    /// <summary>The smoothed skid amount; the skid loop's volume follows it (0 below the slip threshold).</summary>
    public float SkidRatio => m_skidRatio;

    public int ImpactsPlayed { get; private set; }

    /// <summary>
    /// Includes the random part, and changes only when the impact sound really started.
    /// </summary>
    public float LastImpactVolume { get; private set; }

    public AudioClip? LastImpactClip { get; private set; }

    /// <summary>How many one-shots were started, and on which pool slot the last one went.</summary>
    public int OneShotsPlayed { get; private set; }

    public int LastOneShotSlot { get; private set; } = -1;

    protected override void OnCreate()
    {
        // Mutes the loops so that none is heard at its authored volume before the first update
        // sets it.
        foreach (var s in Loops()) if (s != null) s.Volume = 0f;
        if (audioClipTemplate != null) audioClipTemplate.Volume = 0f;
    }

    protected override void OnEnable()
    {
        vehicle = GetComponent<VehiclePhysics>() ?? GetComponentInParent<VehiclePhysics>();
        if (vehicle != null)
        {
            vehicle.ProcessContacts = true;
            // Paired with the removal in OnDisable; without that, each disable and enable would
            // add another handler and one contact would play several sounds.
            vehicle.Impact += OnImpact;
        }
        // GearFor counts the bands above first gear as gears - 2, which must not go negative. The
        // raised value is written back to the settings.
        engine.gears = Math.Max(2, engine.gears);
        // The simulated wheel speed climbs from rest again after an enable, at the rate limit,
        // even if the car is already moving.
        m_wheelsRpm = 0f;
        m_engineRpmDamp = engine.gearUpRpmRate;
        SetAudioEnabled(true);
    }

    protected override void OnDisable()
    {
        if (vehicle != null) vehicle.Impact -= OnImpact;
        SetAudioEnabled(false);
        engine.idleSource?.Stop();
    }

    /// <summary>
    /// Lists the sources OnCreate mutes. A new loop must be added here and in SetAudioEnabled as
    /// well, since that method keeps its own list.
    /// </summary>
    private IEnumerable<AudioSource?> Loops()
    {
        yield return engine.idleSource;
        yield return engine.highSource;
        yield return engineExtras.turboAudioSource;
        yield return engineExtras.transmissionAudioSource;
        yield return wheels.skidAudioSource;
        yield return wheels.offroadAudioSource;
        yield return drags.hardDragAudioSource;
        yield return drags.softDragAudioSource;
        yield return wind.windAudioSource;
    }

    /// <summary>
    /// Switches the nine loops and the template, not the pooled one-shot sources, which PlayOneTime
    /// enables itself.
    /// </summary>
    public void SetAudioEnabled(bool enabled)
    {
        Switch(engine.idleSource, enabled);
        Switch(engine.highSource, enabled);
        Switch(engineExtras.turboAudioSource, enabled);
        Switch(engineExtras.transmissionAudioSource, enabled);
        Switch(wheels.skidAudioSource, enabled);
        Switch(wheels.offroadAudioSource, enabled);
        Switch(drags.hardDragAudioSource, enabled);
        Switch(drags.softDragAudioSource, enabled);
        Switch(wind.windAudioSource, enabled);
        Switch(audioClipTemplate, enabled);
    }

    private static void Switch(AudioSource? s, bool enabled)
    {
        if (s != null && !s.IsDestroyed) s.Enabled = enabled;
    }

    // ---------------------------------------------------------------- every frame

    protected override void OnUpdate()
    {
        if (vehicle == null) return;
        float dt = Time.DeltaTime;
        float throttle = vehicle.Throttle;
        UpdateEngine(dt, throttle);
        UpdateEngineExtras(dt, throttle);
        UpdateDrag();
        UpdateWind();
        UpdateTires(dt);
        // Stored after all the updates: UpdateEngine and UpdateEngineExtras compare against the
        // previous frame's gear and throttle, and storing them earlier would hide shifts and
        // lifts.
        m_lastGear = m_gear;
        m_lastThrottleInput = throttle;
    }

    private void UpdateEngine(float dt, float throttle)
    {
        var e = engine;
        int n = 0;
        float sum = 0f;
        foreach (var w in vehicle!.Wheels)
        {
            if (!w.Driven) continue;
            n++;
            sum += w.AngularVelocity;
        }
        // Without a driven wheel there is no mean to take, and the division below would be by
        // zero. Revs and gear keep their last values.
        if (n == 0)
        {
            e.idleSource?.Stop();
            return;
        }
        // Converts radians per second to rpm: 57.29578 gives degrees per second, and 6 degrees per
        // second is 1 rpm. A mean of 10 rad/s becomes about 95.5 rpm.
        float wheelRpm = sum / n * 57.29578f / 6f;
        // At the default 400 rpm per second a 0.02 s frame moves this by at most 8 rpm, so sudden
        // wheelspin or locking does not throw the gearbox through several gears at once.
        m_wheelsRpm = MathUtil.MoveTowards(m_wheelsRpm, wheelRpm, wheelsRpmChangeRateLimit * dt);

        m_gear = GearFor(m_wheelsRpm, out float target);
        if (m_gear != m_lastGear) m_engineRpmDamp = m_gear > m_lastGear ? e.gearUpRpmRate : e.gearDownRpmRate;
        // Clamped to 1 so that a long frame lands on the target instead of overshooting it.
        float k = MathUtil.Clamp01(m_engineRpmDamp * dt);
        m_engineRpm += (MathUtil.Clamp(target, 10f, e.engineMaxRpm) - m_engineRpm) * k;
        m_engineThrottleRpm += (throttle * e.throttleRpmBoost - m_engineThrottleRpm) * k;
        // With the defaults, 3300 revs and no throttle give (3300 - 600) / 5400 = 0.5, so both
        // loops have pitch 1.05 and a target volume of 0.3. Full throttle adds up to 500 revs
        // here.
        float ratio = Ratio(m_engineThrottleRpm + m_engineRpm - e.engineMinRpm, e.engineMaxRpm - e.engineMinRpm);

        // PitchOnly returns false for a missing or inactive source, which is why the
        // null-forgiving use in the next call holds.
        if (PitchOnly(e.idleSource, ratio, e.idleStartPitch, e.idleEndPitch))
            SmoothVolume(e.idleSource!, e.idleStartVolume + ratio * (e.idleEndVolume - e.idleStartVolume), dt);
        if (PitchOnly(e.highSource, ratio, e.highStartPitch, e.highEndPitch))
            SmoothVolume(e.highSource!, e.highStartVolume + ratio * (e.highEndVolume - e.highStartVolume) + MathF.Abs(throttle) * e.throttleVolumeBoost, dt);
    }

    /// <summary>The gear and the engine's target revolutions for a wheel speed (rpm) in the simulated gearbox.</summary>
    public int GearFor(float wheelsRpm, out float targetRpm)
    {
        var e = engine;
        float rpm = wheelsRpm * e.wheelsToEngineRatio;
        // First gear starts at engineMinRpm, so it covers 5000 - 600 = 4400 geared revs by
        // default, more than the 2500 of each later gear.
        float span1 = e.gearUpRpm - e.engineMinRpm;
        if (MathF.Abs(wheelsRpm) < 1f)
        {
            targetRpm = MathF.Abs(rpm) + e.engineMinRpm;
            return 0;
        }
        if (rpm < 0f)
        {
            targetRpm = MathF.Abs(rpm) + e.engineMinRpm;
            return -1;
        }
        if (rpm < span1)
        {
            targetRpm = rpm + e.engineMinRpm;
            return 1;
        }
        float span = e.gearUpRpm - e.gearDownRpm;
        // With no width to divide by, the revs stay at the shift point and the top gear is
        // reported.
        if (span <= 0f)
        {
            targetRpm = e.gearUpRpm;
            return Math.Max(2, e.gears);
        }
        // Counts the bands above first gear. With the defaults 500 wheel rpm is 8000 geared revs,
        // f = 3600 / 2500 = 1.44, so the gear is 3 and the target 2500 + 3600 - 2500 = 3600.
        float f = (rpm - span1) / span;
        int gear = (int)f + 2;
        if (gear > e.gears)
        {
            // Top gear has no shift point, so the revs keep climbing past gearUpRpm; by default
            // 14900 geared revs give 2500 + 14900 - 11900 = 5500. UpdateEngine then caps the
            // result at engineMaxRpm.
            targetRpm = e.gearDownRpm + (rpm - span1 - span * (e.gears - 2));
            return e.gears;
        }
        targetRpm = e.gearDownRpm + MathUtil.Clamp(rpm - span1 - span * MathF.Floor(f), 0f, span);
        return gear;
    }

    private void SmoothVolume(AudioSource source, float target, float dt)
    {
        // Rising volume follows faster than falling: at 60 frames per second the default rates
        // close 0.8 of the gap upwards and about 0.27 downwards in a frame.
        float rate = source.Volume < target ? engine.volumeChangeRateUp : engine.volumeChangeRateDown;
        source.Volume += (target - source.Volume) * MathUtil.Clamp01(dt * rate);
    }

    private void UpdateEngineExtras(float dt, float throttle)
    {
        var x = engineExtras;
        float a = Ratio(m_engineRpm - x.turboMinRpm, x.turboMaxRpm - x.turboMinRpm);
        // Clamping makes negative throttle count as none, so the turbo loop fades out.
        if (x.turboRequiresThrottle) a *= MathUtil.Clamp01(throttle);
        m_turboRatio += (a - m_turboRatio) * MathUtil.Clamp01(turboRatioChangeRate * dt);
        Continuous(x.turboAudioSource, m_turboRatio, x.turboMinPitch, x.turboMaxPitch, 0f, x.turboMaxVolume);

        double now = Time.GameTimeDouble;
        if (x.turboDumpClip != null && now - m_lastTurboDumpTime > x.turboDumpMinInterval && m_engineRpm > x.turboDumpMinRpm)
        {
            // A lift is a throttle drop faster than 20 per second, more than 0.4 within a 0.02 s
            // frame. The dt test comes first to avoid dividing by zero while time stands still.
            bool lift = throttle < 0.5f && dt > 0f && (throttle - m_lastThrottleInput) / dt < -20f;
            // Read before the next line overwrites it; otherwise lifting off to zero would reset
            // the pressed time in the very frame that needs it. Pressed since 10.0 s and lifted at
            // 10.5 s gives 0.5 s, above the default 0.3.
            double pressed = m_lastThrottlePressedTime;
            if (throttle < 0.2f) m_lastThrottlePressedTime = now;
            bool upShift = m_lastGear > 0 && m_gear > 0 && m_lastGear < m_gear;
            if ((upShift || lift) && now - pressed > x.turboDumpMinThrottleTime)
            {
                var at = x.turboAudioSource != null ? x.turboAudioSource.Transform.Position : Transform.Position;
                PlayOneTime(x.turboDumpClip, at, x.turboDumpVolume, 1f);
                m_lastTurboDumpTime = now;
            }
        }

        // Share of a nominal top speed, by default 6000 * 5 * 0.9 = 27000 geared revs. Thus 500
        // wheel rpm gives 8000 / 27000, about 0.3; Continuous caps higher values at 1.
        float whine = MathF.Abs(m_wheelsRpm * engine.wheelsToEngineRatio) / (engine.engineMaxRpm * engine.gears * x.transmissionMaxRatio);
        Continuous(x.transmissionAudioSource, whine, x.transmissionMinPitch, x.transmissionMaxPitch, x.transmissionMinVolume, x.transmissionMaxVolume);
    }

    private void UpdateDrag()
    {
        var d = drags;
        float v = vehicle!.LocalDragVelocity.Length();
        bool hard = vehicle.IsHardDrag;
        // The drag speed goes to one of the two loops and the other gets 0, which lies below the
        // cutout and stops it. A change of surface therefore swaps the loops.
        SpeedBased(d.hardDragAudioSource, hard ? v : 0f, dragCutoutSpeed, d.minSpeed, d.maxSpeed, d.minPitch, d.maxPitch, d.minVolume, d.maxVolume);
        SpeedBased(d.softDragAudioSource, hard ? 0f : v, dragCutoutSpeed, d.minSpeed, d.maxSpeed, d.minPitch, d.maxPitch, d.minVolume, d.maxVolume);
        if (d.scratchAudioClip == null || v <= d.scratchMinSpeed || !hard) return;
        double now = Time.GameTimeDouble;
        if (Random01() < d.scratchRandomThreshold && now - m_lastScratchTime > d.scratchMinInterval)
        {
            var at = Transform.TransformPoint(vehicle.LocalDragPosition);
            PlayOneTime(d.scratchAudioClip, at, Between(d.scratchMinVolume, d.scratchMaxVolume), Between(d.scratchMinPitch, d.scratchMaxPitch));
            m_lastScratchTime = now;
        }
    }

    private void UpdateWind()
    {
        var w = wind;
        // Uses the body's full velocity, sideways and vertical motion included, and falls back to
        // the vehicle's own speed when it has no rigid body.
        float speed = vehicle!.Rigidbody?.Velocity.Length() ?? MathF.Abs(vehicle.Speed);
        Continuous(w.windAudioSource, Ratio(speed - w.minSpeed, w.maxSpeed - w.minSpeed), w.minPitch, w.maxPitch, 0f, w.maxVolume);
    }

    private void UpdateTires(float dt)
    {
        var t = wheels;
        float skid = 0f, offroad = 0f;
        int offroadWheels = 0;
        foreach (var w in vehicle!.Wheels)
        {
            // A wheel without a surface counts as hard ground.
            bool hardGround = w.Surface is null or GroundSurface.Hard or GroundSurface.Kerb;
            if (hardGround) skid += Ratio(w.CombinedSlip - t.skidMinSlip, t.skidMaxSlip - t.skidMinSlip);
            else if (w.IsGrounded)
            {
                offroad += w.Velocity.Length() + MathF.Abs(w.SidewaysSlip);
                offroadWheels++;
            }
        }
        // The sum over the wheels may exceed 1; Continuous clamps it for the loop, but SkidRatio
        // shows it unclamped. Two wheels at slip 4.5 add 0.5 each by default and already give full
        // volume.
        m_skidRatio += (skid - m_skidRatio) * MathUtil.Clamp01(skidRatioChangeRate * dt);
        Continuous(t.skidAudioSource, m_skidRatio, t.skidMinPitch, t.skidMaxPitch, 0f, t.skidMaxVolume);
        // With no or one off-road wheel the sum is already the result, which also keeps a count of
        // zero out of the division.
        float speed = offroadWheels < 2 ? offroad : offroad / offroadWheels;
        m_offroadSpeed += (speed - m_offroadSpeed) * MathUtil.Clamp01(offroadSpeedChangeRate * dt);
        SpeedBased(t.offroadAudioSource, m_offroadSpeed, offroadCutoutSpeed, t.offroadMinSpeed, t.offroadMaxSpeed,
            t.offroadMinPitch, t.offroadMaxPitch, t.offroadMinVolume, t.offroadMaxVolume);
    }

    // ---------------------------------------------------------------- every physics step

    protected override void OnPhysicsStep()
    {
        if (vehicle == null) return;
        var list = vehicle.Wheels;
        // Resized when the number of wheels changes, which also drops the remembered forces and
        // bump times.
        if (wheelData.Length != list.Count) wheelData = new WheelAudioData[list.Count];
        var t = wheels;
        if (t.bumpAudioClip == null) return;
        double now = Time.GameTimeDouble;
        for (int i = 0; i < list.Count; i++)
        {
            // Taken by reference because the element is a struct; a plain local would be a copy
            // and the writes below would be lost.
            ref var data = ref wheelData[i];
            float force = list[i].SuspensionForce;
            float d = force - data.lastDownforce;
            data.lastDownforce = force;
            // The force is remembered in each step, so d is the rise within a single step. The
            // 0.03 s gap per wheel keeps one jolt spread over several steps from sounding
            // repeatedly.
            if (d > t.bumpMinForceDelta && now - data.lastWheelBumpTime > 0.03)
            {
                // A rise of 10000 lies halfway between the default limits, so the volume is 0.2 +
                // 0.5 * 0.4 = 0.4.
                float volume = BumpVolume(d);
                var at = list[i].Visual?.Position ?? Transform.TransformPoint(list[i].Position);
                PlayOneTime(t.bumpAudioClip, at, volume, 1f);
                data.lastWheelBumpTime = now;
            }
        }
    }

    /// <summary>The one-shot volume a suspension force rise gives, or 0 when it makes no bump.</summary>
    public float BumpVolume(float forceDelta) =>
        forceDelta <= wheels.bumpMinForceDelta ? 0f
            : wheels.bumpMinVolume + Ratio(forceDelta - wheels.bumpMinForceDelta, wheels.bumpMaxForceDelta - wheels.bumpMinForceDelta) * (wheels.bumpMaxVolume - wheels.bumpMinVolume);

    /// <summary>
    /// Loudness and pitch grow with contact speed: 5.05 gives a = 0.5 by default, so volume 0.85
    /// and pitch 0.45, each shifted at random by up to 0.2.
    /// </summary>
    private void OnImpact(VehicleContactNotice notice)
    {
        var m = impacts;
        if (m.hardImpactAudioClip == null && m.softImpactAudioClip == null) return;
        float v = notice.LocalVelocity.Length();
        if (v <= m.minSpeed) return;
        float a = Ratio(v - m.minSpeed, m.maxSpeed - m.minSpeed);
        // Without a soft clip the hard one serves all contacts; with only a soft clip, hard
        // contacts stay silent.
        var clip = m.softImpactAudioClip != null ? (notice.IsHard ? m.hardImpactAudioClip : m.softImpactAudioClip) : m.hardImpactAudioClip;
        if (clip == null) return;
        float volume = m.minVolume + a * (m.maxVolume - m.minVolume) + Between(-m.randomVolume, m.randomVolume);
        float pitch = m.minPitch + a * (m.maxPitch - m.minPitch) + Between(-m.randomPitch, m.randomPitch);
        var at = Transform.TransformPoint(notice.LocalPosition);
        if (!PlayOneTime(clip, at, volume, pitch)) return;
        ImpactsPlayed++;
        LastImpactVolume = volume;
        LastImpactClip = clip;
    }

    // ---------------------------------------------------------------- one-shots

    public bool PlayOneTime(AudioClip? clip, Vector3 position, float volume) => PlayOneTime(clip, position, volume, 1f);

    /// <summary>Plays a clip once at a world position from the pool; false when there was nothing to play.</summary>
    public bool PlayOneTime(AudioClip? clip, Vector3 position, float volume, float pitch)
    {
        // Refused before a slot is taken, so an inaudible request cannot cut off a sound that is
        // playing.
        if (clip == null || volume < 0.01f || pitch < 0.01f) return false;
        var source = TakeSlot(out int slot);
        if (source == null) return false;
        source.Transform.Position = position;
        source.Enabled = true;
        source.Clip = clip;
        // Volume, pitch, clip and position are set at each use, because a reused source still
        // carries those of its previous sound.
        source.Volume = volume;
        source.Pitch = pitch;
        source.DopplerLevel = 0f;
        source.Play();
        OneShotsPlayed++;
        LastOneShotSlot = slot;
        return true;
    }

    /// <summary>
    /// Prefers a source that has finished, then fills an empty or destroyed slot, and only when all
    /// eight are playing takes one over. Sources are thus created as overlapping sounds need them.
    /// </summary>
    private AudioSource? TakeSlot(out int slot)
    {
        pool ??= new AudioSource?[PoolSize];
        for (int i = 0; i < PoolSize; i++)
        {
            if (pool[i] is { IsDestroyed: false, IsPlaying: false } idle)
            {
                slot = i;
                return idle;
            }
        }
        for (int i = 0; i < PoolSize; i++)
        {
            if (pool[i] is null or { IsDestroyed: true })
            {
                slot = i;
                return pool[i] = NewPoolSource();
            }
        }
        // Takes the slots in turn, 0 to 7 and round again, whatever their sound's age; the
        // caller's new clip replaces the one playing there.
        slot = stealIndex;
        stealIndex = (stealIndex + 1) % PoolSize;
        return pool[slot];
    }

    private AudioSource NewPoolSource()
    {
        SceneObject obj;
        AudioSource? source = null;
        if (audioClipTemplate != null && !audioClipTemplate.IsDestroyed)
        {
            // Placed under the template's parent, beside the template rather than below it. Volume
            // is not copied, since OnCreate has set the template's to 0 and PlayOneTime sets its
            // own.
            obj = new SceneObject("One shot audio", audioClipTemplate.Transform.Parent) { Layer = SceneObject.Layer };
            obj.Transform.Position = audioClipTemplate.Transform.Position;
            var model = audioClipTemplate;
            source = obj.AddComponent<AudioSource>(s =>
            {
                s.SpatialBlend = model.SpatialBlend;
                s.MinDistance = model.MinDistance;
                s.MaxDistance = model.MaxDistance;
                s.RolloffMode = model.RolloffMode;
                s.Group = model.Group;
                s.PlayOnAwake = false;
                // A looping source would never finish, so TakeSlot would never find it idle again.
                s.Loop = false;
            });
        }
        else
        {
            obj = new SceneObject("One shot audio", Transform) { Layer = SceneObject.Layer };
            source = obj.AddComponent<AudioSource>(s =>
            {
                s.SpatialBlend = 1f;
                s.PlayOnAwake = false;
                s.Loop = false;
            });
        }
        return source;
    }

    // ---------------------------------------------------------------- curves

    private static float Ratio(float value, float span) => span == 0f ? 0f : MathUtil.Clamp01(value / span);

    /// <summary>
    /// Keeps the loop running even at volume 0, unlike SpeedBased, which stops it below its cutout.
    /// </summary>
    private static void Continuous(AudioSource? source, float r, float minPitch, float maxPitch, float minVolume, float maxVolume)
    {
        if (source == null) return;
        r = MathUtil.Clamp01(r);
        source.Pitch = minPitch + r * (maxPitch - minPitch);
        source.Volume = minVolume + r * (maxVolume - minVolume);
        Keep(source);
    }

    /// <summary>
    /// Leaves the volume to the caller, which smooths it over time.
    /// </summary>
    private static bool PitchOnly(AudioSource? source, float r, float minPitch, float maxPitch)
    {
        if (source == null || !source.IsActiveAndEnabled) return false;
        source.Pitch = minPitch + MathUtil.Clamp01(r) * (maxPitch - minPitch);
        Keep(source);
        return true;
    }

    private static void SpeedBased(AudioSource? source, float s, float cutout, float minS, float maxS,
        float minPitch, float maxPitch, float minVolume, float maxVolume)
    {
        if (source == null) return;
        if (s < cutout)
        {
            if (source.IsPlaying) source.Stop();
            return;
        }
        if (s < minS)
        {
            // Fades in from nothing at the cutout to the minimum pitch and volume at minS, where
            // the branch below takes over at the same values. Off-road speed 0.51 gives a = 0.5 by
            // default, so pitch and volume are both 0.15.
            float a = Ratio(s - cutout, minS - cutout);
            source.Pitch = a * minPitch;
            source.Volume = a * minVolume;
        }
        else
        {
            float b = Ratio(s - minS, maxS - minS);
            source.Pitch = minPitch + b * (maxPitch - minPitch);
            source.Volume = minVolume + b * (maxVolume - minVolume);
        }
        Keep(source);
    }

    private static void Keep(AudioSource source)
    {
        source.Loop = true;
        // Runs each frame, so it starts only a stopped source; calling Play on a running one would
        // restart its clip over and over.
        if (!source.IsPlaying && source.IsActiveAndEnabled && source.Clip != null) source.Play();
    }

    /// <summary>
    /// Forked from the world's random system on first use and then kept, so this car draws from one
    /// generator of its own.
    /// </summary>
    private Random Rng => random ??= World.GetSystem<WorldRandom>().Fork();

    private float Random01() => (float)Rng.NextDouble();

    private float Between(float a, float b) => a + (b - a) * Random01();
}
