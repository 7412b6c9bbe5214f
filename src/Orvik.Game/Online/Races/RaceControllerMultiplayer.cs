using System.Globalization;
using Orvik.Game.Freeride;
using Orvik.Game.Races;
using Orvik.Game.Traffic;
using Orvik.Locale;
using Orvik.Platform.AI;
using Orvik.Platform.Engine;
using Orvik.Platform.Net;
using Orvik.Platform.UI;

namespace Orvik.Game.Online.Races;

/// <summary>
/// A race between real players along <see cref="waypoints"/>: a sprint (one lap of a route whose last waypoint is
/// the line) or a lap race. Every client follows every racer's progress for its standings.
/// <para>
/// The order over the line is the one the server put the racers' finish calls in: each client says when it
/// crossed, the server relays those calls to everyone in one order, and every client ranks and pays from that
/// same order. Places no longer depend on how late another player's car shows on this screen, so all agree.
/// </para>
/// </summary>
public class RaceControllerMultiplayer : MultiplayerRaceBase
{
    public const string RACER_FINISHED = "OnRacerFinished";

    public float wrongWayOffset = 10f;
    public float leaderboardUpdateTime = 0.2f;
    public float accelerationMod = 1f;
    public float brakeMod = 1f;
    public float waypointPassRangePlayer = 30f;
    public float waypointPassRangeOpponent = 5f;
    public Color oppponentsTextColor = new(1f, 1f, 1f);
    public Color playerTextColor = new(0f, 1f, 0f);
    public SceneObject? finishPlane;
    public WaypointContainer? waypoints;

    /// <summary>The result screen's list of the racers in their order over the line.</summary>
    public Text? arrivalsText;

    /// <summary>Told when a race is being gathered (true) and when it is over (false): traffic leaves the route meanwhile.</summary>
    public Action<bool>? routeClosed;

    private RaceStandings standings = new(Array.Empty<LeaderboardPlayerHolder>());
    private readonly Dictionary<PlayerHolder, RaceStandings.Racer> inStandings = new();
    private readonly List<int> arrivals = new();
    private readonly List<PlayerHolder> order = new();
    private int finishedPlace = -1;
    private readonly RaceDisplay display = new();
    private bool finishSent;
    private bool raceRunning;
    private float raceStartTime;

    /// <summary>0-based place of this player: in the standings while racing, over the line once finished.</summary>
    public int PlayerPosition => finishedPlace >= 0 ? finishedPlace : standings.PlayerPosition;

    /// <summary>The in-race standings rows (racers ranked by distance along the route).</summary>
    public RaceStandings RaceStandings => standings;

    /// <summary>Actor numbers in the order they crossed the line, as the server ordered the finish calls.</summary>
    public IReadOnlyList<int> Arrivals => arrivals;


    /// <summary>The money the last race paid, and how many times a race paid.</summary>
    public int LastReward { get; private set; }

    public int RewardsPaid { get; private set; }

    protected override void OnCreate()
    {
        base.OnCreate();
        standings = RaceStandings.Of(raceUI?.leaderboardContainer);
        standings.online = true;
    }

    /// <summary>Whether a racer has done the race's laps (a sprint is one lap of its route).</summary>
    public bool IsRacerFinished(TrafficAICarController? ai)
    {
        if (ai == null) return false;
        if (info.laps > 0) return ai.lap >= info.laps;
        if (info.laps == 0) return ai.lap > 0;
        return false;
    }

    // ------------------------------------------------------------------ hooks of the shared flow

    protected override void InitializePlayerHolder(PlayerHolder record, SceneObject car, bool isRealPlayer)
    {
        var ai = car.GetComponent<TrafficAICarController>() ?? car.AddComponent<TrafficAICarController>();
        ai.Enabled = false;
        ai.brakeMod = brakeMod;
        ai.accelerationMod = accelerationMod;
        ai.waypointsContainer = waypoints;
        ai.controlledByUser = isRealPlayer;
        ai.nextWaypointPassRadius = isRealPlayer ? waypointPassRangePlayer : waypointPassRangeOpponent;
        base.InitializePlayerHolder(record, car, isRealPlayer);
    }

    protected override void OnPrepared()
    {
        arrivals.Clear();
        order.Clear();
        finishSent = false;
        raceRunning = false;
        finishedPlace = -1;
        standings.Clear();
        inStandings.Clear();
        standings.updateTime = leaderboardUpdateTime;
        standings.playerTextColor = playerTextColor;
        standings.opponentsTextColor = oppponentsTextColor;
        standings.ShowRows(opponentsCount + 1);
        routeClosed?.Invoke(true);
    }

    protected override void OnCountDown() => finishPlane?.SetActive(false);

    protected override void OnStarted()
    {
        foreach (var racer in players)
        {
            if (Ai(racer) is { } ai && !IsRacerFinished(ai)) ai.Enabled = true;
        }
        raceUI?.raceUI?.SetActive(true);
        raceUI?.lapsUI?.SetActive(info.laps > 1);
        display.Reset();
        if (!raceRunning)
        {
            raceRunning = true;
            raceStartTime = Time.TimeSinceLevelLoad;
        }
        standings.Start(this, IsRacerFinished);
    }

    protected override bool LocalRacerDone => finishSent;

    protected override void OnFinished()
    {
        finishPlane?.SetActive(false);
        standings.Stop();
        ShowArrivals();
        var playerPosition = PlayerPosition;
        LastReward = playerPosition == 0 ? info.winReward : info.failReward;
        if (raceUI != null)
        {
            if (raceUI.rewardCostText != null) raceUI.rewardCostText.Value = "+" + info.winReward.ToString(CultureInfo.InvariantCulture);
            if (raceUI.failRewardCostText != null) raceUI.failRewardCostText.Value = "+" + info.failReward.ToString(CultureInfo.InvariantCulture);
            if (raceUI.detailText != null)
                raceUI.detailText.Value = string.Format(CultureInfo.InvariantCulture, LangManager.Text("race_place_of", "Place {0} of {1}"), playerPosition + 1, players.Count);
            if (raceUI.positionText != null) raceUI.positionText.Value = (playerPosition + 1) + " / " + players.Count;
            raceUI.wrongWayUI?.SetActive(false);
            raceUI.raceUI?.SetActive(false);
            raceUI.finishUI?.SetActive(true);
            raceUI.failUI?.SetActive(playerPosition != 0);
            raceUI.successUI?.SetActive(playerPosition == 0);
        }
        if (GameController3.Instance?.money is { } money)
        {
            money.AddMoney(LastReward);
            RewardsPaid++;
        }
    }

    protected override void OnExited()
    {
        standings.Stop();
        foreach (var racer in players)
        {
            if (Ai(racer) is { } ai) ai.Enabled = false;
        }
        raceUI?.raceUI?.SetActive(false);
        raceUI?.finishUI?.SetActive(false);
        raceUI?.wrongWayUI?.SetActive(false);
        finishPlane?.SetActive(false);
        raceRunning = false;
        routeClosed?.Invoke(false);
    }

    protected override void OnRacerAdded(PlayerHolder racer)
    {
        inStandings[racer] = standings.Add(racer.aiController, racer.name, racer == playerRacer);
        if (State is GameState.STARTED && Ai(racer) is { } ai) ai.Enabled = true;
    }

    protected override void OnRacerLeft(NetPlayer player)
    {
        foreach (var (racer, row) in inStandings) row.connected = racer.connected;
        if (State == GameState.FINISHED) ShowArrivals();
    }

    protected override bool OnRaceRpc(RpcCall call)
    {
        if (call.Method != RACER_FINISHED) return false;
        OnRacerFinished(call);
        return true;
    }

    /// <summary>
    /// A racer's word that it crossed the line, in the server's order. Only the sender's own finish counts (the
    /// server stamps who sent it), once, and only from a racer of this race while it runs.
    /// </summary>
    private void OnRacerFinished(RpcCall call)
    {
        var actor = call.SenderActorNumber;
        if (State is not (GameState.STARTED or GameState.FINISHED) || actor == 0 || arrivals.Contains(actor) || RacerOf(actor) == null)
        {
            Log.Warning(Name + " : " + RACER_FINISHED + " from #" + actor + " ignored (" + State + ").");
            return;
        }
        arrivals.Add(actor);
        var racer = RacerOf(actor)!;
        if (Ai(racer) is { } ai) ai.Enabled = false;
        if (racer == playerRacer)
        {
            finishedPlace = arrivals.Count - 1;
            FinishRace();
        }
        else if (State == GameState.FINISHED) ShowArrivals();
    }

    private PlayerHolder? RacerOf(int actor)
    {
        foreach (var racer in players)
        {
            if (racer.ActorNumber == actor) return racer;
        }
        return null;
    }

    // ------------------------------------------------------------------ every step

    protected override void OnPhysicsStep()
    {
        if (State != GameState.STARTED || playerRacer?.aiController is not { } me) return;
        if (IsRacerFinished(me))
        {
            if (!finishSent) CrossedTheLine(me);
            return;
        }
        if (raceUI != null)
            display.Show(raceUI, me, info.laps, PlayerPosition, players.Count, waypoints, finishPlane, wrongWayOffset, Time.TimeSinceLevelLoad - raceStartTime);
    }

    /// <summary>Over the line: the car brakes to a stop and everyone is told; the place comes back in the server's order.</summary>
    private void CrossedTheLine(TrafficAICarController me)
    {
        finishSent = true;
        if (mobileInput != null) mobileInput.Enabled = false;
        me.Enabled = false;
        if (me.controller is { } car)
        {
            car.Steer = 0f;
            car.Throttle = 0f;
            car.Brake = 1f;
        }
        if (SendToAll(RACER_FINISHED)) return;
        // No room to tell: the place is this client's own standings.
        Log.Warning(Name + " : the finish could not be sent; placed by the local standings.");
        RankNow();
        finishedPlace = Math.Max(0, order.IndexOf(playerRacer!));
        FinishRace();
    }

    // ------------------------------------------------------------------ standings

    /// <summary>Finished racers in arrival order, then the others farthest first; equal distances in list order.</summary>
    private void RankNow()
    {
        order.Clear();
        foreach (var actor in arrivals)
        {
            if (RacerOf(actor) is { } racer) order.Add(racer);
        }
        var firstRunning = order.Count;
        foreach (var racer in players)
        {
            if (order.Contains(racer)) continue;
            var d = Distance(racer);
            var at = order.Count;
            while (at > firstRunning && Distance(order[at - 1]) < d) at--;
            order.Insert(at, racer);
        }
    }

    /// <summary>The racer's progress tracker while its car is still in this world (a leaver's car goes with them).</summary>
    private static TrafficAICarController? Ai(PlayerHolder racer) => Component.Alive(racer.aiController) ? racer.aiController : null;

    /// <summary>A leaver's last progress still ranks them; a racer never seen moving ranks last.</summary>
    private static float Distance(PlayerHolder racer) => racer.aiController?.totalDistancePassed ?? float.NegativeInfinity;

    /// <summary>Those over the line with their place, then those still racing (or gone) without one.</summary>
    private void ShowArrivals()
    {
        RankNow();
        if (arrivalsText == null) return;
        var text = new System.Text.StringBuilder();
        for (var j = 0; j < order.Count; j++)
        {
            var racer = order[j];
            if (j > 0) text.Append('\n');
            text.Append(j < arrivals.Count ? (j + 1).ToString(CultureInfo.InvariantCulture) + ".  " : "-   ");
            text.Append(racer.name);
            if (!racer.connected && racer != playerRacer) text.Append(' ').Append(LangManager.Text("online_race_left", "(left)"));
        }
        var shown = text.ToString();
        if (arrivalsText.Value != shown) arrivalsText.Value = shown;
    }
}
