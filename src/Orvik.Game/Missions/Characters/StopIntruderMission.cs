/*
 * Runs the chase as a small state machine stepped by OnMissionUpdate: each update decides from the
 * intruder's speed and distance whether a capture is under way, then counts down either
 * captureTimer or timer, not both. Whichever is already used up ends the mission, captureTimer
 * with success and timer with failure. OnMissionStart must come first, as it fills both clocks and
 * checks the references. OnMissionEnd freezes the intruder and shows the outcome, and
 * OnMissionReset puts the car back where OnCreate found it and lets it drive again.
 */
using System.Globalization;
using System.Numerics;
using Orvik.Game.Freeride;
using Orvik.Game.Traffic;
using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.Missions.Characters;

/// <summary>
/// The intruder chase: a computer-driven car flees and the player has <see cref="availableMinutes"/> to stay within
/// <see cref="distanceToCapture"/> of it while it stands still for <see cref="captureTime"/> seconds. The clock
/// stands still during a capture, and a capture broken off starts again from the full time.
/// </summary>
public class StopIntruderMission : Mission
{
    public const float UI_REFRESH_INTERVAL = 0.1f;
    public const string MISSING_REFERENCES = "StopIntruderMission is missing required references.";

    public float availableMinutes = 2f;
    public Text? timerText;
    public float warningTimerTreshold = 10f;
    public Color defaultTimerColor = Color.White;
    public Color warningTimerColor = Color.Red;
    public TrafficAICarController? intruder;
    public float distanceToCapture = 50f;
    /// <summary>
    /// Compared with the absolute speed, so a slowly reversing car counts as moving too.
    /// </summary>
    public float speedTreshold = 0.005f;
    public float captureTime = 5f;
    public SceneObject? objctivesGUI;
    public SceneObject? finishGUI;
    public SceneObject? successGUI;
    public SceneObject? failureGUI;
    public Text? finalTimeText;
    public SceneObject? progressBar;
    public RectTransform? progress;
    public Text? progressText;

    /// <summary>The intruder's speed; its vehicle physics' unless a test says otherwise.</summary>
    public Func<float>? intruderSpeed;

    public readonly BoundEvent<MissionResult> onMissionEnded = new();

    private float timer;
    private Transform? intruderTransform;
    private Vector3 intruderStartPos;
    private Quaternion intruderStartRotation = Quaternion.Identity;
    private bool capturing;
    private float captureTimer;
    private float uiRefreshTimer;
    /// <summary>
    /// Last values written to the labels; int.MinValue matches no real reading, so the first
    /// refresh after a start writes the text.
    /// </summary>
    private int shownTimerHundredths = int.MinValue;
    private int shownCaptureSeconds = int.MinValue;
    /// <summary>
    /// The bar's full-length offset, read once so that each update scales from it and not from an
    /// already shortened bar.
    /// </summary>
    private Vector2 defaultProgress;
    private float distSqr;
    private bool prevState;

    public float TimeLeft => timer;
    public float CaptureLeft => captureTimer;
    public bool Capturing => capturing;

    protected override void OnCreate()
    {
        base.OnCreate();
        intruderTransform = intruder?.Transform;
        if (intruderTransform != null) (intruderStartPos, intruderStartRotation) = (intruderTransform.Position, intruderTransform.Rotation);
        if (progress != null) defaultProgress = progress.OffsetMax;
    }

    /// <summary>
    /// Falls back from the override to the vehicle's controller, then to 0, which would read as
    /// standing still; OnMissionStart therefore refuses to run with neither source.
    /// </summary>
    private float Speed() => intruderSpeed?.Invoke() ?? intruder?.controller?.Speed ?? 0f;

    protected override void OnMissionStart()
    {
        timer = availableMinutes * 60f;
        intruderTransform ??= intruder?.Transform;
        // A missing controller is accepted when intruderSpeed supplies the speed instead.
        if (intruder == null || (intruder.controller == null && intruderSpeed == null) || intruderTransform == null || playerTransform == null)
        {
            Log.Warning(MISSING_REFERENCES);
            OnMissionEnd(MissionResult.FAILURE);
            return;
        }
        objctivesGUI?.SetActive(true);
        finishGUI?.SetActive(false);
        captureTimer = captureTime;
        capturing = false;
        uiRefreshTimer = 0f;
        shownTimerHundredths = shownCaptureSeconds = int.MinValue;
        RefreshUI();
        GameController3.Instance?.SirenTaked(availableMinutes * 60f);
    }

    protected override void OnMissionUpdate()
    {
        if (intruder == null || intruderTransform == null || playerTransform == null) return;
        float dt = Time.DeltaTime;
        distSqr = Vector3.DistanceSquared(intruderTransform.Position, playerTransform.Position);
        prevState = capturing;
        if (MathF.Abs(Speed()) < speedTreshold)
        {
            // Squared distances are compared, which spares a square root: 50 m becomes 2500.
            capturing = distSqr < distanceToCapture * distanceToCapture;
            // The capture clock keeps its value only when this update and the one before are both
            // capturing; entering or leaving the range refills it.
            if (!(prevState && capturing)) captureTimer = captureTime;
        }
        else
        {
            capturing = false;
            captureTimer = captureTime;
        }
        progressBar?.SetActive(capturing);
        if (capturing)
        {
            // With 2.5 of 5 seconds left the offset is half the default. The check on captureTime
            // avoids dividing by zero; a zero captureTime succeeds on the first capturing update.
            if (progress != null && captureTime > 0f) progress.OffsetMax = defaultProgress * (captureTimer / captureTime);
            if (captureTimer > 0f) captureTimer -= dt;
            else
            {
                OnMissionEnd(MissionResult.SUCCES);
                return;
            }
        }
        else
        {
            // The test precedes the subtraction, so the mission fails on the update after the
            // clock reaches zero, and a capture begun on that update still prevents it.
            if (timer > 0f) timer -= dt;
            else
            {
                OnMissionEnd(MissionResult.FAILURE);
                return;
            }
        }
        // The labels are refreshed at intervals, while the bar above moves on each capturing
        // update.
        uiRefreshTimer += dt;
        if (uiRefreshTimer >= UI_REFRESH_INTERVAL)
        {
            uiRefreshTimer = 0f;
            RefreshUI();
        }
    }

    private void RefreshUI()
    {
        if (!IsActive) return;
        if (timerText != null)
        {
            timerText.Color = timer > warningTimerTreshold ? defaultTimerColor : warningTimerColor;
            // Hundredths as a whole number make the change test exact: 9.5 s gives 950 and shows
            // "9.50".
            int h = (int)MathF.Round(timer * 100f, MidpointRounding.AwayFromZero);
            if (h != shownTimerHundredths)
            {
                shownTimerHundredths = h;
                timerText.Value = (h / 100f).ToString("0.00", CultureInfo.InvariantCulture);
            }
        }
        if (capturing && progressText != null)
        {
            // Halves round up, so 4.5 s left still shows 5.
            int s = (int)MathF.Round(captureTimer, MidpointRounding.AwayFromZero);
            if (s != shownCaptureSeconds)
            {
                shownCaptureSeconds = s;
                progressText.Value = s.ToString(CultureInfo.InvariantCulture);
            }
        }
    }

    protected override void OnMissionEnd(MissionResult result)
    {
        isFinished = true;
        objctivesGUI?.SetActive(false);
        finishGUI?.SetActive(true);
        successGUI?.SetActive(result == MissionResult.SUCCES);
        failureGUI?.SetActive(result == MissionResult.FAILURE);
        // The figure is the time left on the clock, not the time the chase took.
        if (finalTimeText != null) finalTimeText.Value = string.Format(CultureInfo.InvariantCulture, "{0:0.0} seconds", timer);
        if (intruder != null)
        {
            intruder.Enabled = false;
            if (intruder.controller != null)
            {
                intruder.controller.Throttle = 0f;
                intruder.controller.Brake = 1f;
            }
        }
        FreerideServices.ShowInterstitial();
        onMissionEnded.Invoke(result);
    }

    protected override void OnMissionReset()
    {
        if (intruder == null || intruderTransform == null) return;
        intruderTransform.SetPositionAndRotation(intruderStartPos, intruderStartRotation);
        intruder.controller?.ResetVehicle();
        intruder.Reset();
        // Undoes the switch-off in OnMissionEnd; the clocks are left for OnMissionStart to refill.
        intruder.Enabled = true;
    }

    protected override void OnMissionPauseStateChanged(bool isPaused) => timerText?.SceneObject.SetActive(!isPaused);
}
