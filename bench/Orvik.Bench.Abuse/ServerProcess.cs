using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Orvik.Bench.Abuse;

/// <summary>The server under attack in its own process, so its memory is its own; read through its metrics endpoint.</summary>
internal sealed partial class ServerProcess : IDisposable
{
    private readonly Process process;
    private readonly List<string> lines = new();
    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(5) };

    /// <summary>
    /// Another build of the server to compare with (<c>--server-dll</c>). One without the metrics endpoint is
    /// read from its status lines instead, and started without the settings it does not know.
    /// </summary>
    public static string? OtherServer { get; set; }

    /// <summary>Shards of the server under attack (<c>--shards</c>); the attacks come in through the first one's port.</summary>
    public static int Shards { get; set; } = 1;

    private bool Legacy => OtherServer != null;

    public ServerProcess(params string[] extraArgs)
    {
        var dll = OtherServer ?? Path.Combine(AppContext.BaseDirectory, "Orvik.Server.dll");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        string[] common = Legacy
            ? [dll, "--port", "0", "--bind", "127.0.0.1", "--status-seconds", "1"]
            : [dll, "--port", "0", "--bind", "127.0.0.1", "--status-seconds", "0", "--metrics", "true", "--metrics-port", "0"];
        foreach (var a in common) info.ArgumentList.Add(a);
        if (!Legacy) foreach (var a in extraArgs) info.ArgumentList.Add(a);
        if (Shards > 1) foreach (var a in new[] { "--shards", Shards.ToString(CultureInfo.InvariantCulture) }) info.ArgumentList.Add(a);
        process = Process.Start(info) ?? throw new InvalidOperationException("cannot start the server");
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var watch = Stopwatch.StartNew();
        while (Port == 0 || (MetricsPort == 0 && !Legacy))
        {
            var text = Output;
            if (ListeningLine().Match(text) is { Success: true } l) Port = int.Parse(l.Groups[1].Value, CultureInfo.InvariantCulture);
            if (MetricsLine().Match(text) is { Success: true } m) MetricsPort = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            if (watch.Elapsed > TimeSpan.FromSeconds(20) || process.HasExited) throw new InvalidOperationException("the server did not start:\n" + text);
            Thread.Sleep(20);
        }
    }

    public int Port { get; private set; }
    public int MetricsPort { get; private set; }

    public string Output
    {
        get { lock (lines) return string.Join("\n", lines); }
    }

    /// <summary>One scrape: every sample by its series name (labels included).</summary>
    public Dictionary<string, double> Metrics()
    {
        if (Legacy) return FromStatusLine();
        var text = http.GetStringAsync($"http://127.0.0.1:{MetricsPort}/metrics").GetAwaiter().GetResult();
        var result = new Dictionary<string, double>();
        foreach (var line in text.Split('\n'))
        {
            if (line.Length == 0 || line[0] == '#') continue;
            var space = line.LastIndexOf(' ');
            result[line[..space]] = double.Parse(line[(space + 1)..], CultureInfo.InvariantCulture);
        }
        return result;
    }

    private Dictionary<string, double> FromStatusLine()
    {
        // The latest status line (one a second): figures lag by up to a second.
        var line = Output.Split('\n').LastOrDefault(l => l.Contains(" msg-in=", StringComparison.Ordinal)) ?? "";
        double Field(string name) =>
            Regex.Match(line, $@"\b{name}=(\d+)") is { Success: true } m ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : double.NaN;
        return new Dictionary<string, double>
        {
            ["orvik_players"] = Field("players"), ["orvik_rooms"] = Field("rooms"),
            ["orvik_bytes_in_total"] = Field("bytes-in"), ["orvik_bytes_out_total"] = Field("bytes-out"),
            ["orvik_joinable_rooms"] = double.NaN, ["orvik_tick_max_seconds"] = double.NaN, ["orvik_gc_heap_bytes"] = double.NaN,
        };
    }

    /// <summary>Peak and current resident memory of the server process, in MiB.</summary>
    public (double PeakMiB, double NowMiB) Memory()
    {
        double Field(string name)
        {
            var line = File.ReadLines($"/proc/{process.Id}/status").First(l => l.StartsWith(name, StringComparison.Ordinal));
            return double.Parse(Regex.Match(line, @"\d+").Value, CultureInfo.InvariantCulture) / 1024;
        }
        return (Field("VmHWM:"), Field("VmRSS:"));
    }

    /// <summary>SIGTERM, as systemd stops it; returns the final stats line.</summary>
    public string Stop()
    {
        if (!process.HasExited) _ = Kill(process.Id, 15);
        if (!process.WaitForExit(10_000)) process.Kill();
        process.WaitForExit();
        return Output.Split('\n').LastOrDefault(l => l.Contains("Room server stopped", StringComparison.Ordinal)) ?? "(no stopped line)";
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill();
        process.Dispose();
        http.Dispose();
    }

    [GeneratedRegex(@"listening on 127\.0\.0\.1:(\d+)")]
    private static partial Regex ListeningLine();

    [GeneratedRegex(@"Metrics on http://127\.0\.0\.1:(\d+)/")]
    private static partial Regex MetricsLine();

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);
}
