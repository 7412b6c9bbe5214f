using System.Collections;
using Orvik.Game.Controls;
using Orvik.Platform.Engine;

namespace Orvik.Game.Freeride;

/// <summary>
/// The free ride's actions for buttons, missions and zones: rewarded videos for coins, fuel or a skipped
/// delivery; the police stop and its release; the timed help; the siren pickup; the weapon zones.
/// </summary>
public partial class GameController3
{
    /// <summary>Coins a watched video pays; -1: none asked for.</summary>
    public int tempCost = -1;

    /// <summary>Fuel a watched video pays; -1: none asked for.</summary>
    public int tempRefuelValue = -1;

    /// <summary>The dealership car whose delivery a watched video skips.</summary>
    public IDeliveredCar? tempSalonCar;

    /// <summary>True from a police stop until the car is released.</summary>
    public bool IsStoppedByPolice { get; private set; }

    public event Action? onStoppedByPolice;
    public event Action? onReleasedByPolice;

    private Routine? helpRoutine;

    // ---- rewarded videos

    public void WatchRewardVideo(int cost)
    {
        tempCost = cost;
        RequestVideo();
    }

    public void WatchVideoAndRefuel(int value)
    {
        tempRefuelValue = value;
        RequestVideo();
    }

    public void WatchRewardVideo(IDeliveredCar salonCar)
    {
        tempSalonCar = salonCar;
        RequestVideo();
    }

    /// <summary>Without an ads manager nothing happens and what was asked for stays armed.</summary>
    private void RequestVideo()
    {
        if (FreerideServices.RewardedVideo == null) return;
        FreerideServices.ShowRewardedVideo(OnPlayerWatchedVideo);
    }

    /// <summary>Pays everything armed before this reward, once.</summary>
    public void OnPlayerWatchedVideo()
    {
        onRewardVideoWatched.Invoke();
        if (tempCost != -1)
        {
            FreerideServices.SendEvent("COIN_REWARD_WATCHED");
            if (money != null) money.AddMoney(tempCost, true);
        }
        if (tempRefuelValue != -1 && gasoline != null && gasoline.Enabled)
        {
            FreerideServices.SendEvent("REFILL_REWARD_WATCHED");
            gasoline.RefuelBy(tempRefuelValue);
        }
        if (tempSalonCar != null)
        {
            FreerideServices.SendEvent("SKIP_DELIVERY_REWARD_WATCHED");
            try { tempSalonCar.OnCarDelivered(); }
            catch (Exception e) { Log.Error(Name + " : delivery skip failed: " + e.Message); }
        }
        tempCost = -1;
        tempRefuelValue = -1;
        tempSalonCar = null;
    }

    /// <summary>A multi-stage mission succeeded: a full tank.</summary>
    public void OnFreightMissionComplete() => gasoline?.SetGasolineFull();

    // ---- police stop

    public void OnPlayerStopped()
    {
        if (inputManager != null) inputManager.Enabled = false;
        if (currentVehicleInput != null) currentVehicleInput.Enabled = false;
        if (vehicleController != null)
        {
            vehicleController.Throttle = 0f;
            vehicleController.Brake = 1f;
            vehicleController.Steer = 0f;
        }
        if (IsStoppedByPolice) return;
        IsStoppedByPolice = true;
        onStoppedByPolice?.Invoke();
    }

    public void OnPlayerReleased()
    {
        if (inputManager != null) inputManager.Enabled = true;
        if (currentVehicleInput != null) currentVehicleInput.Enabled = playerInCar;
        if (vehicleController != null)
        {
            vehicleController.Brake = 0f;
            vehicleController.Steer = 0f;
        }
        if (!IsStoppedByPolice) return;
        IsStoppedByPolice = false;
        onReleasedByPolice?.Invoke();
    }

    /// <summary>The release button of the video; the button's own binding had the video watched first.</summary>
    public void ReleaseByVideo() => OnPlayerReleased();

    /// <summary>The release button of the fine; the button's own payment binding took the money first.</summary>
    public void ReleaseByMoney() => OnPlayerReleased();

    // ---- help

    public void OnBtnHelp()
    {
        var gui = guiCtrl;
        if (gui == null) return;
        gui.helpMat?.SetActive(true);
        gui.helpBtn?.SetActive(false);
        StopRoutine(helpRoutine);
        helpRoutine = StartRoutine(HideHelpLater(gui));
    }

    private IEnumerator HideHelpLater(GuiController3 gui)
    {
        yield return new WaitSeconds(helpDuration);
        gui.helpMat?.SetActive(false);
        gui.helpBtn?.SetActive(true);
        helpRoutine = null;
    }

    // ---- siren

    /// <summary>A police siren for the player car, for <paramref name="time"/> seconds (0: the car's own time).</summary>
    public void SirenTaked(float time)
    {
        guiCtrl?.sirenBtn?.SetActive(true);
        if (carBehaviour == null) return;
        carBehaviour.SetPoliceHorn(time);
        carBehaviour.sirenGO?.SetActive(true);
    }

    // ---- weapon zones

    private PickupHolder? CarPickupHolder() => car?.SceneObject.GetComponentInChildren<PickupHolder>(true);

    public void OnPlayerEnterWeaponZone() => CarPickupHolder()?.SetWeaponsPickable(true);

    public void OnPlayerEnterWeaponZone(int weaponId)
    {
        var holder = CarPickupHolder();
        if (holder != null && holder.weaponId == weaponId) holder.SetWeaponsPickable(true);
    }

    public void OnPlayerExitWeaponZone()
    {
        CarPickupHolder()?.SetWeaponsPickable(false);
        FPSController.OnWeaponThrown();
    }
}
