using System.Collections;
using System.Globalization;
using Orvik.Game.Traffic;
using Orvik.Platform.AI;
using Orvik.Platform.Engine;

namespace Orvik.Game.Races;

/// <summary>
/// The city races' per-step display of the player's race: lap and place (rewritten only when they change), the
/// finish line in the last lap's second half, the wrong-way sign and the running time; and the entry's lock timer.
/// </summary>
public sealed class RaceDisplay
{
    private int shownLap = -1;
    private int shownPosition = -1;
    private int shownPlayersCount = -1;
    private float nextTimerText;

    /// <summary>Everything is written afresh on the next step.</summary>
    public void Reset() => shownLap = shownPosition = shownPlayersCount = -1;

    public void Show(RaceGUI ui, TrafficAICarController me, int laps, int position, int racers, WaypointContainer? route,
        SceneObject? finishPlane, float wrongWayOffset, float raceSeconds)
    {
        if (me.lap != shownLap)
        {
            shownLap = me.lap;
            if (ui.lapsText != null) ui.lapsText.Value = (me.lap + 1) + " / " + laps;
        }
        if (position != shownPosition || racers != shownPlayersCount)
        {
            shownPosition = position;
            shownPlayersCount = racers;
            if (ui.positionText != null) ui.positionText.Value = (position + 1) + " / " + racers;
        }
        int n = route?.Count ?? 0;
        finishPlane?.SetActive(laps == me.lap + 1 && n / 2 < me.currentWaypoint);
        ui.wrongWayUI?.SetActive(me.maxDistancePassed > 0f && me.totalDistancePassed < me.maxDistancePassed - wrongWayOffset);
        float now = Time.TimeSinceLevelLoad;
        if (ui.timerText != null && now >= nextTimerText)
        {
            nextTimerText = now + 0.1f;
            ui.timerText.Value = FormatTime(raceSeconds);
        }
    }

    public static string FormatTime(float seconds)
    {
        int ms = (int)(seconds * 1000f);
        return (ms / 60000).ToString("00", CultureInfo.InvariantCulture) + ":" + (ms / 1000 % 60).ToString("00", CultureInfo.InvariantCulture) + "." +
               (ms % 1000).ToString("000", CultureInfo.InvariantCulture);
    }

    /// <summary>The entry's lock: the seconds left as "mm:ss" once a second, then the start button again.</summary>
    public static IEnumerator LockTimer(RaceInfoHolder? holder, Func<float> unlockTime)
    {
        if (holder?.lockTimerText != null) holder.lockTimerText.Value = "";
        int shown = -1;
        while (true)
        {
            float until = unlockTime();
            if (until < Time.RealTime)
            {
                holder?.lockedObject?.SetActive(false);
                holder?.startButton?.SetActive(true);
                yield break;
            }
            int left = (int)(until - Time.RealTime);
            if (left != shown && holder?.lockTimerText != null)
            {
                shown = left;
                holder.lockTimerText.Value = (left / 60).ToString("00", CultureInfo.InvariantCulture) + ":" + (left % 60).ToString("00", CultureInfo.InvariantCulture);
            }
            yield return new WaitSeconds(1f);
        }
    }
}
