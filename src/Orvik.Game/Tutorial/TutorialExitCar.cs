using Orvik.Game.Freeride;
using Orvik.Platform.Engine;

namespace Orvik.Game.Tutorial;

/// <summary>
/// The guided exit from the car: the other HUD steps aside and a pointer shows the way out; with the driver's door
/// open the pointer gives way to the exit button, closed again it comes back. Door events on foot change nothing.
/// </summary>
public class TutorialExitCar : Behaviour
{
    public List<SceneObject> gui = new();
    public SceneObject? helpThumb;
    public SceneObject? buttonExitCar;

    /// <summary>The watched car: the free ride's first car unless a test says otherwise.</summary>
    public Func<CarBehaviour?> carSource = () =>
        GameController3.Instance is { } game && game.interactiveCars.Count > 0 ? game.interactiveCars[0]?.GetComponent<CarBehaviour>() : null;

    public Func<bool> playerInCar = () => GameController3.Instance?.playerInCar ?? false;

    private CarBehaviour? car;

    protected override void OnStart() => Watch();

    protected override void OnEnable() => Watch();

    protected override void OnDisable()
    {
        if (car != null) car.onBehaviourEvent -= OnCarEvent;
        car = null;
    }

    private void Watch()
    {
        if (car != null) return;
        car = carSource();
        if (car != null) car.onBehaviourEvent += OnCarEvent;
    }

    public void ShowIndoorHandle()
    {
        foreach (var obj in gui) obj?.SetActive(false);
        helpThumb?.SetActive(true);
    }

    private void OnCarEvent(BehaviourEvent e, CarBehaviour sender)
    {
        if (!playerInCar()) return;
        if (e == BehaviourEvent.DRIVER_DOOR)
        {
            helpThumb?.SetActive(false);
            buttonExitCar?.SetActive(true);
        }
        else if (e == BehaviourEvent.DRIVER_DOOR_CLOSE)
        {
            helpThumb?.SetActive(true);
            buttonExitCar?.SetActive(false);
        }
    }

    public void Restore()
    {
        foreach (var obj in gui) obj?.SetActive(true);
        helpThumb?.SetActive(false);
        SceneObject.Destroy(this);
    }
}
