using System.Collections;
using System.Globalization;
using Orvik.Game.Analytics;
using Orvik.Game.Freeride;
using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.Missions;

/// <summary>
/// One timed freight delivery: driving into the start zone opens the delivery zone, shows the mission panel and
/// starts the countdown; reaching the delivery zone in time succeeds, running out of time fails. Pays nothing
/// itself: the level binds the reward and the statistics to <see cref="onMissionComplete"/>.
/// </summary>
public class FreightMissionController : Behaviour
{
    /// <summary>Seconds a hidden mission waits before it comes back.</summary>
    public float resetMissionTime = 120f;

    /// <summary>Seconds allowed for the delivery.</summary>
    public float missionTime = 60f;

    /// <summary>At or below this many seconds left the countdown turns to the warning colour.</summary>
    public float timerTreshold = 10f;

    public Text? timerText;
    public Color defaultTimerColor = new(1f, 1f, 1f, 1f);
    public Color warningTimerColor = new(1f, 0f, 0f, 1f);

    public SceneObject? startTrigger;
    public SceneObject? endTrigger;
    public SceneObject? missionUI;
    public SceneObject? successUI;
    public SceneObject? failUI;

    public readonly BoundEvent onMissionStarted = new();
    public readonly BoundEvent onMissionFinished = new();
    public readonly BoundEvent onMissionComplete = new();
    public readonly BoundEvent onMissionFail = new();

    private float timer;
    private bool isStarted;
    private int lastShownSeconds = -1;

    public bool IsStarted => isStarted;

    /// <summary>Seconds left of the running delivery.</summary>
    public float TimeLeft => timer;

    protected override void OnStart() => Reset();

    /// <summary>The start-up steps again: every panel and the delivery zone off.</summary>
    public void Reset()
    {
        missionUI?.SetActive(false);
        successUI?.SetActive(false);
        failUI?.SetActive(false);
        endTrigger?.SetActive(false);
    }

    public void OnMissionStart()
    {
        isStarted = true;
        timer = missionTime;
        lastShownSeconds = -1;
        endTrigger?.SetActive(true);
        missionUI?.SetActive(true);
        startTrigger?.SetActive(false);
        onMissionStarted.Invoke();
        if (GameController3.Instance is { } navigation) navigation.NavigationTarget = endTrigger?.Transform;
        FreerideServices.SendEvent(AnalyticsEvents.FREIGHT_MISSION_START);
    }

    protected override void OnUpdate()
    {
        if (!isStarted) return;
        if (!(timer > 0f))
        {
            OnMissionFail();
            return;
        }
        timer -= Time.DeltaTime;
        if (timerText == null) return;
        int s = (int)timer;
        if (s != lastShownSeconds)
        {
            lastShownSeconds = s;
            timerText.Value = string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}", s / 60, s % 60);
        }
        timerText.Color = timer > timerTreshold ? defaultTimerColor : warningTimerColor;
    }

    public void OnMissionSuccess()
    {
        missionUI?.SetActive(false);
        successUI?.SetActive(true);
        OnMissionEnd();
        onMissionComplete.Invoke();
    }

    public void OnMissionFail()
    {
        missionUI?.SetActive(false);
        failUI?.SetActive(true);
        OnMissionEnd();
        onMissionFail.Invoke();
    }

    public void OnMissionEnd()
    {
        isStarted = false;
        // Cleared only when it is still ours: another mission may have pointed the arrow since.
        if (GameController3.Instance is { } navigation && endTrigger != null && navigation.NavigationTarget == endTrigger.Transform)
            navigation.NavigationTarget = null;
        endTrigger?.SetActive(false);
        startTrigger?.SetActive(true);
        onMissionFinished.Invoke();
        FreerideServices.SendEvent(AnalyticsEvents.FREIGHT_MISSION_END);
        FreerideServices.ShowInterstitial();
    }

    /// <summary>Hides the whole mission and brings it back after <see cref="resetMissionTime"/> seconds of game time.</summary>
    public void OnMakeMissionInactive()
    {
        SceneObject.SetActive(false);
        missionUI?.SetActive(false);
        successUI?.SetActive(false);
        failUI?.SetActive(false);
        MissionHost.StartOnHost(this, ComeBack());
    }

    private IEnumerator ComeBack()
    {
        yield return new WaitSeconds(resetMissionTime);
        if (IsDestroyed) yield break;
        SceneObject.SetActive(true);
        Reset();
    }
}
