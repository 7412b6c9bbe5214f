// Preference write and read latency on the SQLite store (WAL, synchronous=FULL: every write is fsynced).
//   dotnet run -c Release --project bench/Orvik.Bench.Prefs [folder] [writes]
// folder: where prefs.db is created (default: a new temp folder, removed afterwards). The file system matters:
// a write costs about one fsync of the WAL.
// Writes and ExtendedPrefs calls are timed one by one. Plain reads are far below the timer's resolution, so they
// are timed in batches of 1000 and each batch's time is divided by 1000 (p50/p99 are then of batch means).
using System.Diagnostics;
using System.Globalization;
using Orvik.Game.Persistence;
using Orvik.Platform.Storage;

CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

string? given = args.Length > 0 ? args[0] : null;
int writes = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3000;
string folder = given ?? Path.Combine(Path.GetTempPath(), "orvik-bench-prefs-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(folder);
if (File.Exists(Path.Combine(folder, SqlitePrefsStore.FileName)))
{
    Console.Error.WriteLine("refusing to run on an existing prefs.db in " + folder);
    return 1;
}

Console.WriteLine($"Orvik.Bench.Prefs  {RuntimeInfo()}");
Console.WriteLine($"folder {folder}  writes per case {writes}");
Console.WriteLine();
Console.WriteLine($"{"case",-52} {"n",8} {"mean",10} {"p50",10} {"p99",10} {"max",10}");

try
{
    var open = Stopwatch.StartNew();
    using (var store = new SqlitePrefsStore(folder))
    {
        open.Stop();
        Prefs.Store = store;
        var random = new Random(1);
        var text32 = new string('x', 32);
        var intArray = Enumerable.Range(0, 100).Select(i => i * 7919).ToArray();

        // SetInt: a new value every time (an unchanged value is not written again, see below).
        Report("SQLite SetInt (100 keys, new value each)", TimeEach(writes, 200, i => store.SetInt("int" + (i % 100), i)));
        Report("SQLite SetString (32 chars, new value)", TimeEach(writes, 200, i => store.SetString("str" + (i % 100), i + text32)));
        Report("SQLite SetFloat (new value)", TimeEach(writes, 200, i => store.SetFloat("flt" + (i % 100), i * 0.5f)));
        Report("SQLite SetInt unchanged value (skipped, batch mean)", TimeBatches(1000, 1000, i => store.SetInt("same", 42)));

        // Keys made beforehand, so that building the key text is not timed.
        var intKeys = Enumerable.Range(0, 64).Select(i => "int" + i).ToArray();
        var strKeys = Enumerable.Range(0, 64).Select(i => "str" + i).ToArray();
        int sink = 0;
        Report("SQLite GetInt (hit, batch mean)", TimeBatches(1000, 1000, i => sink += store.GetInt(intKeys[i & 63])));
        Report("SQLite GetString (hit, batch mean)", TimeBatches(1000, 1000, i => sink += store.GetString(strKeys[i & 63]).Length));
        Report("SQLite GetInt (missing key, batch mean)", TimeBatches(1000, 1000, i => sink += store.GetInt("none")));

        Report("ExtendedPrefs SetIntArray (100 ints)", TimeEach(writes, 200, i =>
        {
            intArray[(i & int.MaxValue) % 100] = i;
            ExtendedPrefs.SetIntArray("ints" + (i % 10), intArray);
        }));
        Report("ExtendedPrefs GetIntArray (100 ints)", TimeEach(100_000, 2000, i => sink += ExtendedPrefs.GetIntArray("ints" + (i % 10)).Length));

        Console.WriteLine();
        Console.WriteLine($"open (create) {open.Elapsed.TotalMilliseconds:0.00} ms; keys {store.Count}; (checksum {sink & 1})");
    }

    var reopen = Stopwatch.StartNew();
    using (var again = new SqlitePrefsStore(folder))
    {
        reopen.Stop();
        Console.WriteLine($"reopen (integrity check + load of {again.Count} keys) {reopen.Elapsed.TotalMilliseconds:0.00} ms");
    }
    Console.WriteLine($"prefs.db size {new FileInfo(Path.Combine(folder, SqlitePrefsStore.FileName)).Length / 1024.0:0.0} KiB");

    var memory = new MemoryPrefsStore();
    Prefs.Store = memory;
    Console.WriteLine();
    var memKeys = Enumerable.Range(0, 64).Select(i => "int" + i).ToArray();
    Report("memory SetInt (reference, batch mean)", TimeBatches(1000, 1000, i => memory.SetInt(memKeys[i & 63], i)));
    var ints100 = new int[100];
    Report("memory ExtendedPrefs SetIntArray (100 ints)", TimeEach(100_000, 2000, i =>
    {
        ints100[(i & int.MaxValue) % 100] = i;
        ExtendedPrefs.SetIntArray("ints", ints100);
    }));
}
finally
{
    if (given is null) Directory.Delete(folder, recursive: true);
}
return 0;

static double[] TimeEach(int n, int warmup, Action<int> op)
{
    for (int i = 0; i < warmup; i++) op(-1 - i);
    var samples = new double[n];
    for (int i = 0; i < n; i++)
    {
        long t0 = Stopwatch.GetTimestamp();
        op(i);
        samples[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
    }
    return samples;
}

static double[] TimeBatches(int batches, int batchSize, Action<int> op)
{
    for (int i = 0; i < batchSize * 10; i++) op(i);
    var samples = new double[batches];
    for (int b = 0; b < batches; b++)
    {
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < batchSize; i++) op(i);
        samples[b] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds / batchSize;
    }
    return samples;
}

static void Report(string name, double[] us)
{
    var sorted = us.OrderBy(x => x).ToArray();
    double P(double q) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
    Console.WriteLine($"{name,-52} {us.Length,8} {Fmt(us.Average()),10} {Fmt(P(0.50)),10} {Fmt(P(0.99)),10} {Fmt(sorted[^1]),10}");
}

static string Fmt(double us) => us >= 1000 ? $"{us / 1000:0.00} ms" : us >= 1 ? $"{us:0.0} us" : $"{us * 1000:0} ns";

static string RuntimeInfo() =>
    $".NET {Environment.Version}, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}, {Environment.ProcessorCount} cores";
