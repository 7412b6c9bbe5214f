/*
 * Raises the car count step by step against one server and reports the largest count whose p99
 * latency stays under the limit. Run starts the server and the load workers, spends one unreported
 * step on warm-up, then calls RunStep for each configured count until a step is too slow, times
 * out or the time budget is gone. RunStep builds rooms, opens the shared BenchState window and
 * reads counters before and after it. Cars and worker counters belong to the worker threads, so
 * this thread changes and sums them through posted commands, and Drain tells it when those have
 * run.
 */
using System.Diagnostics;
using Orvik.Protocol;

namespace Orvik.Bench.Net;

/// <summary>Steps the number of cars up against one server and prints one line of figures per step.</summary>
internal sealed class LoadRun
{
    private readonly BenchOptions options;
    private readonly BenchState state = new();
    /// <summary>
    /// Runs from construction, so the time budget and the final total include server start and
    /// warm-up.
    /// </summary>
    private readonly Stopwatch total = Stopwatch.StartNew();

    public LoadRun(BenchOptions options) => this.options = options;

    public int Run()
    {
        Console.WriteLine($"Load: rooms of {options.RoomSize}, {options.SendRate} updates/s per car, {LeanCar.StateBytes}-byte car state, " +
                          $"{options.Workers} load threads (epoll-driven lean clients), " +
                          $"{(options.Relay ? "bare relay" : "room server")} with {options.Shards} shards {(options.InProcess ? "in this process" : "in its own process")}, " +
                          $"warm-up {options.WarmupSeconds} s, measured {options.MeasureSeconds} s per step, p99 limit {options.P99LimitMs} ms");
        if (options.BenchCpus != null) Cpus.PinSelf(options.BenchCpus);
        // Relay mode overrides InProcess, so a relay is a separate process in either case. The
        // using disposes the server after the finally block has disposed the workers, so the cars
        // close their sockets first.
        using var server = ServerHost.Start(options.InProcess && !options.Relay, options.Relay, options.Shards, options.ServerCpus, options.ServerArgs);
        Console.WriteLine($"CPUs: server {options.ServerCpus ?? "not pinned"}, load generator {options.BenchCpus ?? "not pinned"} (of {Environment.ProcessorCount})");
        var workers = Enumerable.Range(0, options.Workers).Select(i => new LoadWorker(i, state)).ToArray();
        var results = new List<StepResult>();
        try
        {
            // Both processes run tier-0 code at first; the tiering recompiles cost tens of milliseconds of stalls.
            // One unreported step lets that happen before anything is measured.
            Console.WriteLine("Warming up (JIT tiering of client and server)...");
            try
            {
                // Largest whole number of rooms within 100 cars, or one room when a room is
                // bigger: size 8 gives 100 / 8 * 8 = 96, size 150 gives max(150, 0) = 150.
                RunStep(server, workers, Math.Max(options.RoomSize, 100 / options.RoomSize * options.RoomSize));
            }
            catch (TimeoutException)
            {
                // A timeout here ends the whole run, unlike one in a measured step, so the
                // server's last lines are shown before the exception goes on.
                foreach (var line in server.Output.TakeLast(20)) Console.WriteLine("  server: " + line);
                throw;
            }
            Console.WriteLine();
            Console.WriteLine("  cars  rooms    sent     recv  loss%  p50 ms  p99 ms p99.9 ms  max ms  srv cpu%  bench cpu%  wire B/upd  dgram/upd  srv dropped  bench GCs (g0/g1/g2)");
            foreach (var cars in options.Steps)
            {
                // Checked between steps only; a step that has begun runs to its end even if it
                // passes the budget.
                if (total.Elapsed.TotalSeconds > options.MaxTotalSeconds)
                {
                    Console.WriteLine($"  (time budget of {options.MaxTotalSeconds} s used up; stopping)");
                    break;
                }
                StepResult? r;
                try
                {
                    r = RunStep(server, workers, cars);
                }
                catch (TimeoutException e)
                {
                    // Earlier results are kept and still count towards the verdict below.
                    Console.WriteLine($"  {cars,5}  step abandoned: {e.Message}");
                    break;
                }
                results.Add(r);
                Console.WriteLine(
                    $"  {r.Cars,5} {r.Rooms,5} {r.Sent,8} {r.Received,8} {r.LossPercent,6:F2} {r.P50Ms,7:F2} {r.P99Ms,7:F2} {r.P999Ms,8:F2} {r.MaxMs,7:F1} " +
                    $"{(r.ServerCpuPercent is { } cpu ? cpu.ToString("F1") : "n/a"),9} {r.BenchCpuPercent,11:F1} {r.WireBytesPerUpdate,11:F1} {r.DatagramsPerUpdate,10:F2} {r.ServerDropped,12}" +
                    $"  {r.Collections % 1000}/{r.Collections / 1000 % 1000}/{r.Collections / 1_000_000}");
                // The step over the limit is already printed and stored; larger loads are not
                // tried.
                if (r.P99Ms >= options.P99LimitMs) break;
            }
        }
        finally
        {
            foreach (var w in workers) w.Dispose();
        }

        var passing = results.Where(r => r.P99Ms < options.P99LimitMs).ToList();
        Console.WriteLine();
        Console.WriteLine(passing.Count > 0
            ? $"Largest load with p99 < {options.P99LimitMs} ms: {passing.Max(r => r.Cars)} cars"
            : $"No step stayed under p99 {options.P99LimitMs} ms");
        // Needs every configured step to have run and passed, so a stop by time budget or timeout
        // does not print this line.
        if (results.Count > 0 && results.Count == options.Steps.Length && passing.Count == results.Count)
            Console.WriteLine("(every step passed: the limit lies beyond the largest step)");
        Console.WriteLine($"App bytes of one car update: {StatePacketWriter.SizeOf(actor: 12, viewId: 12_001, LeanCar.StateBytes)} " +
                          "(state packet); wire B/upd is UDP payload per delivered update, add 28 B of IP/UDP header per datagram.");
        Console.WriteLine($"Total time {total.Elapsed.TotalSeconds:F0} s");
        return 0;
    }

    /// <summary>
    /// Runs one complete load step: set up the rooms, warm up, measure, gather figures, close the
    /// cars. Throws TimeoutException when a setup stage fails or takes too long.
    /// </summary>
    private StepResult RunStep(ServerHost server, LoadWorker[] workers, int cars)
    {
        var size = options.RoomSize;
        // Rounds up, so the last room may be partly filled: 20 cars in rooms of 8 give 27 / 8 = 3
        // rooms, and RoomCount(2) is min(8, 20 - 16) = 4.
        var rooms = (cars + size - 1) / size;
        int Room(int i) => i / size;
        int RoomCount(int room) => Math.Min(size, cars - room * size);
        // Chosen by room rather than by car, so all cars of a room share one worker thread.
        LoadWorker Of(int i) => workers[Room(i) % workers.Length];
        var clients = new LeanCar[cars];
        for (var i = 0; i < cars; i++)
        {
            clients[i] = new LeanCar(i, RoomCount(Room(i)), Of(i), options.SendRate);
            // Commands run in the order posted, so the car has its slot in the worker's list
            // before its Connect command runs.
            Of(i).Add(clients[i]);
        }
        var prefix = $"bench-{cars}-{Environment.TickCount64 % 100000}";

        try
        {
            // In waves: every car enters through shard 0, which holds a limited number of connections at a time.
            var wave = Math.Max(size, options.SetupWave / size * size);
            // The wave is a multiple of the room size, so a room's creator and joiners are in the
            // same wave. With SetupWave 100 and size 8 it is 96; a SetupWave below the room size
            // gives one room.
            for (var first = 0; first < cars; first += wave)
            {
                var part = clients[first..Math.Min(cars, first + wave)];
                foreach (var c in part)
                {
                    var port = server.PortFor(Room(c.Index));
                    // The timestamp is taken on the worker when the command runs, not when it is
                    // queued.
                    Of(c.Index).Post(() => c.Connect(port, Stopwatch.GetTimestamp()));
                }
                WaitAll(part, c => c.Connected, "connect", 60);
                // The first car of each room creates it. The others join only after the wait
                // below, as the room must exist by then.
                foreach (var c in part.Where(c => c.Index % size == 0))
                    Of(c.Index).Post(() => c.Join($"{prefix}-{Room(c.Index)}", create: true));
                WaitAll(part.Where(c => c.Index % size == 0), c => c.Joined, "create rooms", 60);
                foreach (var c in part.Where(c => c.Index % size != 0))
                    Of(c.Index).Post(() => c.Join($"{prefix}-{Room(c.Index)}", create: false));
                WaitAll(part, c => c.Joined, "join rooms", 60);
            }
            foreach (var c in clients) Of(c.Index).Post(c.Spawn);
            // A car does not count itself, hence the minus one; a car alone in its room passes at
            // once with 0.
            WaitAll(clients, c => c.KnownCars >= c.RoomSize - 1, "see every car of the room", 60);

            // Setup garbage (and the last step's clients) is collected now, not inside the window.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            // The second pass takes the objects whose finalizers have only just run.
            GC.Collect();
            Thread.Sleep(TimeSpan.FromSeconds(options.WarmupSeconds));

            // The owning worker does the reset because it updates these plain fields without a
            // lock. The drains below make sure no warm-up figures remain when the baselines are
            // read.
            foreach (var w in workers) w.Post(() => { w.Recorder.Clear(); w.Received = 0; w.Arrived = 0; w.SendTicks = w.Sends = w.ReadTicks = w.Reads = w.WaitTicks = w.Waits = 0; });
            foreach (var c in clients) Of(c.Index).Post(() => c.Sent = 0);
            foreach (var w in workers) w.Drain();
            // Bytes and packets are not reset, so their window figures are differences from these
            // baselines.
            var bytesBefore = Sum(clients, Of, c => c.BytesReceived);
            var packetsBefore = Sum(clients, Of, c => c.PacketsReceived);
            var serverCpuBefore = ProcessCpu.Seconds(server.Pid);
            var benchCpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
            var droppedBefore = server.Dropped;
            // Packs three counts into one number: 17 gen0, 5 gen1 and 2 gen2 collections become
            // 2005017. The table splits the difference again, which works while the gen0 and gen1
            // rises stay below 1000.
            var gcBefore = GC.CollectionCount(0) + GC.CollectionCount(1) * 1000 + GC.CollectionCount(2) * 1_000_000;
            var watch = Stopwatch.StartNew();
            state.Open(TimeSpan.FromSeconds(options.MeasureSeconds));
            Thread.Sleep(TimeSpan.FromSeconds(options.MeasureSeconds));
            // Measured time, as Sleep may overrun; the rates and CPU percentages divide by it.
            var wall = watch.Elapsed.TotalSeconds;
            var serverCpuAfter = ProcessCpu.Seconds(server.Pid);
            var benchCpu = (Process.GetCurrentProcess().TotalProcessorTime - benchCpuBefore).TotalSeconds;
            var bytes = Sum(clients, Of, c => c.BytesReceived) - bytesBefore;
            var packets = Sum(clients, Of, c => c.PacketsReceived) - packetsBefore;
            // The workers were drained by the sums: their counters now cover the window (and the sums' few ms).
            var cost = workers.Select(w => (w.SendTicks, w.Sends, w.ReadTicks, w.Reads, w.WaitTicks)).ToArray();
            Thread.Sleep(300); // updates sent at the end of the window are still on their way
            state.Close();
            var gc = GC.CollectionCount(0) + GC.CollectionCount(1) * 1000 + GC.CollectionCount(2) * 1_000_000 - gcBefore;
            // Workers run commands between read passes, so a pass still under way at Close has
            // ended before the recorders are merged.
            foreach (var w in workers) w.Drain();
            Thread.Sleep(1100); // one status line of the server process after the window
            // For a separate process both drop counts come from its latest status line, so the
            // difference follows those lines rather than the exact window.
            var droppedAfter = server.Dropped;

            double Us(long ticks) => ticks * 1e6 / Stopwatch.Frequency;
            long sends = cost.Sum(c => c.Sends), reads = cost.Sum(c => c.Reads);
            // Math.Max guards against division by zero when nothing was sent or read. The waiting
            // share is averaged over threads: 4 workers waiting 8 s each in a 10 s window give 100
            // * 32 / 10 / 4 = 80%.
            Console.WriteLine($"         load threads: send+timers {Us(cost.Sum(c => c.SendTicks)) / Math.Max(1, sends):F1} µs x {sends / wall:F0}/s, " +
                              $"read {Us(cost.Sum(c => c.ReadTicks)) / Math.Max(1, reads):F1} µs x {reads / wall:F0}/s, " +
                              $"waiting {100 * Us(cost.Sum(c => c.WaitTicks)) / 1e6 / wall / workers.Length:F0}% of the time");
            // Quantiles are taken from the merged samples, since percentiles of separate workers
            // cannot be averaged.
            var latency = new LatencyRecorder();
            foreach (var w in workers) w.Recorder.MergeInto(latency);
            var arrived = workers.Sum(w => w.Arrived);
            var received = workers.Sum(w => w.Received);
            var sent = Sum(clients, Of, c => c.Sent);
            // Each update should reach every other car of the room: 100 updates sent in a room of
            // 8 mean 700 deliveries.
            var expected = Sum(clients, Of, c => c.Sent * (c.RoomSize - 1));
            // Null when the server shares this process, whose CPU time includes the load threads,
            // or when either reading failed. 100 means one full core: 15 CPU seconds in 10 s give
            // 150.
            double? serverCpu = server.IsSeparateProcess && serverCpuBefore is { } b && serverCpuAfter is { } a ? 100 * (a - b) / wall : null;
            return new StepResult(cars, rooms, sent, received, expected, latency.QuantileMs(0.5), latency.QuantileMs(0.99), latency.MaxMs,
                serverCpu, 100 * benchCpu / wall, arrived == 0 ? 0 : (double)bytes / arrived, arrived == 0 ? 0 : (double)packets / arrived,
                droppedAfter - droppedBefore, latency.QuantileMs(0.999), gc);
        }
        finally
        {
            // Also runs after a timeout, so no cars carry over into a later step. Posting to all
            // workers before draining lets them close their cars in parallel.
            foreach (var w in workers) w.CloseAll();
            foreach (var w in workers) w.Drain();
            // The server lets go of the closed connections before the next step connects.
            Thread.Sleep(500);
        }
    }

    /// <summary>Reads a counter of every car on its own worker thread.</summary>
    private static long Sum(LeanCar[] cars, Func<int, LoadWorker> of, Func<LeanCar, long> read)
    {
        long sum = 0;
        var gate = new object();
        // Several workers add to the same sum, so the lock is needed; the read itself happens on
        // the thread that owns the car.
        foreach (var c in cars) of(c.Index).Post(() => { var v = read(c); lock (gate) sum += v; });
        // Each worker is drained once, however many cars it has. After that all additions are done
        // and sum can be returned without the lock.
        foreach (var c in cars.Select(c => of(c.Index)).Distinct()) c.Drain();
        return sum;
    }

    /// <summary>
    /// Polls every 10 ms until done holds for all cars.
    /// </summary>
    private static void WaitAll(IEnumerable<LeanCar> cars, Func<LeanCar, bool> done, string what, int seconds)
    {
        // Fixes the selection once, so a lazy Where is not evaluated again on each poll.
        var list = cars.ToList();
        var watch = Stopwatch.StartNew();
        while (!list.All(done))
        {
            // Reported as a TimeoutException so that Run handles a failed car like a slow one,
            // without waiting out the limit.
            if (list.FirstOrDefault(c => c.Failed) is { } bad) throw new TimeoutException($"car {bad.Index} failed during {what} ({bad.Failure})");
            if (watch.Elapsed.TotalSeconds > seconds)
                throw new TimeoutException($"'{what}' not done after {seconds} s ({list.Count(done)}/{list.Count})");
            Thread.Sleep(10);
        }
    }
}
