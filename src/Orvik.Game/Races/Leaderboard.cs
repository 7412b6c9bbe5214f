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

    /// <summary>A car's speed along the route, m/s; the gap divides by it.</summary>
    public Func<TrafficAICarController, float> speedOf = DriverSpeed;

    private static readonly Func<TrafficAICarController, float> DriverSpeed = c => c.Speed;

    private GameController? gameController;
    private readonly List<TrafficAICarController> cars = new();
    private readonly Dictionary<float, TrafficAICarController> carDistances = new();
    private readonly List<float> totalDistances = new();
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
            positionText.Value = string.Format(CultureInfo.InvariantCulture, "{0} / {1}", holder.Position, cars.Count);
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
                gapTimeText.Value = GapText(gapTime, key);
            }
        }
    }

    public const int GapUnknown = 2147483647;
    public const int GapAboveRange = 2147483646;
    public const int GapBelowRange = 2147483645;

    /// <summary>What the gap label changes with: hundredths of a second with the sign, or a code for a gap out of range.</summary>
    public static int GapKey(float v)
    {
        if (float.IsNaN(v)) return GapUnknown;
        if (v > 1_000_000f) return GapAboveRange;
        if (v < -1_000_000f) return GapBelowRange;
        int hundredths = (int)Math.Round(v * 100.0, MidpointRounding.AwayFromZero);
        return v >= 0f ? hundredths * 2 + 1 : hundredths * 2;
    }

    /// <summary>Longest gap shown as a number; a car crawling at walking pace would otherwise read tens of thousands of seconds.</summary>
    public const float GapShownLimit = 999.99f;

    // A gap that cannot be timed (a stopped or crawling car) shows dashes with its sign, not a number.
    public static string GapText(float gap, int key) => key switch
    {
        GapUnknown => "-- sec",
        GapAboveRange => "+-- sec",
        GapBelowRange => "--- sec",
        _ when gap > GapShownLimit => "+-- sec",
        _ when gap < -GapShownLimit => "--- sec",
        _ => string.Format(CultureInfo.InvariantCulture, gap >= 0f ? "+{0:0.00} sec" : "{0:0.00} sec", gap),
    };

    /// <summary>
    /// Seconds between the player and another car: the distance between them over the speed of the one
    /// behind, positive when the player leads. A stopped car behind makes it infinite, never not-a-number.
    /// </summary>
    public static float GapTime(float playerDistance, float otherDistance, float playerSpeed, float otherSpeed)
    {
        float d = playerDistance - otherDistance;
        if (d == 0f) return 0f;
        return d / MathF.Abs(d > 0f ? otherSpeed : playerSpeed);
    }

    /// <summary>Places by distance along the route, farthest first; a car still at its start keeps its place.</summary>
    public void RecalculatePositions()
    {
        carDistances.Clear();
        totalDistances.Clear();
        TrafficAICarController? player = null;
        foreach (var c in cars)
        {
            if (c == null || c.IsDestroyed) continue;
            if (c.controlledByUser) player = c;
            if (c.totalDistancePassed == 0f) continue;
            // Equal distances: the car listed later goes just behind.
            float key = StandingKeys.Free(carDistances, StandingKeys.Sanitize(c.totalDistancePassed));
            carDistances[key] = c;
            totalDistances.Add(key);
        }
        totalDistances.Sort();
        int n = totalDistances.Count;
        var playerHolder = player?.GetComponent<PositionHolder>();
        for (int k = 0; k < n; k++)
        {
            var car = carDistances[totalDistances[k]];
            var holder = car.GetComponent<PositionHolder>();
            if (holder == null) continue;
            holder.Position = n - k;
            if (player == null || playerHolder == null || car == player || Math.Abs(holder.Position - playerHolder.Position) != 1) continue;
            gapTime = GapTime(player.totalDistancePassed, car.totalDistancePassed, speedOf(player), speedOf(car));
        }
    }
}
