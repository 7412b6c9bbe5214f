/*
 * Runs a repeating passenger trip around one chosen GirlMissionData. OnStart picks the place, and
 * Reset moves the start and target points and both triggers to it. OnCarEnter subscribes to the
 * car's events, a HORN leads to OnRequestGirlSit, and GirlFinishController calls
 * OnRequestGirlGetOut once the car has stopped; that starts ComeBack, which calls Reset after the
 * delay. The sit flag separates waiting from riding and guards the steps, while carBehaviour is
 * held only while listening for the horn.
 */
using System.Collections;
using Orvik.Game.CityLife;
using Orvik.Game.Content.Characters;
using Orvik.Game.Freeride;
using Orvik.Game.Persistence;
using Orvik.Platform.Engine;

namespace Orvik.Game.Missions.Characters;

/// <summary>
/// The passenger: she waits by the road, gets into the player's car on the horn, the arrow leads to where she is
/// going, she gets out when the car stops there, and after <see cref="resetDuration"/> seconds of game time she
/// waits at her spot again.
/// </summary>
public class GirlController : Behaviour
{
    public const string ANIM_STAGE_TAG = "stage";
    public const int ANIM_STAGE_STAND = 0;
    public const int ANIM_STAGE_SIT = 1;
    public const string PICKUP_EVENT = "GIRL_PICK_UP__SIT";
    public const string EXIT_EVENT = "GIRL_PICK_UP__OUT";

    public string firstGirlPrefsTag = "girls_viewed";
    public bool showImmediately;
    public int firstGirlPositionIndex;
    public List<GirlMissionData> girls = new();
    public NavigationTransform? navigator;
    public Transform? girlTransform;
    public float resetDuration = 120f;
    public HumanFigure? girlAnimator;
    public Transform? startTransform;
    public Transform? targetTransform;
    public SceneObject? startTrigger;
    public SceneObject? endTrigger;

    public readonly BoundEvent onMissionReset = new();
    public readonly BoundEvent onGirlPickup = new();
    public readonly BoundEvent onGirlExit = new();

    /// <summary>The car she waits for: the free ride's current car unless a test or tool says otherwise.</summary>
    public Func<CarBehaviour?> carSource = () => GameController3.Instance?.carBehaviour;

    private GirlMissionData? current;
    private CarBehaviour? carBehaviour;
    private Routine? comeBack;
    private bool sit;

    public bool Seated => sit;

    public GirlMissionData? Current => current;

    /// <summary>The animator's "stage": standing or sitting.</summary>
    public int Stage => sit ? ANIM_STAGE_SIT : ANIM_STAGE_STAND;

    protected override void OnStart()
    {
        // The flag is stored when a passenger first gets out, so until one trip is finished each
        // start uses the fixed first place; showImmediately forces that place even afterwards.
        if (ExtendedPrefs.GetBool(firstGirlPrefsTag) && !showImmediately)
        {
            SetRandomPlace();
            return;
        }
        if (girls.Count == 0)
        {
            Log.Warning(Name + " : the passenger has no places to wait at.");
            return;
        }
        // An index outside the list is pulled to the nearest end: 7 with three places gives 2, -1
        // gives 0.
        current = girls[Math.Clamp(firstGirlPositionIndex, 0, girls.Count - 1)];
        Reset();
    }

    protected override void OnDestroy() => StopListening();

    public void SetRandomPlace()
    {
        if (girls.Count == 0) return;
        current = girls[World.GetSystem<WorldRandom>().Next(girls.Count)];
        Reset();
    }

    public void Reset()
    {
        if (current == null) return;
        StopListening();
        sit = false;
        Copy(current.startPosition, startTransform);
        Copy(current.targetPosition, targetTransform);
        Copy(current.startTriggerPosition, startTrigger?.Transform);
        Copy(current.endTriggerPosition, endTrigger?.Transform);
        // She is parented to the start point after it has been moved, which also takes her off a
        // car seat or the target point.
        if (startTransform != null) MoveTo(startTransform);
        girlAnimator?.SetPose(HumanPoseKind.Idle, snap: true);
        onMissionReset.Invoke();
    }

    /// <summary>The girl rides on <paramref name="to"/>: its child, at its origin and facing.</summary>
    public void MoveTo(Transform to)
    {
        if (girlTransform == null || to.IsDestroyed) return;
        girlTransform.SetParent(to, false);
        girlTransform.LocalPosition = default;
        girlTransform.LocalRotation = System.Numerics.Quaternion.Identity;
    }

    /// <summary>The player's car came to her spot: she waves and waits for the horn.</summary>
    public void OnCarEnter()
    {
        if (sit) return;
        // Dropping any earlier subscription first keeps a repeated entry from handling one horn
        // twice.
        StopListening();
        carBehaviour = carSource();
        if (carBehaviour == null) return;
        carBehaviour.onBehaviourEvent += OnCarEvent;
        carBehaviour.steeringWheelIndicator?.SetActive(true);
        girlAnimator?.SetPose(HumanPoseKind.Wave);
    }

    public void OnCarExit()
    {
        StopListening();
        // Once seated she leaves the zone together with the car, so her sitting pose must stay.
        if (!sit) girlAnimator?.SetPose(HumanPoseKind.Idle);
    }

    private void OnCarEvent(BehaviourEvent e, CarBehaviour car)
    {
        if (e == BehaviourEvent.HORN) OnRequestGirlSit();
    }

    public void OnRequestGirlSit()
    {
        if (sit) return;
        // The car is read before StopListening, which clears the field; without a car from
        // OnCarEnter, a direct call falls back to carSource.
        var car = carBehaviour ?? carSource();
        StopListening();
        var seat = car?.GetComponent<SpawnPlacesHolder>()?.girlSitPlace;
        if (car == null || seat == null)
        {
            Log.Warning(Name + " : the car has no passenger seat; the passenger stays.");
            return;
        }
        MoveTo(seat);
        girlAnimator?.SetPose(HumanPoseKind.Sit, snap: true);
        // Set before the event is raised, so handlers of onGirlPickup already read Seated as true.
        sit = true;
        onGirlPickup.Invoke();
        if (navigator != null && current?.endTriggerPosition != null) navigator.Target = current.endTriggerPosition;
        FreerideServices.SendEvent(PICKUP_EVENT);
    }

    public void OnRequestGirlGetOut()
    {
        if (!sit) return;
        if (targetTransform != null) MoveTo(targetTransform);
        girlAnimator?.SetPose(HumanPoseKind.Idle, snap: true);
        sit = false;
        onGirlExit.Invoke();
        // A return still pending from an earlier trip is stopped, so just one timer can call
        // Reset.
        if (comeBack != null) StopRoutine(comeBack);
        comeBack = StartRoutine(ComeBack());
        navigator?.ClearTarget();
        ExtendedPrefs.SetBool(firstGirlPrefsTag, true);
        FreerideServices.SendEvent(EXIT_EVENT);
    }

    /// <summary>
    /// Waits resetDuration seconds, then puts her back at whatever place is current by then; no new
    /// place is drawn here.
    /// </summary>
    private IEnumerator ComeBack()
    {
        yield return new WaitSeconds(resetDuration);
        comeBack = null;
        Reset();
    }

    private void StopListening()
    {
        // A null field means nothing is subscribed, so repeated calls do nothing. The handler is
        // removed even from a destroyed car, but its indicator is then left alone.
        if (carBehaviour == null) return;
        carBehaviour.onBehaviourEvent -= OnCarEvent;
        if (!carBehaviour.IsDestroyed) carBehaviour.steeringWheelIndicator?.SetActive(false);
        carBehaviour = null;
    }

    private static void Copy(Transform? from, Transform? to)
    {
        if (from == null || to == null) return;
        to.SetPositionAndRotation(from.Position, from.Rotation);
    }
}
