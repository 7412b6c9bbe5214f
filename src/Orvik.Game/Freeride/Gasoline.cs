using Orvik.Platform.Engine;
using Orvik.Platform.Storage;
using Orvik.Platform.Vehicles;

namespace Orvik.Game.Freeride;

/// <summary>
/// One car's fuel, 0 to 100, kept under <see cref="prefsTag"/>. While enabled (the player drives this car) it
/// burns <see cref="speedOfUse"/> units per second of game time and blocks the throttle below <see cref="threshold"/>.
/// </summary>
public class Gasoline : Behaviour
{
    public const float MAX = 100f;
    public const float VIDEO_REWARD = 20f;

    public string prefsTag = "gasoline";

    /// <summary>The current level; the template's value is the level of a car with nothing stored yet.</summary>
    public float gasoline = MAX;

    public float threshold = 1f;
    public float speedOfUse = 0.05f;

    public VehiclePhysics? controller;
    public MovementBlocker? movementBlocker;

    private int lastStoredUnit = int.MinValue;

    public bool CanRefuelByVideo { get; set; } = true;

    protected override void OnCreate()
    {
        controller = GetComponent<VehiclePhysics>();
        movementBlocker = GetComponent<MovementBlocker>();
    }

    protected override void OnEnable() => Read();

    protected override void OnDisable() => Save();

    public void Read()
    {
        gasoline = MathUtil.Clamp(Prefs.GetFloat(prefsTag, gasoline), 0f, MAX);
        lastStoredUnit = (int)gasoline;
    }

    public void Save()
    {
        lastStoredUnit = (int)gasoline;
        try { Prefs.SetFloat(prefsTag, gasoline); }
        catch (Exception e) { Log.Error(Name + " : fuel level not stored: " + e.Message); }
    }

    protected override void OnPhysicsStep()
    {
        gasoline = MathUtil.Clamp(gasoline - Time.PhysicsStep * speedOfUse, 0f, MAX);
        if (Alive(movementBlocker)) movementBlocker!.throttleBlocked = gasoline < threshold;
        // Stored once per whole unit burnt: a killed game loses less than a unit, without a write every step.
        if ((int)gasoline != lastStoredUnit) Save();
    }

    public void RefuelBy(float value)
    {
        gasoline = MathUtil.Clamp(gasoline + value, 0f, MAX);
        Save();
    }

    public void SetGasolineFull()
    {
        gasoline = MAX;
        Save();
    }

    public void FuelReward() => RefuelBy(VIDEO_REWARD);

    public void OnBtnRefuel()
    {
        if (!FreerideServices.ShowRewardedVideo(FuelReward)) Log.Info(Name + " : no rewarded video to refuel by.");
    }
}
