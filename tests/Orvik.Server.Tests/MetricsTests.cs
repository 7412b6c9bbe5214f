/*
 * Checks the HTTP endpoint that reports a running server's counters and health. The test first
 * brings the server into a known state, with one room, two players and one dropped message, then
 * reads /metrics once and looks up single values in that text. It stops the server last, because
 * the health check must change its answer while the endpoint itself keeps responding.
 */
using System.Net;
using System.Text.RegularExpressions;
using Orvik.Server.Tests.Support;

namespace Orvik.Server.Tests;

public class MetricsTests
{
    [Fact]
    public async Task TheEndpoint_ServesPrometheusText_AndAHealthCheck_OnAnOsAssignedPort()
    {
        using var cluster = new Cluster();
        // Port 0 asks the operating system for a free port, so test runs don't collide. The real
        // number is read from metrics.Port after Start.
        using var metrics = new MetricsEndpoint(cluster.Server, "127.0.0.1", 0);
        metrics.Start();
        Assert.NotEqual(0, metrics.Port);
        cluster.Host("host", "R");
        // The raw client joins the same room, which gives the two players and one room expected
        // below.
        var raw = cluster.Raw("R");
        raw.Send([63]); // no such message type
        // The drop must be counted before the page is read, or the "unknown" series could still be
        // zero.
        cluster.Until(() => cluster.Server.Stats.DroppedUnknown > 0, "the server drops it");

        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{metrics.Port}"), Timeout = TimeSpan.FromSeconds(5) };
        var response = await http.GetAsync("/metrics");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.StartsWith("text/plain", response.Content.Headers.ContentType!.ToString());
        var text = await response.Content.ReadAsStringAsync();

        // Reads one sample from the text. The name is escaped because labels contain characters
        // such as braces and plus signs, and the anchors with the space keep "orvik_players" from
        // matching "orvik_players_in_rooms".
        double Value(string series)
        {
            var m = Regex.Match(text, "^" + Regex.Escape(series) + @" (\S+)$", RegexOptions.Multiline);
            Assert.True(m.Success, $"{series} is missing from:\n{text}");
            return double.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        }
        Assert.Equal(2, Value("orvik_players"));
        Assert.Equal(1, Value("orvik_rooms"));
        Assert.Equal(2, Value("orvik_players_in_rooms"));
        Assert.True(Value("orvik_messages_in_total") > 0 && Value("orvik_messages_out_total") > 0);
        Assert.True(Value("orvik_dropped_messages_total{cause=\"unknown\"}") >= 1);
        Assert.Equal(0, Value("orvik_dropped_messages_total{cause=\"buffer-full\"}"));
        Assert.True(Value("orvik_tick_seconds_count") > 0);
        // Histogram buckets are cumulative, so the one without an upper bound must hold all
        // observations.
        Assert.Equal(Value("orvik_tick_seconds_count"), Value("orvik_tick_seconds_bucket{le=\"+Inf\"}"));
        // Every sample line belongs to a declared metric, as scrapers require.
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => !l.StartsWith('#')))
        {
            var name = Regex.Match(line, @"^[a-z_]+").Value;
            // Histogram samples carry a suffix that the TYPE line lacks: orvik_tick_seconds_bucket
            // is declared as orvik_tick_seconds. The full name is tried first, for a metric that
            // is declared under a name with such an ending.
            var family = Regex.Replace(name, "_(bucket|sum|count)$", "");
            Assert.Contains($"# TYPE {(text.Contains($"# TYPE {name} ") ? name : family)} ", text);
        }

        Assert.Equal("ok\n", await http.GetStringAsync("/healthz"));
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("/other")).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await http.PostAsync("/metrics", new StringContent("x"))).StatusCode);

        // The endpoint outlives the server, so a probe gets a 503 instead of a refused connection.
        cluster.Server.Stop();
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await http.GetAsync("/healthz")).StatusCode);
    }
}
