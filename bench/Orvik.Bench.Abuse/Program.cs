using System.Diagnostics;
using System.Globalization;
using Orvik.Protocol;
using Orvik.Protocol.Messages;

namespace Orvik.Bench.Abuse;

/// <summary>
/// Attacks on a real room server (its own process, default limits unless a scenario says otherwise) from one
/// loopback address, each bounded in clients and time, while an honest pair plays from another address.
/// Usage: Orvik.Bench.Abuse [--seconds N] [--churn CYCLES] [--only NAME] [--shards N] [--server-dll OTHER/Orvik.Server.dll].
/// Exit code 1 if a figure broke its bound.
/// </summary>
internal static class Program
{
    private const string Attacker = "127.0.0.1";
    private const double RoundTripBoundMs = 50;
    private const double MemoryBoundMiB = 400;
    private const double AmplificationBound = 10;

    private static int seconds = 10;
    private static int churnCycles = 100_000;
    private static readonly Report report = new();

    public static int Main(string[] args)
    {
        string? only = null;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--seconds": seconds = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--churn": churnCycles = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--only": only = args[i + 1]; break;
                case "--server-dll": ServerProcess.OtherServer = Path.GetFullPath(args[i + 1]); break;
                case "--shards": ServerProcess.Shards = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                default: Console.Error.WriteLine("unknown option " + args[i]); return 2;
            }
        }
        var scenarios = new (string Name, Action Run)[]
        {
            ("match-stall", MatchStall), ("connect-flood", () => Flood(mutate: false)), ("mutated-connects", () => Flood(mutate: true)),
            ("replay-amplification", () => Replay(slowReaders: false)), ("slow-readers", () => Replay(slowReaders: true)), ("churn", Churn),
        };
        Console.WriteLine($"Orvik.Bench.Abuse: {seconds} s per attack, churn of {churnCycles} cycles, {ServerProcess.Shards} shard(s); attacker {Attacker}, honest pair {HonestPair.Address}");
        foreach (var (name, run) in scenarios)
            if (only == null || only == name) run();
        Console.WriteLine();
        Console.WriteLine(report.AllHeld ? "every figure held its bound" : "EXCEEDED:\n  " + string.Join("\n  ", report.Failures));
        return report.AllHeld ? 0 : 1;
    }

    private static double Delta(Dictionary<string, double> before, Dictionary<string, double> after, string series) =>
        after.GetValueOrDefault(series) - before.GetValueOrDefault(series);

    /// <summary>The figures every attack is judged by.</summary>
    private static void Judge(string name, ServerProcess server, HonestPair pair, Dictionary<string, double> before,
        (double In, double Out)? traffic = null, bool boundAmplification = true)
    {
        var honest = pair.Finish();
        var after = server.Metrics();
        var (peak, now) = server.Memory();
        var (bytesIn, bytesOut) = traffic ?? (Delta(before, after, "orvik_bytes_in_total"), Delta(before, after, "orvik_bytes_out_total"));
        report.AtMost(name, "honest p99 round trip", honest.P99, RoundTripBoundMs, "ms");
        report.AtMost(name, "honest pings lost", honest.Lost, 0, $"of {honest.Sent}");
        report.AtMost(name, "honest pair disconnected", honest.Connected ? 0 : 1, 0, "");
        report.Info("honest p50 / max round trip", honest.P50, $"ms / {honest.Max:0.#} ms");
        report.AtMost(name, "server peak resident memory", peak, MemoryBoundMiB, "MiB");
        report.Info("server resident memory now", now, "MiB");
        var ratio = bytesIn > 0 ? bytesOut / bytesIn : 0;
        if (boundAmplification) report.AtMost(name, "bytes out / bytes in", ratio, AmplificationBound, "x");
        else report.Info("bytes out / bytes in (room traffic)", ratio, "x");
        report.Info("bytes in / out", bytesIn, $"B / {bytesOut:0} B");
        report.Info("poll-loop pass p99 / longest", TickQuantile(before, after, 0.99) * 1000,
            $"ms / {after.GetValueOrDefault("orvik_tick_max_seconds", double.NaN) * 1000:0.#} ms");
    }

    /// <summary>The bucket bound below which <paramref name="q"/> of the passes between two scrapes fell.</summary>
    private static double TickQuantile(Dictionary<string, double> before, Dictionary<string, double> after, double q)
    {
        var buckets = after.Keys.Where(k => k.StartsWith("orvik_tick_seconds_bucket{le=\"", StringComparison.Ordinal) && !k.Contains("+Inf"))
            .Select(k => (Bound: double.Parse(k[30..^2], CultureInfo.InvariantCulture), Count: Delta(before, after, k)))
            .OrderBy(b => b.Bound).ToList();
        var total = Delta(before, after, "orvik_tick_seconds_count");
        if (total <= 0) return double.NaN;
        foreach (var (bound, count) in buckets)
            if (count >= q * total) return bound;
        return double.PositiveInfinity;
    }

    private static void PollAll(IEnumerable<BenchClient> clients)
    {
        foreach (var c in clients) c.Poll();
    }

    private static void WaitAll(List<BenchClient> clients, Func<BenchClient, bool> condition, string what, int timeoutMs = 30_000)
    {
        var watch = Stopwatch.StartNew();
        while (!clients.All(condition))
        {
            PollAll(clients);
            if (watch.ElapsedMilliseconds > timeoutMs)
                throw new TimeoutException($"{what}: {clients.Count(condition)} of {clients.Count}");
            Thread.Sleep(1);
        }
    }

    private static List<BenchClient> Connect(int port, int count, string tag)
    {
        var list = new List<BenchClient>();
        // In waves, so the handshake caps of the scenarios that keep them are not what is measured here.
        for (var k = 0; k < count; k += 8)
        {
            var wave = Enumerable.Range(k, Math.Min(8, count - k)).Select(n => new BenchClient(Attacker, port, tag + n)).ToList();
            WaitAll(wave, c => c.Welcomed, "attackers connect");
            foreach (var c in wave) c.Send(new JoinLobbyMessage(""));
            foreach (var c in wave) c.Flush();
            list.AddRange(wave);
        }
        return list;
    }

    private static void MatchStall()
    {
        const string name = "match-stall";
        report.Section(name, "2,000 rooms, 50 searchers at 60 random joins/s each that match nothing");
        // Building 2,000 rooms needs 2,000 connections: the per-address caps are lifted for this one.
        using var server = new ServerProcess("--max-connections", "5000", "--max-connections-per-address", "5000",
            "--max-handshakes-per-address", "5000", "--max-handshakes", "5000");
        using var pair = new HonestPair(server.Port);
        var owners = Connect(server.Port, 2000, "owner");
        for (var k = 0; k < owners.Count; k++)
        {
            owners[k].Send(new CreateRoomMessage(null, "", 8, true, true,
                new Dictionary<string, object?> { ["map"] = k % 50, ["mode"] = k % 2 == 0 ? "race" : "free" }, ["map", "mode"]));
            if (k % 50 == 49) PollAll(owners);
        }
        WaitAll(owners, c => c.Joined == 1, "rooms are created");
        var searchers = Connect(server.Port, 50, "searcher");
        var before = server.Metrics();
        report.Info("joinable rooms", before["orvik_joinable_rooms"], "");
        var watch = Stopwatch.StartNew();
        var next = 0L;
        var sent = 0;
        while (watch.Elapsed < TimeSpan.FromSeconds(seconds))
        {
            if (watch.ElapsedMilliseconds >= next)
            {
                next += 1000 / 60;
                foreach (var s in searchers)
                {
                    s.Send(sent % 2 == 0
                        ? new JoinRandomRoomMessage("", new Dictionary<string, object?> { ["map"] = 999 }, 0)
                        : new JoinRandomRoomMessage("", new Dictionary<string, object?> { ["mode"] = "race" }, 4));
                    s.Flush();
                }
                sent++;
            }
            PollAll(owners);
            PollAll(searchers);
            Thread.Sleep(1);
        }
        var answered = searchers.Sum(s => s.Failed);
        report.Info("random joins sent / answered", sent * searchers.Count, $"/ {answered}");
        Judge(name, server, pair, before);
        report.Line(server.Stop());
        foreach (var c in owners.Concat(searchers)) c.Dispose();
    }

    private static void Flood(bool mutate)
    {
        var name = mutate ? "mutated-connects" : "connect-flood";
        report.Section(name, $"20,000 connect requests/s from 500 source ports{(mutate ? ", 1-3 bytes changed in each" : "")}, never followed up");
        using var server = new ServerProcess();
        using var pair = new HonestPair(server.Port);
        using var flood = new ConnectFlood(server.Port, 500);
        var before = server.Metrics();
        var watch = Stopwatch.StartNew();
        double peakSessions = 0, newcomerMs = double.NaN, newcomerAt = 0;
        BenchClient? newcomer = null;
        var nextSample = 0L;
        while (watch.Elapsed < TimeSpan.FromSeconds(seconds))
        {
            flood.Send(20, mutate);
            if (watch.ElapsedMilliseconds >= nextSample)
            {
                nextSample += 250;
                var honest = 2 + (newcomer is { Welcomed: true } ? 1 : 0);
                var players = server.Metrics()["orvik_players"];
                if (!double.IsNaN(players)) peakSessions = Math.Max(peakSessions, players - honest);
            }
            if (newcomer == null && watch.Elapsed > TimeSpan.FromSeconds(seconds / 2.0))
            {
                newcomer = new BenchClient("127.0.0.3", server.Port, "newcomer");
                newcomerAt = watch.Elapsed.TotalMilliseconds;
            }
            if (newcomer != null && double.IsNaN(newcomerMs))
            {
                newcomer.Poll();
                if (newcomer.Welcomed) newcomerMs = watch.Elapsed.TotalMilliseconds - newcomerAt;
            }
            Thread.Sleep(1);
        }
        var floodEnd = Stopwatch.StartNew();
        report.Info("connect requests sent", flood.Sent, "");
        report.AtMost(name, "flood sessions at the peak", peakSessions, 8, "");
        report.AtMost(name, "a newcomer (other address) connects in", newcomerMs, 1000, "ms");
        Judge(name, server, pair, before, (flood.BytesSent, flood.BytesReceived));
        double leftAfter;
        while ((leftAfter = server.Metrics()["orvik_players"] - 3) > 0 && floodEnd.Elapsed < TimeSpan.FromSeconds(15))
        {
            newcomer?.Poll();
            Thread.Sleep(50);
        }
        report.AtMost(name, "flood sessions gone after", leftAfter > 0 ? double.NaN : floodEnd.Elapsed.TotalSeconds, 6, "s");
        var after = server.Metrics();
        report.Info("handshakes timed out / refused", Delta(before, after, "orvik_handshake_timeouts_total"),
            $"/ {Delta(before, after, "orvik_rejected_connections_total{cause=\"handshake-limit\"}") + Delta(before, after, "orvik_rejected_connections_total{cause=\"address-limit\"}"):0}");
        report.Line(server.Stop());
        newcomer?.Dispose();
    }

    /// <summary>A room whose replay buffer is full, and join/leave churn into it (or joiners that never read what they get).</summary>
    private static void Replay(bool slowReaders)
    {
        var name = slowReaders ? "slow-readers" : "replay-amplification";
        report.Section(name, slowReaders
            ? "54 clients that run their transport only every 4 s join and leave a room with a ~500 KB replay"
            : "54 clients join and leave a room with a ~500 KB replay as fast as their budget allows");
        using var server = new ServerProcess();
        using var pair = new HonestPair(server.Port);
        var fillers = Connect(server.Port, 8, "filler");
        fillers[0].Send(new CreateRoomMessage("amp", "", 0, true, true, new Dictionary<string, object?>(), []));
        WaitAll(fillers.Take(1).ToList(), c => c.Joined == 1, "the room is made");
        foreach (var f in fillers.Skip(1)) f.Send(new JoinRoomMessage("amp"));
        WaitAll(fillers, c => c.Joined == 1, "the fillers join");
        foreach (var f in fillers)
            for (var k = 0; k < 62; k++) f.Send(new RpcMessage(1, "Fill", RpcTarget.Others, 0, true, [new byte[1000]]));
        var settle = Stopwatch.StartNew();
        while (settle.ElapsedMilliseconds < 3000)
        {
            PollAll(fillers);
            Thread.Sleep(1);
        }
        // Straight to the room's shard, as an attacker that knows the ports would: no move slows the attack down.
        var churners = Connect(fillers[0].Port, 54, "churner");
        var before = server.Metrics();
        var watch = Stopwatch.StartNew();
        var next = 0L;
        const int period = 40;
        var stoppedReading = false;
        while (watch.Elapsed < TimeSpan.FromSeconds(seconds))
        {
            if (slowReaders && !stoppedReading)
            {
                foreach (var c in churners) c.StopReading();
                stoppedReading = true;
            }
            if (watch.ElapsedMilliseconds >= next)
            {
                next += period;
                foreach (var c in churners)
                {
                    c.Send(new JoinRoomMessage("amp"));
                    c.Send(new LeaveRoomMessage());
                    c.Flush();
                }
            }
            PollAll(fillers);
            PollAll(churners);
            Thread.Sleep(1);
        }
        var after = server.Metrics();
        report.Info("joins refused for the replay budget", Delta(before, after, "orvik_dropped_messages_total{cause=\"replay-budget\"}"), "");
        report.Info("peers dropped for a full send queue", Delta(before, after, "orvik_send_queue_kicks_total"), "");
        report.Info("joins the attackers saw answered", churners.Sum(c => c.Joined), "");
        Judge(name, server, pair, before);
        report.Line(server.Stop());
        foreach (var c in fillers.Concat(churners)) c.Dispose();
    }

    private static void Churn()
    {
        const string name = "churn";
        report.Section(name, $"{churnCycles:N0} join/leave cycles: half into a room one member never leaves, half creating rooms of their own");
        // Default message rates; only the replay budget is lifted (the other attacks measure it), or most of these
        // joins would be refused and the state left behind, which is what is measured here, would be small.
        using var server = new ServerProcess("--replay-bytes-per-second-per-address", "1000000000", "--replay-burst-bytes-per-address", "1000000000",
            "--replay-bytes-per-second-per-room", "1000000000", "--replay-burst-bytes-per-room", "1000000000");
        using var pair = new HonestPair(server.Port);
        var baseline = server.Metrics();
        var stayer = Connect(server.Port, 1, "stayer");
        stayer[0].Send(new CreateRoomMessage("churn", "", 0, true, true, new Dictionary<string, object?>(), []));
        WaitAll(stayer, c => c.Joined == 1, "the staying member's room");
        var churners = Connect(server.Port, 63, "churner");
        var before = server.Metrics();
        var watch = Stopwatch.StartNew();
        var issued = new int[churners.Count];
        var nextAt = new long[churners.Count];
        var maxActor = 0;
        while (churners.Sum(c => c.Left) < churnCycles && watch.Elapsed < TimeSpan.FromSeconds(240))
        {
            var now = watch.ElapsedMilliseconds;
            for (var k = 0; k < churners.Count; k++)
            {
                var c = churners[k];
                // Two messages per cycle, one cycle per 35 ms: just under the default 60 messages/s.
                if (now < nextAt[k] || issued[k] - (c.Left + c.Failed / 2) >= 2) continue;
                nextAt[k] = now + 35;
                if (k % 2 == 0) c.Send(new JoinRoomMessage("churn"));
                else c.Send(new CreateRoomMessage(null, "", 4, true, true, new Dictionary<string, object?> { ["n"] = issued[k] % 10 }, ["n"]));
                c.Send(new LeaveRoomMessage());
                c.Flush();
                issued[k]++;
            }
            PollAll(churners);
            stayer[0].Poll();
            foreach (var c in churners) maxActor = Math.Max(maxActor, c.Actor);
            Thread.Sleep(1);
        }
        var cycles = churners.Sum(c => c.Left);
        report.Info("cycles done", cycles, $"in {watch.Elapsed.TotalSeconds:0.0} s, {churners.Sum(c => c.Failed) / 2} refused");
        report.AtMost(name, "cycles missing", Math.Max(0, churnCycles - cycles), 0, "");
        // Numbers are reused: never above the most members the room ever had at once.
        report.AtMost(name, "highest actor number seen", maxActor, 1 + churners.Count, "");
        var during = server.Metrics();
        report.Info("rooms / joinable while churning ended", during["orvik_rooms"], $"/ {during["orvik_joinable_rooms"]}");
        Judge(name, server, pair, before, boundAmplification: false);

        foreach (var c in churners) c.Dispose();
        stayer[0].Dispose();
        var wait = Stopwatch.StartNew();
        Dictionary<string, double> after;
        // The churners' disconnects must be seen (timeout), then the server trims what the load took.
        do
        {
            Thread.Sleep(250);
            after = server.Metrics();
        } while ((after["orvik_players"] > 2 || after["orvik_rooms"] > 1) && wait.Elapsed < TimeSpan.FromSeconds(15));
        Thread.Sleep(2000);
        after = server.Metrics();
        report.AtMost(name, "rooms left (the honest pair's only)", after["orvik_rooms"] - 1, 0, "zombie");
        report.AtMost(name, "joinable rooms left", after["orvik_joinable_rooms"], 0, "");
        report.AtMost(name, "players left beyond the honest pair", after["orvik_players"] - 2, 0, "");
        var heapBefore = baseline["orvik_gc_heap_bytes"] / 1048576;
        var heapAfter = after["orvik_gc_heap_bytes"] / 1048576;
        report.Info("managed heap at the start", heapBefore, "MiB");
        report.Info("server resident memory after the load", server.Memory().NowMiB, "MiB");
        report.AtMost(name, "managed heap after, over the start", heapAfter - heapBefore, 4, "MiB");
        report.Line(server.Stop());
    }
}
