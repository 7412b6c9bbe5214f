using System.Collections;
using Orvik.Game.Controls;
using Orvik.Game.Freeride;
using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.Missions.Characters;

/// <summary>
/// The beggar: the walking player near him may give him money, or, holding a melee weapon, hit him and take his.
/// What either costs or pays is up to the listeners of <see cref="onGiveMoney"/> and <see cref="onGetMoney"/>.
/// </summary>
public class HomelessGuyController : Behaviour
{
    public const string HELP_EVENT = "HOMELESS_GUY_HELP";
    public const string GANGED_EVENT = "HOMELESS_GUY_GANGED";

    public Transform? homelessGuyTransform;
    public SceneObject? hitButton;
    public Sprite? helpImage;
    public float resetTime;

    public readonly BoundEvent onMissionReset = new();
    public readonly BoundEvent onHit = new();
    public readonly BoundEvent onGiveMoney = new();
    public readonly BoundEvent onGetMoney = new();

    /// <summary>The walking player: the free ride's unless a test or tool says otherwise.</summary>
    public Func<FPSController?> playerSource = () => GameController3.Instance?.fpsPlayer;

    private FPSController? player;

    public bool PlayerNear => player != null;

    protected override void OnStart() => onMissionReset.Invoke();

    protected override void OnDestroy() => StopListening();

    public void OnPlayerEnter()
    {
        StopListening();
        player = playerSource();
        if (player == null) return;
        player.onFPSEvent += OnFPSEvent;
        bool armed = player.Weapon != FPSController.WEAPON_NONE;
        hitButton?.SetActive(armed);
        if (!armed && helpImage != null) GameController3.Instance?.guiCtrl?.ShowHelpImage(helpImage);
    }

    public void OnPlayerExit()
    {
        StopListening();
        hitButton?.SetActive(false);
    }

    public void OnGiveMoney()
    {
        FreerideServices.SendEvent(HELP_EVENT);
        onGiveMoney.Invoke();
    }

    public void OnGetMoney()
    {
        FreerideServices.SendEvent(GANGED_EVENT);
        onGetMoney.Invoke();
    }

    private void OnFPSEvent(FPSController.FPSEvent e, FPSController sender)
    {
        if (e != FPSController.FPSEvent.HIT_MELLE) return;
        onHit.Invoke();
        StartRoutine(ResetLater());
        hitButton?.SetActive(false);
    }

    private IEnumerator ResetLater()
    {
        yield return new WaitSeconds(resetTime);
        onMissionReset.Invoke();
    }

    private void StopListening()
    {
        if (player == null) return;
        player.onFPSEvent -= OnFPSEvent;
        player = null;
    }
}
