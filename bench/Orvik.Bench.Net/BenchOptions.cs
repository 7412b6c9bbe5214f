/*
 * Turns the command line into one immutable set of benchmark settings. TryParse starts from
 * defaults, replaces the record with a changed copy for each option, and checks the limits that
 * span several options once all are read. CPU lists go through Cpus.Check here, so a malformed one
 * is reported before anything is started or pinned.
 */
using System.Globalization;

namespace Orvik.Bench.Net;

/// <summary>
/// Steps holds the car counts to run, SendRate is updates per second for each car, and the last two
/// limits are in seconds and milliseconds.
/// </summary>
internal sealed record BenchOptions(
    int[] Steps, int RoomSize, int SendRate, double WarmupSeconds, double MeasureSeconds, int Workers, bool InProcess,
    double MaxTotalSeconds, double P99LimitMs)
{
    /// <summary>Shards of the server under test (or of the bare relay).</summary>
    public int Shards { get; init; } = 8;

    /// <summary>Measure the bare relay instead of the room server.</summary>
    public bool Relay { get; init; }

    /// <summary>Cars that connect and join at a time; shard 0 caps the connections it holds.</summary>
    public int SetupWave { get; init; } = 1000;

    /// <summary>CPUs for the server process (taskset list, e.g. 0-7); null: not pinned.</summary>
    public string? ServerCpus { get; init; }

    /// <summary>CPUs for this process, the load generator; null: not pinned.</summary>
    public string? BenchCpus { get; init; }

    /// <summary>Extra arguments for the room server, e.g. raised per-address limits (all cars come from 127.0.0.1).</summary>
    public string[] ServerArgs { get; init; } = [];

    public static readonly string Usage =
        "usage: Orvik.Bench.Net [--steps 20,100,200,400,600,800,1200,1600] [--room-size 20] [--rate 10] [--warmup 2] [--seconds 5]\n" +
        "                       [--workers N] [--inproc] [--max-seconds 300] [--p99-ms 10] [--shards 8] [--relay]\n" +
        "                       [--wave 1000] [--server-cpus 0-7] [--bench-cpus 8-14] [--server-args \"--opt v ...\"]\n" +
        "Loopback only. Starts the server as a separate process (--inproc: on a thread of this one), then steps the\n" +
        "number of simulated cars up until p99 relay latency reaches the limit or the time budget runs out.";

    /// <summary>
    /// On success error is null. On false it is empty when help was asked for, else the reason, and
    /// options holds only what was read up to that point.
    /// </summary>
    public static bool TryParse(string[] args, out BenchOptions options, out string? error)
    {
        // Leaves four processors to the rest of the machine: 16 give 12 workers, while 4 would
        // give 0 and are raised to 2.
        var workers = Math.Clamp(Environment.ProcessorCount - 4, 2, 32);
        options = new BenchOptions([20, 100, 200, 400, 600, 800, 1200, 1600], 20, 10, 2, 5, workers, false, 300, 10);
        error = null;
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            if (arg == "--inproc")
            {
                options = options with { InProcess = true };
                continue;
            }
            if (arg == "--relay")
            {
                options = options with { Relay = true };
                continue;
            }
            // Every option from here on takes a value, so the two flags must be handled above. An
            // unknown option in last place is also reported as lacking a value.
            if (arg is "-h" or "--help" || i + 1 >= args.Length)
            {
                error = arg is "-h" or "--help" ? "" : $"{arg} needs a value";
                return false;
            }
            // Takes the next argument whatever it looks like, so the value of --server-args may
            // itself begin with dashes.
            var value = args[++i];
            try
            {
                // A repeated option overwrites the earlier one. Server arguments are split at
                // spaces with no quoting, so "--opt v" becomes two.
                options = arg switch
                {
                    "--steps" => options with { Steps = value.Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray() },
                    "--room-size" => options with { RoomSize = int.Parse(value, CultureInfo.InvariantCulture) },
                    "--rate" => options with { SendRate = int.Parse(value, CultureInfo.InvariantCulture) },
                    "--warmup" => options with { WarmupSeconds = double.Parse(value, CultureInfo.InvariantCulture) },
                    "--seconds" => options with { MeasureSeconds = double.Parse(value, CultureInfo.InvariantCulture) },
                    "--workers" => options with { Workers = int.Parse(value, CultureInfo.InvariantCulture) },
                    "--max-seconds" => options with { MaxTotalSeconds = double.Parse(value, CultureInfo.InvariantCulture) },
                    "--p99-ms" => options with { P99LimitMs = double.Parse(value, CultureInfo.InvariantCulture) },
                    "--shards" => options with { Shards = int.Parse(value, CultureInfo.InvariantCulture) },
                    "--wave" => options with { SetupWave = int.Parse(value, CultureInfo.InvariantCulture) },
                    "--server-cpus" => options with { ServerCpus = Cpus.Check(value) },
                    "--bench-cpus" => options with { BenchCpus = Cpus.Check(value) },
                    "--server-args" => options with { ServerArgs = value.Split(' ', StringSplitOptions.RemoveEmptyEntries) },
                    _ => throw new FormatException("unknown option " + arg),
                };
            }
            catch (FormatException e)
            {
                // Text that is not a number, a bad CPU list and an unknown option all arrive here
                // as a FormatException.
                error = $"{arg} {value}: {e.Message}";
                return false;
            }
        }
        // A copy, because a lambda cannot capture an out parameter. Checking after the loop makes
        // option order irrelevant: --room-size 50 alone fails, since the default steps begin at
        // 20, but passes with --steps 100 on either side.
        var roomSize = options.RoomSize;
        // LeanCar sends the room size as one byte, hence 255, and divides by the rate, which must
        // not be zero.
        if (roomSize is < 2 or > 255 || options.Steps.Any(n => n < roomSize) || options.SendRate is < 1 or > 60)
        {
            error = "room size must be 2..255, every step at least one room, rate 1..60";
            return false;
        }
        return true;
    }
}
