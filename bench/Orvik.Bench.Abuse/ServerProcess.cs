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

    public ServerProcess(params string[] extraArgs)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Orvik.Server.dll");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { dll, "--port", "0", "--bind", "127.0.0.1", "--status-seconds", "0", "--metrics", "true", "--metrics-port", "0" })
            info.ArgumentList.Add(a);
        foreach (var a in extraArgs) info.ArgumentList.Add(a);
        process = Process.Start(info) ?? throw new InvalidOperationException("cannot start the server");
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var watch = Stopwatch.StartNew();
        while (Port == 0 || MetricsPort == 0)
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
