/*
 * Runs the built server as a child process and judges it by its output, its exit code and what a
 * connected peer is told. The arguments come from the systemd unit in the repository, so a unit
 * that no longer fits the program fails here. ServerProcess gathers the output, and WaitFor
 * searches it for the ports the server picked. One test goes from start to SIGTERM; the other
 * gives bad configs and expects the process to end by itself.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Orvik.Protocol;
using Orvik.Server.Tests.Support;

namespace Orvik.Server.Tests;

/// <summary>The built server program started the way the systemd unit starts it, and stopped the way systemd stops it.</summary>
public partial class DeployTests
{
    /// <summary>
    /// Climbs from the folder of the test binaries to the one that holds Orvik.sln, so the working
    /// directory does not matter.
    /// </summary>
    private static string RepositoryFile(params string[] names)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Orvik.sln"))) return Path.Combine([dir.FullName, .. names]);
        throw new DirectoryNotFoundException("no Orvik.sln above the test binaries");
    }

    /// <summary>The unit's ExecStart arguments, with the config path swapped for <paramref name="config"/>.</summary>
    private static List<string> UnitArguments(string config)
    {
        var unit = File.ReadAllLines(RepositoryFile("deploy", "orvik-server.service"));
        // Single fails on a missing ExecStart line as well as on a second one.
        var exec = unit.Single(l => l.StartsWith("ExecStart=", StringComparison.Ordinal))["ExecStart=".Length..];
        var words = exec.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToList();
        Assert.EndsWith("/Orvik.Server", words[0]);
        var at = words.IndexOf("--config");
        // IndexOf gives -1 when the option is missing, and 0 is the program itself.
        Assert.True(at > 0, "the unit names its config file");
        // The path goes in after the split, so a path with a space in it stays one argument.
        words[at + 1] = config;
        // The unit's program path is left out, because ServerProcess starts the binary next to the
        // tests.
        return words.Skip(1).ToList();
    }

    private sealed class ServerProcess : IDisposable
    {
        /// <summary>
        /// Filled by the output callbacks on other threads while the test reads it, so each access
        /// takes the lock on this list.
        /// </summary>
        private readonly List<string> lines = new();

        public ServerProcess(IEnumerable<string> args, string workingDirectory)
        {
            var info = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Orvik.Server"))
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = workingDirectory,
            };
            foreach (var a in args) info.ArgumentList.Add(a);
            Process = Process.Start(info)!;
            Process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
            Process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
            // Both streams must be read all the time: a child whose pipe fills up would block on
            // its next write.
            Process.BeginOutputReadLine();
            Process.BeginErrorReadLine();
        }

        public Process Process { get; }

        public string Output
        {
            get { lock (lines) return string.Join("\n", lines); }
        }

        /// <summary>
        /// Searches the whole output on each round, so a line printed before the call is found too.
        /// </summary>
        public Match WaitFor(Regex pattern, int timeoutMs = 20_000)
        {
            var watch = Stopwatch.StartNew();
            while (watch.ElapsedMilliseconds < timeoutMs)
            {
                var m = pattern.Match(Output);
                if (m.Success) return m;
                Thread.Sleep(20);
            }
            Assert.Fail($"no line matching {pattern} in:\n{Output}");
            return null!;
        }

        public void Dispose()
        {
            // A test that fails midway must not leave a server running.
            if (!Process.HasExited) Process.Kill();
            Process.Dispose();
        }
    }

    [Fact]
    public async Task TheBuiltServer_StartsFromTheUnitsExecStart_AndStopsCleanlyOnSigterm()
    {
        using var dir = new TempDirectory();
        var sample = File.ReadAllText(RepositoryFile("deploy", "orvik-server.sample.json"));
        // Loopback and free ports: the sample's own values are for a real host.
        var config = dir.Write("orvik-server.json", sample
            .Replace("\"port\": 5056", "\"port\": 0").Replace("\"metricsPort\": 9156", "\"metricsPort\": 0")
            .Replace("\"bind\": \"0.0.0.0\"", "\"bind\": \"127.0.0.1\"")
            // Two shards: the stop must take both down and still write a single final line.
            .Replace("\"shards\": 1", "\"shards\": 2"));
        // Replace does nothing when its text is not found; this catches a sample in which none of
        // the replacements matched.
        Assert.NotEqual(sample, File.ReadAllText(config));

        using var server = new ServerProcess(UnitArguments(config), dir.Path);
        // Port 0 in the config makes the system choose, so the real port is known only from this
        // line. Waiting for it also shows that the server is up.
        var port = int.Parse(server.WaitFor(ListeningLine()).Groups[1].Value);
        var metricsPort = int.Parse(server.WaitFor(MetricsLine()).Groups[1].Value);
        using (var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) })
            Assert.Equal("ok\n", await http.GetStringAsync($"http://127.0.0.1:{metricsPort}/healthz"));

        using var peer = RawPeer.WithHello(port);
        Until(peer, () => peer.Welcomed, "a client is welcomed");
        // 15 is SIGTERM, and kill returns 0 when the signal was sent.
        Assert.Equal(0, Kill(server.Process.Id, 15));
        Until(peer, () => peer.Cause != null, "the client is told");
        Assert.Equal(DisconnectCause.ServerShutdown, peer.Cause);
        Assert.True(server.Process.WaitForExit(10_000), "the server exits\n" + server.Output);
        // The overload with a timeout can return before the output callbacks are done. This one
        // also waits for the end of both streams, which the checks on Output need.
        server.Process.WaitForExit();
        Assert.Equal(0, server.Process.ExitCode);
        Assert.Contains("Shutting down (SIGTERM)", server.Output);
        Assert.Single(Regex.Matches(server.Output, @"Room server stopped\. rooms=0 players=\d+ .* errors=0"));
    }

    [Theory]
    [InlineData("""{ "port": 0, "maxConections": 10 }""", "unknown key 'maxConections'")]
    [InlineData("""{ "port": -1 }""", "key 'port': expected an integer in 0..65535, got '-1'")]
    public void ABadConfig_StopsTheServerAtStart_WithOneLineAndExitCode2(string json, string error)
    {
        using var dir = new TempDirectory();
        var config = dir.Write("orvik-server.json", json);
        using var server = new ServerProcess(UnitArguments(config), dir.Path);
        Assert.True(server.Process.WaitForExit(20_000));
        server.Process.WaitForExit();
        Assert.Equal(2, server.Process.ExitCode);
        // The whole output is compared, so a stack trace or a start-up line beside the error would
        // fail the test.
        Assert.Equal($"Orvik.Server: {config}: {error}", server.Output.Trim());
    }

    private static void Until(RawPeer peer, Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            // The peer takes in network events only when polled, so the condition could not change
            // without this call.
            peer.Poll();
            if (watch.ElapsedMilliseconds > 10_000) Assert.Fail("timed out waiting until " + what);
            Thread.Sleep(5);
        }
    }

    [GeneratedRegex(@"listening on 127\.0\.0\.1:(\d+)")]
    private static partial Regex ListeningLine();

    [GeneratedRegex(@"Metrics on http://127\.0\.0\.1:(\d+)/metrics")]
    private static partial Regex MetricsLine();

    /// <summary>
    /// Process.Kill ends a process on Unix with SIGKILL, which it cannot catch. The clean stop
    /// needs SIGTERM, hence the direct call.
    /// </summary>
    [DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);
}
