using Orvik.Game.Controls;
using Orvik.Platform.Audio;
using Orvik.Platform.Engine;
using Orvik.Platform.Rendering;
using Orvik.Platform.Vehicles;

namespace Orvik.Game.Freeride;

/// <summary>
/// A drivable car's non-driving state (locks, hazard and turn signals, head lights, fuel cap, horn and
/// siren) and the car's single event source: every change is announced through <see cref="onBehaviourEvent"/>.
/// Driving belongs to the <see cref="VehiclePhysics"/>; this only reads its brake input and speed.
/// </summary>
public class CarBehaviour : Behaviour
{
    public delegate void BehaviourEventHandler(BehaviourEvent e, CarBehaviour car);

    // ---- set in the car's template

    public SceneObject? leftLight;
    public SceneObject? rightLight;
    public SceneObject? stopLight;
    public SceneObject? frontLights;
    public SceneObject? sirenGO;

    /// <summary>The reversing lamps' light; their lenses glow with it (see LampGlow).</summary>
    public Light? reverseLight;

    /// <summary>How long a picked-up siren lasts when no time is given, seconds.</summary>
    public float sirenTime = 30f;

    /// <summary>Below this absolute speed (m/s) the brake lights are on.</summary>
    public float stopSpeedTreshold = 0.001f;

    public AudioClip? regularHornClip;
    public List<AudioClip> policeHornClip = new();
    public AudioClip? sirenClip;

    /// <summary>The horn's source; created on the car's object when missing.</summary>
    public AudioSource? audioSource;

    public SceneObject? hands;
    public SceneObject? steeringWheelIndicator;
    public SceneObject? musicPlayer;
    public SceneObject? passengers;
    public Transform? gasolinePoint;
    public SceneObject? gasTankInteractive;

    /// <summary>After every lock change: true when the doors are now unlocked.</summary>
    public BoolEvent carLockEvent = new();

    /// <summary>The hazard state whenever it changes.</summary>
    public BoolEvent emergencyEvent = new();

    // ---- siren state

    public bool sirenTaked;
    public float sirenTimer;
    public int curPoliceHornClip;

    // ---- links found when the car starts

    public VehiclePhysics? controller;
    public ICarNetView? netView;
    public Blinker? sirenBlinker;

    /// <summary>The brake-light state last shown.</summary>
    public bool stopLightActive;

    private AudioClip? currentHornClip;
    private VehicleStandardInput? driverInput;

    /// <summary>Everything that happens to the car's lights, doors, horn and fuel cap, with the car.</summary>
    public event BehaviourEventHandler? onBehaviourEvent;

    /// <summary>Raised when a fitted siren runs out; the free-ride HUD hides its siren button on it.</summary>
    public static event Action<CarBehaviour>? SirenExpired
    {
        add => GameContext.Current.SirenExpired += value;
        remove => GameContext.Current.SirenExpired -= value;
    }

    public bool CarDoorsLocked { get; private set; }

    public bool EmergencyActive { get; private set; }

    public bool LeftLightActive { get; private set; }

    public bool RightLightActive { get; private set; }

    public bool FrontLightActive { get; private set; }

    public bool GasTankOpened { get; private set; }

    /// <summary>
    /// True while the car is in reverse: the manual selector at R, or else from the first backward drive until the
    /// first forward one (an automatic stays in reverse while it rolls or stands after backing up).
    /// </summary>
    public bool InReverse { get; private set; }

    /// <summary>The sound the horn plays now (regular or the police horn in use).</summary>
    public AudioClip? CurrentHornClip => currentHornClip;

    protected override void OnStart()
    {
        leftLight?.SetActive(EmergencyActive || LeftLightActive);
        rightLight?.SetActive(EmergencyActive || RightLightActive);
        frontLights?.SetActive(FrontLightActive);
        sirenGO?.SetActive(false);
        // A lamp left lit in the template would otherwise stay lit until the first change.
        stopLight?.SetActive(stopLightActive);

        SetRegularHorn();

        controller ??= GetComponent<VehiclePhysics>() ?? GetComponentInParent<VehiclePhysics>(true);
        driverInput ??= GetComponent<VehicleStandardInput>();
        if (reverseLight != null) reverseLight.Enabled = false;
        netView ??= GetComponent<ICarNetView>();
        sirenBlinker ??= sirenGO?.GetComponent<Blinker>();

        var game = World.GetSystem<GameContext>();
        game.HandsVisibilityChanged -= ShowHands;
        game.HandsVisibilityChanged += ShowHands;
        ShowHands(ToggleHands.IsHandsVisible());

        onBehaviourEvent -= TrackGasTank;
        onBehaviourEvent += TrackGasTank;

        steeringWheelIndicator?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        World.GetSystem<GameContext>().HandsVisibilityChanged -= ShowHands;
        onBehaviourEvent -= TrackGasTank;
    }

    protected override void OnUpdate()
    {
        if (sirenTaked)
        {
            sirenTimer -= Time.DeltaTime;
            if (sirenTimer < 0f) RemoveSiren();
        }

        if (stopLight != null)
        {
            bool lit = controller != null && (controller.Brake > 0f || MathF.Abs(controller.Speed) < stopSpeedTreshold);
            if (lit != stopLightActive)
            {
                stopLightActive = lit;
                stopLight.SetActive(lit);
                if (lit) Raise(BehaviourEvent.STOP);
            }
        }

        UpdateReverse();
    }

    private void UpdateReverse()
    {
        if (controller == null) return;
        if (driverInput is { Enabled: true, continuousForwardAndReverse: false } manual && manual.Manager is { } gears)
            InReverse = gears.TransmissionInput == (int)TransmissionEnum.R;
        else if (controller.Throttle < 0f) InReverse = true;
        else if (controller.Throttle > 0f) InReverse = false;
        if (reverseLight != null && reverseLight.Enabled != InReverse) reverseLight.Enabled = InReverse;
    }

    private void RemoveSiren()
    {
        sirenTimer = 0f;
        sirenTaked = false;
        SetRegularHorn();
        sirenGO?.SetActive(false);
        var listeners = World.GetSystem<GameContext>().SirenExpired;
        if (listeners == null) return;
        foreach (var l in Delegate.EnumerateInvocationList(listeners))
        {
            try { l(this); }
            catch (Exception e) { Log.Error(Name + " : siren expiry listener failed: " + e); }
        }
    }

    // ---- doors

    public void CarDoorsLock() => SetCarDoorsLocked(!CarDoorsLocked);

    public void SetCarDoorsLocked(bool value)
    {
        CarDoorsLocked = value;
        Raise(value ? BehaviourEvent.CAR_DOORS_LOCKED : BehaviourEvent.CAR_DOORS_UNLOCKED);
        if (value) CloseAllDoors();
        carLockEvent.Invoke(!value);
    }

    /// <summary>Forces every door shut through the car's interactive holder, then announces the driver's door closed.</summary>
    public void CloseAllDoors()
    {
        SceneObject.SendMessage("ForceTranslateDoors", true);
        Raise(BehaviourEvent.DRIVER_DOOR_CLOSE);
    }

    // ---- lights

    public void Emergency() => Emergency(!EmergencyActive);

    public void Emergency(bool value)
    {
        LeftLightActive = false;
        RightLightActive = false;
        EmergencyActive = value;
        leftLight?.SetActive(value);
        rightLight?.SetActive(value);
        Raise(value ? BehaviourEvent.EMERGENCY : BehaviourEvent.EMERGENCY_OFF);
        emergencyEvent.Invoke(value);
    }

    public void LeftLight()
    {
        LeftLight(!LeftLightActive);
        SendToOthers(nameof(NetLeft));
    }

    public void LeftLight(bool value)
    {
        ClearHazardQuietly();
        RightLightActive = false;
        rightLight?.SetActive(false);
        LeftLightActive = value;
        leftLight?.SetActive(value);
        Raise(value ? BehaviourEvent.LEFT_BLINKER : BehaviourEvent.LEFT_BLINKER_OFF);
    }

    public void RightLight()
    {
        RightLight(!RightLightActive);
        SendToOthers(nameof(NetRight));
    }

    public void RightLight(bool value)
    {
        ClearHazardQuietly();
        LeftLightActive = false;
        leftLight?.SetActive(false);
        RightLightActive = value;
        rightLight?.SetActive(value);
        Raise(value ? BehaviourEvent.RIGHT_BLINKER : BehaviourEvent.RIGHT_BLINKER_OFF);
    }

    // A turn signal takes over from the hazard lights without announcing EMERGENCY_OFF.
    private void ClearHazardQuietly()
    {
        if (!EmergencyActive) return;
        EmergencyActive = false;
        emergencyEvent.Invoke(false);
    }

    public void FrontLight()
    {
        FrontLight(!FrontLightActive);
        Raise(FrontLightActive ? BehaviourEvent.FRONT_LIGHT : BehaviourEvent.FRONT_LIGHT_OFF);
        SendToOthers(nameof(NetLight));
    }

    /// <summary>Switches the head lights silently (races, day and night).</summary>
    public void FrontLight(bool value)
    {
        FrontLightActive = value;
        frontLights?.SetActive(value);
    }

    // ---- remote calls from other players' copies

    public void NetLeft() => LeftLight(!LeftLightActive);

    public void NetRight() => RightLight(!RightLightActive);

    public void NetLight() => FrontLight(!FrontLightActive);

    public void NetHorn() => Horn();

    public void NetHornStop() => HornStop();

    public void NetSiren() => sirenBlinker?.OnOff();

    private void SendToOthers(string method, bool buffered = true)
    {
        if (!NetworkState.IsConnected) return;
        // An online copy may get its networked side after it started.
        var view = netView ??= GetComponent<ICarNetView>();
        if (view == null) return;
        try
        {
            if (buffered) view.CallOthersBuffered(method);
            else view.CallOthers(method);
        }
        catch (Exception e) { Log.Warning(Name + " : " + method + " not sent: " + e.Message); }
    }

    // ---- horn and siren

    private bool SirenShown => sirenGO != null && sirenGO.ActiveSelf;

    public void Horn()
    {
        SendToOthers(nameof(NetHorn), buffered: false);
        if (SirenShown) NextPoliceHorn();
        var source = EnsureAudioSource();
        bool sounding = source != null && source.IsPlaying && source.Loop;
        if (!sounding) Raise(BehaviourEvent.HORN);
        if (source == null || currentHornClip == null) return;
        if (sounding && source.Clip == currentHornClip) return;
        source.Clip = currentHornClip;
        source.Loop = true;
        source.Play();
    }

    public void HornStop()
    {
        SendToOthers(nameof(NetHornStop), buffered: false);
        if (audioSource == null) return;
        audioSource.Stop();
        audioSource.Loop = false;
    }

    public void HornSingle()
    {
        var source = EnsureAudioSource();
        if (source != null && currentHornClip != null) source.PlayOneShot(currentHornClip);
        Raise(BehaviourEvent.HORN);
    }

    public void Siren()
    {
        if (sirenBlinker == null)
        {
            Log.Warning(Name + " : no siren flasher on the siren object.");
            return;
        }
        sirenBlinker.OnOff();
        SendToOthers(nameof(NetSiren));
    }

    /// <summary>Fits the police horn for <paramref name="time"/> seconds (0: the car's <see cref="sirenTime"/>).</summary>
    public void SetPoliceHorn(float time)
    {
        EnsureAudioSource();
        NextPoliceHorn();
        sirenTaked = true;
        sirenTimer = time > 0f ? time : sirenTime;
    }

    public void SetRegularHorn()
    {
        EnsureAudioSource();
        currentHornClip = regularHornClip;
    }

    private void NextPoliceHorn()
    {
        if (policeHornClip.Count == 0) return;
        curPoliceHornClip = (curPoliceHornClip + 1) % policeHornClip.Count;
        currentHornClip = policeHornClip[curPoliceHornClip];
    }

    private AudioSource? EnsureAudioSource()
    {
        if (audioSource != null && !audioSource.IsDestroyed) return audioSource;
        audioSource = GetComponent<AudioSource>();
        if (audioSource == null && !SceneObject.IsDestroyed)
        {
            audioSource = SceneObject.AddComponent<AudioSource>(s =>
            {
                s.PlayOnAwake = false;
                s.SpatialBlend = 1f;
            });
        }
        return audioSource;
    }

    // ---- events

    /// <summary>Raises the event with that number (scene bindings of doors, hood, windows, cap, entry zone, radio).</summary>
    public void ShareBehaviourEvent(int eIndex)
    {
        if (!Enum.IsDefined(typeof(BehaviourEvent), eIndex))
        {
            Log.Warning(Name + " : no car event " + eIndex + ".");
            return;
        }
        Raise((BehaviourEvent)eIndex);
    }

    public void ShareBehaviourEvent(BehaviourEvent e) => Raise(e);

    private void Raise(BehaviourEvent e)
    {
        var listeners = onBehaviourEvent;
        if (listeners == null) return;
        foreach (var l in Delegate.EnumerateInvocationList(listeners))
        {
            try { l(e, this); }
            catch (Exception ex) { Log.Error(Name + " : listener of " + e + " failed: " + ex); }
        }
    }

    private void TrackGasTank(BehaviourEvent e, CarBehaviour car)
    {
        if (e == BehaviourEvent.GAS_TANK) GasTankOpened = true;
        else if (e == BehaviourEvent.GAS_TANK_CLOSE) GasTankOpened = false;
    }

    private void ShowHands(bool visible) => hands?.SetActive(visible);
}
