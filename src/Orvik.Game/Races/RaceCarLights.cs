using Orvik.Game.Content.Sounds;
using Orvik.Game.Freeride;
using Orvik.Platform.Engine;
using Orvik.Platform.Rendering;
using Orvik.Platform.UI;

namespace Orvik.Game.Races;

/// <summary>
/// The race scene has no free-ride controller to run the car's signals, so the player's race car gets a
/// <see cref="CarLights"/> panel of its own once the grid is built: the HUD's light buttons and the signal keys
/// work it, and it blinks the car's own turn-signal lamps and switches its head lamps.
/// </summary>
public sealed class RaceCarLights : Behaviour
{
    public GameController? race;
    public Image? btnLeftLight, btnRightLight, btnEmergencyLight, btnFrontLight;

    /// <summary>The panel on the player's car; null until the race has put the car on the grid.</summary>
    public CarLights? Lights { get; private set; }

    protected override void OnUpdate()
    {
        if (Lights != null || race?.PlayerCar is not { IsDestroyed: false } car) return;
        Lights = Fit(car);
    }

    public void Left() => Lights?.OnLeftLight();

    public void Right() => Lights?.OnRightLight();

    public void Hazard() => Lights?.EmergencyLight();

    public void Head() => Lights?.FrontLight();

    public void Horn() => Lights?.Horn();

    private CarLights Fit(SceneObject car)
    {
        var behaviour = car.GetComponent<CarBehaviour>();
        return car.AddComponent<CarLights>(l =>
        {
            l.frontLeftLightSprite = TakeOver(behaviour?.leftLight);
            l.frontRightLightSprite = TakeOver(behaviour?.rightLight);
            l.spotlight1 = behaviour?.frontLights;
            l.horn = SoundLibrary.Get(SoundLibrary.HORN);
            l.btnLeftLight = btnLeftLight;
            l.btnRightLight = btnRightLight;
            l.btnEmergencyLight = btnEmergencyLight;
            l.btnFrontLight = btnFrontLight;
        });
    }

    // The panel keeps its own beat: the lamp's own blinker stops and its light stays on while the panel shows it.
    private static SceneObject? TakeOver(SceneObject? signal)
    {
        if (signal == null) return null;
        if (signal.GetComponent<LightBlinker>() is { } blinker) blinker.Enabled = false;
        if (signal.GetComponent<Light>() is { } light) light.Enabled = true;
        signal.SetActive(false);
        return signal;
    }
}
