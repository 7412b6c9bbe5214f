using System.Collections;
using System.Globalization;
using Orvik.Game.Freeride;
using Orvik.Game.Online.Races;
using Orvik.Game.UI;
using Orvik.Platform.Engine;
using Orvik.Platform.Net;
using Orvik.Platform.Physics;
using Orvik.Platform.Vehicles;

namespace Orvik.Game.Online.TimeTrial;

/// <summary>
/// A timed coin hunt between real players. The master client scatters the coins over the district's spawn points;
/// every coin a player collects adds to that player's reward, paid when <see cref="raceTime"/> is up. No standings.
/// <para>
/// A coin goes to one player only: the collector hides it and asks, every client applies the claims in the
/// server's order, and the first claim for a coin wins it for its sender on every client alike; later claims for
/// the same coin change nothing. Coin placement counts only from the room's current master.
/// </para>
/// </summary>
public class TimeTrialControllerMultiplayer : MultiplayerRaceBase
{
    public const string ON_CREATE_COINS = "OnCreateCoins";
    public const string ON_COIN_CAPTURED = "OnCoinCaptured";
    public const string FINISH_RACE = "FinishRace";

    /// <summary>Parent of the places a coin may be put.</summary>
    public Transform? coinsSpawnPoints;

    /// <summary>Parent whose children are the coins, inactive until placed.</summary>
    public Transform? coinsContainer;

    /// <summary>One extra coin at a fixed place.</summary>
    public SceneObject? staticCoin;

    /// <summary>Parent of the places <see cref="OnCarRespawn"/> puts the car back on.</summary>
    public Transform? respawnSections;

    public int defaultCoinReward = 500;
    public int staticCoinReward = 1000;

    /// <summary>Length of the trial, seconds.</summary>
    public int raceTime = 60;

    /// <summary>Another player's "time is up" counts only once this client's own clock is this close to the end.</summary>
    public float finishTolerance = 3f;

    /// <summary>The timer's colour by the share of the time left (1 at the start, 0 at the end).</summary>
    public ColorGradient timerColorGradient = new(
        (0f, new Color(1f, 0.3f, 0.25f)), (0.3f, new Color(1f, 0.72f, 0.2f)), (1f, new Color(1f, 1f, 1f)));

    /// <summary>The reward collected so far, as decimal text.</summary>
    public readonly BoundEvent<string> onRewardChanged = new();

    private int coinsCount;
    private int shownCoinsCount = -1;
    private int shownCoinsTotal = -1;
    private int shownSeconds = -1;
    private int reward;
    // Unscaled time of the (last) start; the time left is counted from it, so the clock reads the whole trial at
    // the start whatever rounding the clock's value carries.
    private float raceStartTime;
    private bool coinsPlaced;
    private int placedCoins;

    // Per coin (the fixed coin last): who the server's order gave it to (0: nobody yet), and whether this client
    // has claimed it and waits for the answer.
    private int[] collectedBy = Array.Empty<int>();
    private bool[] claimed = Array.Empty<bool>();
    private Routine? timerRoutine;
    private Random? random;

    public TimeTrialControllerMultiplayer()
    {
        raceType = RoomType.TIME_TRIAL;
        countDownSeconds = 4;
    }

    /// <summary>This player's reward so far in the trial.</summary>
    public int Reward => reward;

    /// <summary>Coins still to collect, the fixed coin included.</summary>
    public int CoinsCount => coinsCount;

    /// <summary>Coins in play: those placed and the fixed coin.</summary>
    public int CoinsTotal => (coinsPlaced ? placedCoins : CoinSlots) + (staticCoin != null ? 1 : 0);

    public bool CoinsPlaced => coinsPlaced;

    /// <summary>Seconds left on this client's clock while the trial runs; 0 otherwise.</summary>
    public float TimeLeft => State == GameState.STARTED ? Math.Max(0f, Remaining()) : 0f;

    private float Remaining() => raceTime - (Time.RealTime - raceStartTime);

    /// <summary>The money the last finished trial paid.</summary>
    public int LastPaid { get; private set; }

    private int CoinSlots => coinsContainer?.ChildCount ?? 0;

    /// <summary>The index the fixed coin travels under: one past the placed coins.</summary>
    public int StaticCoinIndex => CoinSlots;

    /// <summary>The actor number of the player coin <paramref name="index"/> went to; 0 while nobody has it.</summary>
    public int CollectorOf(int index) => index >= 0 && index < collectedBy.Length ? collectedBy[index] : 0;

    public string GetPrefsTag() => string.Format(CultureInfo.InvariantCulture, "{0}_{1}_{2}", raceType, info.raceName, opponentsCount);

    protected override void OnStart()
    {
        base.OnStart();
        HideCoins();
    }

    protected override string EntryCostText() =>
        string.Format(CultureInfo.InvariantCulture, "{0} - {1}", 0, info.winReward);

    // ------------------------------------------------------------------ the trial's states

    protected override void OnPrepared() => ClearCoins();

    protected override void OnReady()
    {
        reward = 0;
        coinsCount = CoinsTotal;
        if (raceUI == null) return;
        raceUI.lapsUI?.SetActive(false);
        if (raceUI.lapsText != null) raceUI.lapsText.Value = "";
        if (raceUI.positionText != null) raceUI.positionText.Value = "";
        ShowReward();
        raceUI.raceUI?.SetActive(true);
    }

    /// <summary>Only the master scatters the coins, so every client has them in the same places.</summary>
    protected override void OnMasterCountDownSent()
    {
        if (coinsContainer == null || coinsSpawnPoints == null) return;
        // Drawn from the world's numbers only when a trial is laid out, so a level's other draws stay as they were.
        random ??= SceneObject.World.GetSystem<WorldRandom>().Fork();
        var positions = ChooseCoinPositions(random, coinsContainer.ChildCount, coinsSpawnPoints.ChildCount);
        if (positions.Length < coinsContainer.ChildCount)
            Log.Warning(Name + " : only " + positions.Length + " coin places for " + coinsContainer.ChildCount + " coins; the others stay out.");
        SendToAll(ON_CREATE_COINS, positions);
    }

    /// <summary>Runs again for every player's start: the clock follows the last of them.</summary>
    protected override void OnStarted()
    {
        raceStartTime = Time.RealTime;
        shownCoinsCount = shownCoinsTotal = shownSeconds = -1;
        StopRoutine(timerRoutine);
        timerRoutine = StartRoutine(UpdateRaceTimer());
    }

    protected override void OnFinished()
    {
        StopTimer();
        if (raceUI != null)
        {
            if (raceUI.rewardCostText != null) raceUI.rewardCostText.Value = reward.ToString(CultureInfo.InvariantCulture);
            raceUI.failUI?.SetActive(false);
            raceUI.successUI?.SetActive(true);
            raceUI.finishUI?.SetActive(true);
        }
        if (playerCar != null && !playerCar.IsDestroyed && playerCar.GetComponent<VehiclePhysics>() is { } vehicle)
        {
            vehicle.Throttle = 0f;
            vehicle.Brake = 1f;
        }
        LastPaid = reward;
        GameController3.Instance?.money?.AddMoney(reward);
        Log.Info(Name + " : time trial " + info.raceName + " over, reward " + reward + ".");
    }

    /// <summary>A player who leaves before the end keeps nothing: the reward is paid only on finishing.</summary>
    protected override void OnExited()
    {
        StopTimer();
        ClearCoins();
        reward = 0;
        if (raceUI == null) return;
        raceUI.raceUI?.SetActive(false);
        raceUI.finishUI?.SetActive(false);
        raceUI.Reset();
    }

    // ------------------------------------------------------------------ remote calls

    protected override bool OnRaceRpc(RpcCall call)
    {
        switch (call.Method)
        {
            case ON_CREATE_COINS:
                if (!FromMaster(call)) return true;
                if (call.Args is [int[] positions]) OnCreateCoins(positions);
                else Log.Warning(Name + " : OnCreateCoins without a list of places; ignored.");
                return true;
            case ON_COIN_CAPTURED:
                if (call.Args is [int index] && IsRoomPlayer(call.SenderActorNumber)) OnCoinCaptured(index, call.SenderActorNumber);
                else Log.Warning(Name + " : OnCoinCaptured from #" + call.SenderActorNumber + " that is not one coin of a player in the room; ignored.");
                return true;
            case FINISH_RACE:
                if (!IsRoomPlayer(call.SenderActorNumber)) return true;
                // Nobody ends the others' trial early: the call counts once this clock is nearly out too.
                if (State == GameState.STARTED && Remaining() > finishTolerance)
                {
                    Log.Warning(Name + " : FinishRace from #" + call.SenderActorNumber + " with " +
                                Remaining().ToString("0.0", CultureInfo.InvariantCulture) + " s left here; ignored.");
                    return true;
                }
                FinishRace();
                return true;
            default:
                return false;
        }
    }

    private bool IsRoomPlayer(int actorNumber) => actorNumber != 0 && Client.CurrentRoom?.GetPlayer(actorNumber) != null;

    /// <summary>
    /// Puts coin i on spawn point <paramref name="positions"/>[i] and shows it, then shows the fixed coin. Only once
    /// per trial, and only a list of distinct, existing places for no more coins than there are.
    /// </summary>
    public void OnCreateCoins(int[]? positions)
    {
        if (positions == null || coinsContainer == null || coinsSpawnPoints == null) return;
        if (State is not (GameState.READY or GameState.COUNTDOWN or GameState.STARTED))
        {
            Log.Info(Name + " : coins placed outside a trial; ignored.");
            return;
        }
        if (coinsPlaced)
        {
            Log.Info(Name + " : the coins are placed already; a second placement is ignored.");
            return;
        }
        if (!IsValidPlacement(positions, coinsContainer.ChildCount, coinsSpawnPoints.ChildCount))
        {
            Log.Warning(Name + " : a coin placement of " + positions.Length + " places that are not distinct spawn points; ignored.");
            return;
        }
        for (var i = 0; i < positions.Length; i++)
        {
            var coin = coinsContainer.GetChild(i);
            var at = coinsSpawnPoints.GetChild(positions[i]);
            coin.SetPositionAndRotation(at.Position, at.Rotation);
            coin.SceneObject.SetActive(true);
        }
        staticCoin?.SetActive(true);
        coinsPlaced = true;
        placedCoins = positions.Length;
        collectedBy = new int[CoinSlots + 1];
        claimed = new bool[CoinSlots + 1];
        Recount();
    }

    internal static bool IsValidPlacement(int[] positions, int coins, int points)
    {
        if (positions.Length > coins) return false;
        for (var i = 0; i < positions.Length; i++)
        {
            if (positions[i] < 0 || positions[i] >= points) return false;
            for (var j = 0; j < i; j++)
            {
                if (positions[j] == positions[i]) return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Distinct spawn-point indices, one per coin, uniformly at random; with fewer points than coins only as many
    /// coins as there are points get one (a draw for distinct places could never finish otherwise).
    /// </summary>
    public static int[] ChooseCoinPositions(Random random, int coins, int points)
    {
        var count = Math.Max(0, Math.Min(coins, points));
        var pool = new int[Math.Max(0, points)];
        for (var i = 0; i < pool.Length; i++) pool[i] = i;
        var chosen = new int[count];
        for (var i = 0; i < count; i++)
        {
            var j = random.Next(i, pool.Length);
            (pool[i], pool[j]) = (pool[j], pool[i]);
            chosen[i] = pool[i];
        }
        return chosen;
    }

    // ------------------------------------------------------------------ collecting

    /// <summary>The pickup trigger of coin <paramref name="index"/>: the local player drove through it.</summary>
    public void OnCoinCapture(int index) => Claim(index);

    /// <summary>The pickup trigger of the fixed coin.</summary>
    public void OnStaticCoinCapture() => Claim(StaticCoinIndex);

    /// <summary>
    /// The coin goes from this player's view at once, but counts for nobody until the server's order says who
    /// reached it first.
    /// </summary>
    private void Claim(int index)
    {
        if (State != GameState.STARTED || !InPlay(index) || claimed[index] || collectedBy[index] != 0) return;
        claimed[index] = true;
        CoinObject(index)?.SetActive(false);
        if (!SendToAll(ON_COIN_CAPTURED, index)) Log.Warning(Name + " : the claim for coin " + index + " could not be sent.");
    }

    /// <summary>
    /// The server's word on a claim, applied on every client in the same order: the first claim for a coin removes
    /// it and credits its sender; the local player's reward grows only when it was this player.
    /// </summary>
    public void OnCoinCaptured(int index, int collector)
    {
        if (State != GameState.STARTED || !InPlay(index)) return;
        if (collectedBy[index] != 0)
        {
            Log.Info(Name + " : coin " + index + " went to #" + collectedBy[index] + " already; the claim of #" + collector + " is late.");
            return;
        }
        collectedBy[index] = collector;
        CoinObject(index)?.SetActive(false);
        Recount();
        if (collector != Client.LocalPlayer.ActorNumber) return;
        reward += index == StaticCoinIndex ? staticCoinReward : defaultCoinReward;
        onRewardChanged.Invoke(reward.ToString(CultureInfo.InvariantCulture));
        ShowReward();
    }

    private bool InPlay(int index)
    {
        if (!coinsPlaced || index < 0 || index >= collectedBy.Length) return false;
        return index == StaticCoinIndex ? staticCoin != null : index < placedCoins;
    }

    private SceneObject? CoinObject(int index) =>
        index == StaticCoinIndex ? staticCoin : coinsContainer != null && index < coinsContainer.ChildCount ? coinsContainer.GetChild(index).SceneObject : null;

    private void Recount()
    {
        var left = 0;
        for (var i = 0; i < collectedBy.Length; i++)
        {
            if (InPlay(i) && collectedBy[i] == 0) left++;
        }
        coinsCount = left;
    }

    private void ShowReward()
    {
        if (raceUI?.rewardText != null) raceUI.rewardText.Value = reward.ToString(CultureInfo.InvariantCulture);
    }

    private void HideCoins()
    {
        if (coinsContainer != null)
        {
            foreach (var coin in coinsContainer.Children) coin.SceneObject.SetActive(false);
        }
        staticCoin?.SetActive(false);
    }

    private void ClearCoins()
    {
        HideCoins();
        coinsPlaced = false;
        placedCoins = 0;
        collectedBy = Array.Empty<int>();
        claimed = Array.Empty<bool>();
        coinsCount = 0;
    }

    // ------------------------------------------------------------------ every frame, the clock, respawn

    protected override void OnUpdate()
    {
        if (State != GameState.STARTED || raceUI?.detailText is not { } label) return;
        var total = CoinsTotal;
        if (coinsCount == shownCoinsCount && total == shownCoinsTotal) return;
        shownCoinsCount = coinsCount;
        shownCoinsTotal = total;
        label.Value = string.Format(CultureInfo.InvariantCulture, "{0} / {1}", coinsCount, total);
    }

    /// <summary>
    /// The clock runs whether or not there is a label to show it on: without it the trial would never end.
    /// </summary>
    private IEnumerator UpdateRaceTimer()
    {
        var label = raceUI?.timerText;
        while (true)
        {
            var remaining = Remaining();
            if (remaining < 0f || raceTime <= 0)
            {
                timerRoutine = null;
                SendToAll(FINISH_RACE);
                yield break;
            }
            var seconds = (int)remaining;
            if (label != null)
            {
                if (seconds != shownSeconds)
                {
                    shownSeconds = seconds;
                    label.Value = FormatTime(seconds);
                }
                label.Color = timerColorGradient.Evaluate(remaining / raceTime);
            }
            yield return new WaitSeconds(0.5f);
        }
    }

    public static string FormatTime(int seconds) =>
        string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", seconds / 60, seconds % 60);

    private void StopTimer()
    {
        StopRoutine(timerRoutine);
        timerRoutine = null;
    }

    /// <summary>The respawn point nearest to the player's car; -1 without one.</summary>
    public int NearestRespawnSection()
    {
        if (respawnSections == null || playerCar == null || playerCar.IsDestroyed) return -1;
        var best = -1;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < respawnSections.ChildCount; i++)
        {
            var d = System.Numerics.Vector3.DistanceSquared(respawnSections.GetChild(i).Position, playerCar.Position);
            if (d >= bestDistance) continue;
            bestDistance = d;
            best = i;
        }
        return best;
    }

    /// <summary>A respawn trigger: the car back on its wheels, on that section's point when there is one.</summary>
    public void OnCarRespawn(int sectionIndex)
    {
        if (playerCar == null || playerCar.IsDestroyed) return;
        var vehicle = playerCar.GetComponent<VehiclePhysics>();
        vehicle?.ResetVehicle();
        if (respawnSections == null || sectionIndex < 0 || sectionIndex >= respawnSections.ChildCount) return;
        var point = respawnSections.GetChild(sectionIndex);
        if (playerCar.GetComponent<Rigidbody>() is { } body)
        {
            body.Teleport(point.Position, point.Rotation);
            body.ResetVelocities();
        }
        else playerCar.SetPositionAndRotation(point.Position, point.Rotation);
    }
}
