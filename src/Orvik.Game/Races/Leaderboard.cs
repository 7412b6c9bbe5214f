using System.Globalization;
using Orvik.Game.Traffic;
using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.Races;

/// <summary>
/// The race scene's standings: ranks the cars by distance along the route every <see cref="updateTime"/>
/// seconds and shows the player's place, lap, the wrong-way sign and the time gap to the nearest car.
/// </summary>
public class Leaderboard : Behaviour
{
    /// <summary>A car's place, 1 = first.</summary>
    public class PositionHolder : Behaviour
    {
        public int Position;
    }

    public bool showLoaderboard = true;
    public float updateTime = 0.5f;
    public float wrongWayDelay = 2f;
    public SceneObject? leaderboardUI;
    public Text? positionText;
    public SceneObject? wrongWayIndicator;
    public Text? gapTimeText;
    public Color positiveGapColor = new(0f, 1f, 0f);
    public Color negativeGapColor = new(1f, 0f, 0f);
    public Text? lapsText;
    public string lapsFormat = "{0} / {1} laps";

    /// <summary>Seconds to the nearest car: positive when the player leads it.</summary>
    public float gapTime { get; private set; }

    private GameController? gameController;
    private readonly List<TrafficAICarController> cars = new();
    private readonly List<(float Distance, int Index)> order = new();
    private float timer;
    private float wrongWayTimer;
    private int shownPosition = -1;
    private int shownCarsCount = -1;
    private int shownLap = -1;
    private int shownLaps = -1;
    private int shownGapKey = int.MinValue;

    public IReadOnlyList<TrafficAICarController> Cars => cars;

    protected override void OnCreate()
    {
        timer = updateTime;
        gameController = GetComponent<GameController>();
        wrongWayIndicator?.SetActive(false);
    }

    public void SetCars(IEnumerable<Orvik.Platform.Engine.SceneObject?> carObjects)
    {
        cars.Clear();
        foreach (var car in carObjects)
        {
            var ai = car?.GetComponent<TrafficAICarController>();
            if (ai == null) continue;
            cars.Add(ai);
            car!.GetOrAddComponent<PositionHolder>();
        }
    }

    /// <summary>Every frame with the player's car.</summary>
    public void UpdateUI(SceneObject? car)
    {
        if (timer >= 0f) timer -= Time.DeltaTime;
        else
        {
            timer = updateTime;
            RecalculatePositions();
        }
        if (!showLoaderboard || car == null) return;
        var holder = car.GetComponent<PositionHolder>();
        var ai = car.GetComponent<TrafficAICarController>();
        if (positionText != null && holder != null && (holder.Position != shownPosition || cars.Count != shownCarsCount))
        {
            shownPosition = holder.Position;
            shownCarsCount = cars.Count;
            positionText.Value = holder.Position + " / " + cars.Count;
        }
        if (ai != null)
        {
            if (ai.maxDistancePassed > ai.totalDistancePassed)
            {
                if (wrongWayTimer > wrongWayDelay) wrongWayIndicator?.SetActive(true);
                wrongWayTimer += Time.DeltaTime;
            }
            else
            {
                wrongWayTimer = 0f;
                wrongWayIndicator?.SetActive(false);
            }
            int laps = gameController?.laps ?? 0;
            if (lapsText != null && (ai.lap != shownLap || laps != shownLaps))
            {
                shownLap = ai.lap;
                shownLaps = laps;
                lapsText.Value = string.Format(CultureInfo.InvariantCulture, lapsFormat, ai.lap + 1, laps);
            }
        }
        if (gapTimeText != null)
        {
            gapTimeText.Color = gapTime >= 0f ? positiveGapColor : negativeGapColor;
            int key = GapKey(gapTime);
            if (key != shownGapKey)
            {
                shownGapKey = key;
                gapTimeText.Value = (gapTime >= 0f ? "+" : "") + gapTime.ToString("0.00", CultureInfo.InvariantCulture) + " sec";
            }
        }
    }

    /// <summary>A value the gap label changes with: hundredths of a second and the sign, or a code for a gap out of range.</summary>
    public static int GapKey(float v)
    {
        if (float.IsNaN(v)) return int.MaxValue;
        if (v > 1_000_000f) return int.MaxValue - 1;
        if (v < -1_000_000f) return int.MaxValue - 2;
        int hundredths = (int)Math.Round(v * 100.0, MidpointRounding.AwayFromZero);
        return v >= 0f ? hundredths * 2 + 1 : hundredths * 2;
    }

    /// <summary>Places by distance along the route, farthest first; a car still at its start keeps its place.</summary>
    public void RecalculatePositions()
    {
        order.Clear();
        TrafficAICarController? player = null;
        for (int i = 0; i < cars.Count; i++)
        {
            var c = cars[i];
            if (c == null || c.IsDestroyed) continue;
            if (c.controlledByUser) player = c;
            if (c.totalDistancePassed != 0f) order.Add((c.totalDistancePassed, i));
        }
        // Ascending; equal distances keep the earlier car ahead.
        order.Sort((a, b) => a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : b.Index.CompareTo(a.Index));
        int n = order.Count;
        var playerHolder = player?.GetComponent<PositionHolder>();
        int playerPlace = playerHolder?.Position ?? 0;
        for (int k = 0; k < n; k++)
        {
            var car = cars[order[k].Index];
            int place = n - k;
            var holder = car.GetComponent<PositionHolder>();
            if (holder != null) holder.Position = place;
            if (player == null || car == player || playerHolder == null || Math.Abs(place - playerPlace) != 1) continue;
            // The one behind sets the pace of the gap: the other car when the player leads it, else the player.
            var behind = player.totalDistancePassed >= car.totalDistancePassed ? car : player;
            float speed = MathF.Abs(behind.Speed);
            float d = player.totalDistancePassed - car.totalDistancePassed;
            gapTime = speed > 1e-3f ? d / speed : (d >= 0f ? float.PositiveInfinity : float.NegativeInfinity);
        }
    }
}
