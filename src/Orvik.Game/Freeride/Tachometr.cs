/*
 * Reads the engine revolutions of the current player car each frame and turns the needle through
 * Speedometr's angle formula.
 */
using Orvik.Game.Audio;
using Orvik.Platform.Engine;

namespace Orvik.Game.Freeride;

/// <summary>The rev dial's needle, driven by the player car's simulated engine revolutions.</summary>
public sealed class Tachometr : Behaviour
{
    public float CurrentRPM;
    public float topRPM = 8000f;
    public float minAnglePointer = -90f;
    public float maxAnglePointer = 180f;
    public Transform? pointer;

    private Transform? car;
    private VehicleAudioExt? engine;

    protected override void OnUpdate()
    {
        var current = GameController3.Instance?.car;
        // A missing engine is looked up again every frame, so one added to the car later is still
        // found.
        if (current != car || engine == null || engine.IsDestroyed)
        {
            car = current;
            engine = car?.SceneObject.GetComponent<VehicleAudioExt>();
        }
        // Without an engine the needle keeps the last reading.
        if (engine != null) CurrentRPM = engine.EngineRpm;
        (pointer ?? Transform).LocalRotation = MathUtil.Euler(0f, 0f, Speedometr.NeedleAngle(CurrentRPM, topRPM, minAnglePointer, maxAnglePointer));
    }
}
