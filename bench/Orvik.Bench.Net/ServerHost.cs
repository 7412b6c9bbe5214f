/*
 * Starts the server under test and hides whether it runs in this process or as a child. Start
 * either creates a RoomServer directly or launches dotnet, reads the child's output until a line
 * names the listening port, and only then returns a host. From then on output handlers collect the
 * child's lines, and Dropped parses the newest counter from them. Those handlers run on other
 * threads, so access to the list is locked. Dispose stops whichever kind was started.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Orvik.Server;

namespace Orvik.Bench.Net;

/// <summary>The server under test: a separate process (so its CPU can be read on its own) or a thread here.</summary>
internal sealed partial class ServerHost : IDisposable
{
    private readonly Process? process;
    private readonly RoomServer? inProcess;
    /// <summary>
    /// Guarded by locking the list itself; stays empty for an in-process server.
    /// </summary>
    private readonly List<string> output = new();

    private ServerHost(Process process, int port, int[] ports)
    {
        this.process = process;
        Port = port;
        Ports = ports;
    }

    private ServerHost(RoomServer server)
    {
        inProcess = server;
        Port = server.Port;
    }

    public int Port { get; }

    /// <summary>The bare relay's shard ports: the bench sends each room's clients straight to one.</summary>
    public int[] Ports { get; } = [];

    /// <summary>
    /// Spreads rooms over the relay's ports in turn: with 4 ports, room 6 uses Ports[2]. A server
    /// without a port list gets all rooms on Port.
    /// </summary>
    public int PortFor(int room) => Ports.Length > 0 ? Ports[room % Ports.Length] : Port;

    /// <summary>The process to read CPU time from.</summary>
    public int Pid => process?.Id ?? Environment.ProcessId;

    public bool IsSeparateProcess => process != null;

    public IReadOnlyList<string> Output
    {
        // Hands out a copy, so callers can enumerate it while new lines arrive.
        get { lock (output) return output.ToList(); }
    }

    /// <summary>Messages the server dropped so far (from its latest status line when it is a separate process).</summary>
    public long Dropped
    {
        get
        {
            if (inProcess != null) return inProcess.Stats.Dropped;
            lock (output)
            {
                // Searches from the newest line back, because the counter is a running total and
                // the latest one counts. Without any matching line the result is 0.
                for (var k = output.Count - 1; k >= 0; k--)
                {
                    var m = DroppedField().Match(output[k]);
                    if (m.Success) return long.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
                }
            }
            return 0;
        }
    }

    public static ServerHost Start(bool inProc, bool relay = false, int shards = 1, string? cpus = null, IReadOnlyList<string>? extraArgs = null)
    {
        if (inProc)
        {
            var server = new RoomServer(new RoomServerSettings
            {
                Port = 0, BindAddress = "127.0.0.1",
                // Every simulated client comes from loopback: lift the per-address caps meant for the open internet.
                MaxConnectionsPerAddress = 1_000_000, MaxHandshakesPerAddress = 1_000_000, MaxHandshakes = 1_000_000,
            }, ServerLogger.Silent);
            // Must come before the host is built: the settings ask for port 0, so the system picks
            // a free port, and the constructor copies it.
            server.Start();
            return new ServerHost(server);
        }
        var dll = Path.Combine(AppContext.BaseDirectory, relay ? "Orvik.Bench.Net.dll" : "Orvik.Server.dll");
        if (!File.Exists(dll)) throw new FileNotFoundException("Orvik.Server.dll is not next to the benchmark", dll);
        // With a CPU list the command becomes "taskset -c <cpus> dotnet <dll> ...". taskset
        // replaces itself with dotnet, so the process id still belongs to the server for CPU
        // readings and signals.
        var info = new ProcessStartInfo(cpus == null ? "dotnet" : "taskset")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var args = relay
            ? new[] { dll, "--serve-relay", shards.ToString(System.Globalization.CultureInfo.InvariantCulture) }
            :
            [
                dll, "--port", "0", "--bind", "127.0.0.1", "--status-seconds", "1", "--shards", shards.ToString(System.Globalization.CultureInfo.InvariantCulture),
                // Every simulated client comes from loopback: lift the per-address caps meant for the open internet.
                "--max-connections-per-address", "1000000", "--max-handshakes-per-address", "1000000", "--max-handshakes", "1000000",
            ];
        if (cpus != null)
        {
            info.ArgumentList.Add("-c");
            info.ArgumentList.Add(cpus);
            info.ArgumentList.Add("dotnet");
        }
        foreach (var a in args) info.ArgumentList.Add(a);
        // Extra arguments go to the room server only; the relay does not receive them.
        if (!relay)
            foreach (var a in extraArgs ?? []) info.ArgumentList.Add(a);
        var p = Process.Start(info) ?? throw new InvalidOperationException("cannot start the server process");
        var lines = new List<string>();
        var port = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        int[] ports = [];
        // Called for both output streams, possibly at the same time, hence the lock. A null line
        // marks the end of a stream.
        void OnLine(string? line)
        {
            if (line == null) return;
            lock (lines) lines.Add(line);
            var m = ListeningLine().Match(line);
            if (!m.Success) return;
            var list = RelayPorts().Match(line);
            // Set before the port result is published, so the list is complete when the waiting
            // thread wakes and passes it to the host.
            if (list.Success) ports = list.Groups[1].Value.Split(',').Select(x => int.Parse(x, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            // Only the first listening line decides the port; TrySetResult ignores later ones.
            port.TrySetResult(int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
        }
        p.OutputDataReceived += (_, e) => OnLine(e.Data);
        p.ErrorDataReceived += (_, e) => OnLine(e.Data);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        // Blocks for up to 20 s. On failure the child is killed so that it does not outlive the
        // benchmark, and its output goes into the exception.
        if (!port.Task.Wait(TimeSpan.FromSeconds(20)))
        {
            p.Kill();
            throw new InvalidOperationException("the server did not report its port:\n" + string.Join("\n", lines));
        }
        var host = new ServerHost(p, port.Task.Result, ports);
        // The host collects lines from here on; startup lines stay in the local list.
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (host.output) host.output.Add(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (host.output) host.output.Add(e.Data); };
        return host;
    }

    public void Dispose()
    {
        inProcess?.Stop();
        if (process == null) return;
        // SIGTERM: the server shuts down cleanly and prints its final counters.
        if (!process.HasExited) _ = Kill(process.Id, 15);
        // Allows 5 s for the shutdown, then forces it. The wait without a timeout that follows
        // also lets the redirected output be read to its end.
        if (!process.WaitForExit(5000)) process.Kill();
        process.WaitForExit();
        process.Dispose();
    }

    [GeneratedRegex(@" dropped=(\d+)")]
    private static partial Regex DroppedField();

    /// <summary>
    /// Takes " ports 5001,5002" as "5001,5002", which Start splits into one port per shard.
    /// </summary>
    [GeneratedRegex(@" ports ([0-9,]+)")]
    private static partial Regex RelayPorts();

    [GeneratedRegex(@"listening on [0-9.]+:(\d+)")]
    private static partial Regex ListeningLine();

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);
}
