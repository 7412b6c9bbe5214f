using System.Diagnostics;
using System.Globalization;
using System.Text;
using Orvik.Platform.Storage;
using Xunit.Abstractions;

namespace Orvik.Platform.Tests.Prefs;

/// <summary>
/// Starts tools/Orvik.PrefsWriter, kills it with SIGKILL at seeded random moments, and checks that every write it
/// acknowledged reads back intact (and that nothing it never attempted appears). All rounds share one folder, so
/// later rounds also reopen a file left behind by a killed process.
/// </summary>
public sealed class SqlitePrefsDurabilityTests : IDisposable
{
    private const int Seed = 20250611;
    private const int Rounds = 12;

    private readonly TempFolder folder = new();
    private readonly ITestOutputHelper output;

    public SqlitePrefsDurabilityTests(ITestOutputHelper output) => this.output = output;

    public void Dispose() => folder.Dispose();

    private readonly record struct Op(char Kind, string Key, string Payload);

    [Fact]
    public void AcknowledgedWritesSurviveSigkill()
    {
        if (OperatingSystem.IsWindows()) return; // Process.Kill is SIGKILL on Unix only

        var dll = Path.Combine(AppContext.BaseDirectory, "PrefsWriter", "Orvik.PrefsWriter.dll");
        Assert.True(File.Exists(dll), "missing " + dll + " (built and copied by Orvik.Platform.Tests.csproj)");
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(host) || !File.Exists(host)) host = "dotnet";

        var random = new Random(Seed);
        var model = new Dictionary<string, Op>(StringComparer.Ordinal); // what the file must hold
        int acknowledged = 0, killedWhileWriting = 0, pendingSeen = 0;

        for (int round = 0; round < Rounds; round++)
        {
            // Every fourth round is killed counting from the start (it may land while the file is created or opened);
            // the others counting from the moment the store reported itself open.
            bool fromOpen = round % 4 != 0;
            int delayMs = fromOpen ? random.Next(5, 600) : random.Next(30, 400);
            var (stdout, stderr, killed) = RunAndKill(host, dll, Seed + round, "r" + round + "_", delayMs, fromOpen);
            var (done, pending) = Parse(stdout);
            acknowledged += done.Count;
            if (killed && done.Count > 0) killedWhileWriting++;
            if (pending is not null) pendingSeen++;
            Assert.DoesNotContain("[error]", stderr);
            output.WriteLine("round " + round + ": killed " + delayMs + " ms after " + (fromOpen ? "opening" : "start") + ": " + done.Count + " acknowledged" +
                             (pending is null ? "" : ", one pending (" + pending.Value.Kind + ")") + (killed ? "" : ", exited"));

            foreach (var op in done) Apply(model, op);

            using var store = new SqlitePrefsStore(folder.Path);
            Assert.Null(store.MovedAsidePath);
            if (pending is { } p)
            {
                // Killed between the attempt and its acknowledgement: either outcome is fine; learn which it was.
                var without = new Dictionary<string, Op>(model, StringComparer.Ordinal);
                Apply(model, p);
                string? mismatch = Mismatch(store, model);
                if (mismatch is not null)
                {
                    model = without;
                    mismatch = Mismatch(store, model);
                }
                Assert.True(mismatch is null, "round " + round + " (pending " + p + "): " + mismatch);
                output.WriteLine("  the pending operation " + (ReferenceEquals(model, without) ? "did not land" : "landed"));
            }
            else
            {
                var mismatch = Mismatch(store, model);
                Assert.True(mismatch is null, "round " + round + ": " + mismatch);
            }
        }

        // The test is only worth something if the kills really hit the writer in the middle of its work.
        Assert.True(acknowledged > 200, "only " + acknowledged + " acknowledged writes");
        Assert.True(killedWhileWriting >= Rounds / 2, "only " + killedWhileWriting + " rounds killed while writing");
        Assert.True(pendingSeen >= 1, "no kill landed between an attempt and its acknowledgement");
    }

    /// <summary>
    /// Runs the writer and kills it <paramref name="delayMs"/> after it started (<paramref name="fromOpen"/> false:
    /// the kill may land while the file is created or opened) or after it reported the store open (true).
    /// </summary>
    private (string Stdout, string Stderr, bool Killed) RunAndKill(string host, string dll, int seed, string prefix,
        int delayMs, bool fromOpen)
    {
        var info = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { dll, folder.Path, seed.ToString(CultureInfo.InvariantCulture), prefix, "200000", "30" })
            info.ArgumentList.Add(arg);

        using var process = Process.Start(info)!;
        var outBuffer = new MemoryStream();
        var errBuffer = new MemoryStream();
        using var opened = new ManualResetEventSlim();
        var outCopy = Task.Run(() =>
        {
            var stream = process.StandardOutput.BaseStream;
            var chunk = new byte[65536];
            int n;
            while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
            {
                lock (outBuffer) outBuffer.Write(chunk, 0, n);
                if (!opened.IsSet && chunk.AsSpan(0, n).IndexOf((byte)'\n') >= 0) opened.Set(); // the first line is OPEN
            }
            opened.Set();
        });
        var errCopy = process.StandardError.BaseStream.CopyToAsync(errBuffer);

        bool killed = false;
        if (fromOpen) Assert.True(opened.Wait(60_000), "writer did not open the store");
        if (!process.WaitForExit(delayMs))
        {
            process.Kill(); // SIGKILL
            killed = true;
        }
        Assert.True(process.WaitForExit(30_000), "writer did not end");
        Assert.True(Task.WaitAll(new[] { outCopy, errCopy }, 30_000), "writer output did not close");
        if (!killed) Assert.Equal(0, process.ExitCode);
        byte[] outBytes;
        lock (outBuffer) outBytes = outBuffer.ToArray();
        return (Encoding.UTF8.GetString(outBytes), Encoding.UTF8.GetString(errBuffer.ToArray()), killed);
    }

    /// <summary>The acknowledged operations in order, and the attempted one without acknowledgement, if any.</summary>
    private static (List<Op> Done, Op? Pending) Parse(string stdout)
    {
        var done = new List<Op>();
        Op? attempted = null;
        int end = stdout.LastIndexOf('\n');
        var complete = end < 0 ? "" : stdout.Substring(0, end); // a cut last line was never fully said (a cut TRY: not started)
        foreach (var line in complete.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            if (line.StartsWith("OPEN ", StringComparison.Ordinal)) continue;
            if (line == "ACK")
            {
                Assert.True(attempted.HasValue, "ACK without TRY");
                done.Add(attempted!.Value);
                attempted = null;
                continue;
            }
            var parts = line.Split(' ');
            Assert.True(parts.Length >= 3 && parts[0] == "TRY" && attempted is null, "bad line: " + line);
            attempted = new Op(parts[1][0], parts[2], parts.Length > 3 ? parts[3] : "");
        }
        return (done, attempted);
    }

    private static void Apply(Dictionary<string, Op> model, Op op)
    {
        if (op.Kind == 'd') model.Remove(op.Key);
        else model[op.Key] = op;
    }

    private static string? Mismatch(SqlitePrefsStore store, Dictionary<string, Op> model)
    {
        var keys = store.SnapshotKeys();
        if (keys.Length != model.Count)
        {
            var extra = keys.Where(k => !model.ContainsKey(k)).Take(3);
            var missing = model.Keys.Where(k => !keys.Contains(k)).Take(3);
            return "holds " + keys.Length + " keys, expected " + model.Count + "; extra: " + string.Join(",", extra) +
                   "; missing: " + string.Join(",", missing);
        }
        foreach (var (key, op) in model)
        {
            if (!store.TryGetEntry(key, out var value)) return "missing " + key;
            bool same = op.Kind switch
            {
                'i' => value.Kind == PrefKind.Int && value.Bits == int.Parse(op.Payload, CultureInfo.InvariantCulture),
                'f' => value.Kind == PrefKind.Float &&
                       value.Bits == int.Parse(op.Payload, NumberStyles.HexNumber, CultureInfo.InvariantCulture),
                's' => value.Kind == PrefKind.String &&
                       Convert.ToBase64String(SqlitePrefsStore.EncodeText(value.Text!)) == op.Payload,
                _ => false,
            };
            if (!same) return "wrong value for " + key;
        }
        return null;
    }
}
