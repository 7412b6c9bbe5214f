using System.Numerics;
using Orvik.Game.Persistence;
using Orvik.Platform.Engine;

namespace Orvik.Game.Tutorial;

/// <summary>
/// The first visit's order of hints: a welcome once the start dialogs are answered and out of the way, then the
/// way out of the garage (with the driving controls highlighted), then the guided exit from the car. Each hint is a
/// <see cref="TutorialShower"/>, so a step already seen in an earlier run is passed over.
/// </summary>
public class TutorialSequence : Behaviour
{
    public const string GARAGE_LEFT_PREF = "tutorial_garage_left";

    public enum Step { Waiting, Welcome, Garage, ExitCar, Done }

    /// <summary>No hint before this much game time: the start dialogs come about a second in.</summary>
    public float openingDelay = 3f;

    /// <summary>How long the start dialogs must have stayed closed.</summary>
    public float clearDelay = 1.5f;

    public float welcomeSeconds = 8f;

    /// <summary>Metres from where the car stood when the garage hint came up that count as out on the street.</summary>
    public float garageLeaveDistance = 30f;

    public TutorialShower? welcome;
    public TutorialShower? garage;
    public TutorialShower? exitCar;
    public TutorialLogic? logic;
    public TutorialExitCar? exitGuide;

    /// <summary>A start dialog is due or open.</summary>
    public Func<bool> dialogsOpen = () => false;

    /// <summary>Where the player's car is, or null on foot.</summary>
    public Func<Vector3?> carPosition = () => null;

    public Func<bool> playerInCar = () => true;

    public Step Current { get; private set; }

    private float elapsed, clearFor, stepTime;
    private Vector3 garageAt;

    protected override void OnUpdate() => Advance(Time.DeltaTime);

    public void Advance(float dt)
    {
        elapsed += dt;
        stepTime += dt;
        switch (Current)
        {
            case Step.Waiting:
                clearFor = dialogsOpen() ? 0f : clearFor + dt;
                if (elapsed < openingDelay || clearFor < clearDelay) return;
                Enter(Step.Welcome, welcome);
                break;
            case Step.Welcome:
                if (welcome != null && welcome.Shown && stepTime < welcomeSeconds) return;
                welcome?.SceneObject.SetActive(false);
                garageAt = carPosition() ?? Vector3.Zero;
                Enter(Step.Garage, garage);
                break;
            case Step.Garage:
                if (garage != null && garage.Shown && !LeftGarage()) return;
                garage?.SceneObject.SetActive(false);
                ExtendedPrefs.SetBool(GARAGE_LEFT_PREF, true);
                logic?.HighlightControls(false);
                logic?.ShowExtra(true);
                Enter(Step.ExitCar, exitCar);
                if (exitCar != null && exitCar.Shown) exitGuide?.ShowIndoorHandle();
                break;
            case Step.ExitCar:
                if (exitCar != null && exitCar.Shown && playerInCar()) return;
                exitCar?.SceneObject.SetActive(false);
                if (exitGuide != null && !exitGuide.IsDestroyed) exitGuide.Restore();
                Current = Step.Done;
                break;
        }
    }

    private bool LeftGarage()
    {
        var at = carPosition();
        if (at == null) return false;
        var d = at.Value - garageAt;
        d.Y = 0f;
        return d.Length() >= garageLeaveDistance;
    }

    private void Enter(Step step, TutorialShower? hint)
    {
        Current = step;
        stepTime = 0f;
        hint?.SceneObject.SetActive(true);
    }
}
