using System.Collections;
using Orvik.Game.Traffic;
using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.Races;

/// <summary>
/// The standings of a city race, offline or online: ranks the racers by distance along the route every
/// <see cref="updateTime"/> seconds of game time and fills one row per racer, farthest first.
/// </summary>
public sealed class RaceStandings
{
    /// <summary>One racer as the standings see it; the race controller keeps it up to date.</summary>
    public sealed class Racer
    {
        public string name = "";
        public Sprite? avatar;

        /// <summary>Its progress along the route; none ranks it last with no gap shown.</summary>
        public TrafficAICarController? aiController;

        public bool connected = true;
        public bool isLocal;
    }

    /// <summary>Online the gap shows for every row but the player's own; offline never for the player's row.</summary>
    public bool online;

    public float updateTime = 0.2f;
    public Color playerTextColor = new(0f, 1f, 0f);
    public Color opponentsTextColor = new(1f, 1f, 1f);

    private readonly LeaderboardPlayerHolder[] rows;
    private readonly List<Racer> racers = new();
    private readonly List<float> dist = new();
    private readonly Dictionary<float, int> distantions = new();
    private int playerPosition;
    private Behaviour? host;
    private Routine? routine;
    private WaitSeconds? wait;

    public RaceStandings(IEnumerable<LeaderboardPlayerHolder> rows) => this.rows = rows.ToArray();

    /// <summary>The rows of a standings container: every child carrying a row, in order.</summary>
    public static RaceStandings Of(Transform? container)
    {
        var rows = new List<LeaderboardPlayerHolder>();
        if (container != null)
        {
            foreach (var c in container.Children)
            {
                var row = c.SceneObject.GetComponent<LeaderboardPlayerHolder>();
                if (row != null) rows.Add(row);
            }
        }
        return new RaceStandings(rows);
    }

    public IReadOnlyList<LeaderboardPlayerHolder> Rows => rows;

    public IReadOnlyList<Racer> Racers => racers;

    /// <summary>0-based place of the local player in the last pass.</summary>
    public int PlayerPosition => playerPosition;

    public bool Running => routine is { IsDone: false };

    public Racer Add(TrafficAICarController? aiController, string name, bool isLocal)
    {
        var racer = new Racer { aiController = aiController, name = name, isLocal = isLocal };
        racers.Add(racer);
        return racer;
    }

    /// <summary>Forgets the racers (the rows keep what they show until the next pass).</summary>
    public void Clear()
    {
        Stop();
        racers.Clear();
        playerPosition = 0;
    }

    /// <summary>Shows the first <paramref name="count"/> rows and hides the others.</summary>
    public void ShowRows(int count)
    {
        for (int i = 0; i < rows.Length; i++) rows[i].SceneObject.SetActive(i < count);
    }

    /// <summary>The racer in a 0-based place of the last pass.</summary>
    public Racer? RacerAt(int place) => place >= 0 && place < dist.Count ? racers[distantions[dist[dist.Count - 1 - place]]] : null;

    /// <summary>
    /// Starts the passes on <paramref name="owner"/> (they stop with it); they end on their own once
    /// <paramref name="hasFinished"/> holds for the local racer, leaving the standings as last shown.
    /// </summary>
    public void Start(Behaviour owner, Func<TrafficAICarController?, bool> hasFinished)
    {
        Stop();
        host = owner;
        routine = owner.StartRoutine(Passes(hasFinished));
    }

    public void Stop()
    {
        host?.StopRoutine(routine);
        routine = null;
        host = null;
    }

    private IEnumerator Passes(Func<TrafficAICarController?, bool> hasFinished)
    {
        while (true)
        {
            if (LocalRacer() is { } me && hasFinished(me.aiController)) yield break;
            Refresh(Time.DeltaTime);
            if (wait == null || wait.Seconds != updateTime) wait = new WaitSeconds(updateTime);
            yield return wait;
        }
    }

    private Racer? LocalRacer()
    {
        foreach (var r in racers)
        {
            if (r.isLocal) return r;
        }
        return null;
    }

    /// <summary>One pass: ranks the racers and fills the rows; <paramref name="deltaTime"/> parts equal distances.</summary>
    public void Refresh(float deltaTime)
    {
        dist.Clear();
        distantions.Clear();
        float step = float.IsFinite(deltaTime) && deltaTime > 0f ? deltaTime : 0f;
        for (int i = 0; i < racers.Count; i++)
        {
            float key = StandingKeys.Sanitize(racers[i].aiController?.totalDistancePassed ?? float.NaN);
            // An equal distance goes behind the racer listed earlier; should the lowered key be taken too, the next free one below.
            if (distantions.ContainsKey(key)) key = StandingKeys.Free(distantions, key - step * (i + 1));
            dist.Add(key);
            distantions[key] = i;
        }
        dist.Sort();

        float mine = 0f;
        for (int j = 0; j < dist.Count; j++)
        {
            if (racers[distantions[dist[j]]].isLocal) mine = dist[j];
        }
        for (int j = 0; j < dist.Count; j++)
        {
            float key = dist[dist.Count - 1 - j];
            var racer = racers[distantions[key]];
            if (racer.isLocal) playerPosition = j;
            // More racers than rows: the player's place still counts, the extra racers are not shown.
            if (j >= rows.Length) continue;
            var row = rows[j];
            row.SetAvatar(racer.avatar);
            row.SetPosition(j + 1);
            row.SetName(racer.name);
            row.SetDisconnected(online && !racer.connected && !racer.isLocal);
            row.SetColor(racer.isLocal ? playerTextColor : opponentsTextColor);
            float gap = racer.aiController == null ? float.NaN : mine - key;
            row.SetDistance(gap, online ? gap != 0f : !racer.isLocal);
        }
    }
}
