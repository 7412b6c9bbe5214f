using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Orvik.Platform.Analytics;
using Orvik.Platform.Tests.Prefs;

namespace Orvik.Platform.Tests.Analytics;

/// <summary>The uploader against collectors on this machine: one that takes batches, and ones that fail in each way.</summary>
public sealed class AnalyticsUploadTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>A local HTTP collector answering every batch with <see cref="Status"/> and keeping what it took.</summary>
    private sealed class Collector : IDisposable
    {
        private readonly HttpListener listener = new();
        private readonly Task loop;

        public Collector()
        {
            Port = FreePort();
            listener.Prefixes.Add("http://127.0.0.1:" + Port + "/");
            listener.Start();
            loop = Task.Run(Serve);
        }

        public int Port { get; }

        public Uri Url => new("http://127.0.0.1:" + Port + "/analytics");

        public volatile int Status = 200;

        public List<JsonElement[]> Batches { get; } = new();

        public int Received
        {
            get { lock (Batches) return Batches.Sum(b => b.Length); }
        }

        private async Task Serve()
        {
            while (listener.IsListening)
            {
                HttpListenerContext context;
                try { context = await listener.GetContextAsync(); }
                catch (Exception) { return; }
                var status = Status;
                if (status == 200)
                {
                    Assert.Equal("application/json", context.Request.ContentType);
                    var batch = await JsonSerializer.DeserializeAsync<JsonElement[]>(context.Request.InputStream);
                    lock (Batches) Batches.Add(batch!);
                }
                context.Response.StatusCode = status;
                context.Response.Close();
            }
        }

        public void Dispose()
        {
            listener.Stop();
            listener.Close();
            loop.Wait(5000);
        }
    }

    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private static void WaitFor(Func<bool> condition, string what) =>
        Assert.True(SpinWait.SpinUntil(condition, Patience), "timed out waiting for " + what);

    [Fact]
    public void BatchesArriveOldestFirstInTheCollectorsFormAndLeaveTheLog()
    {
        using var collector = new Collector();
        using var log = new AnalyticsLog(folder.Path, "session1");
        var start = new DateTime(2026, 12, 24, 12, 0, 0, DateTimeKind.Utc);
        log.Append("ITEM_PICKED_UP__Red box #2", start);
        for (int i = 1; i < 250; i++) log.Append("E" + i, start.AddSeconds(i));

        using (var uploader = new AnalyticsUploader(log, collector.Url))
        {
            uploader.Start();
            WaitFor(() => collector.Received == 250, "250 events at the collector");
            // The writing thread deletes what was delivered (the game does it at the end of a frame).
            WaitFor(() => log.DeleteDelivered() >= 0 && log.ReadAll().Count == 0, "the log to empty");
            Assert.Equal(250, uploader.Sent);

            // A later event is sent on its own, without a restart.
            log.Append("LATE", start.AddHours(1));
            WaitFor(() => collector.Received == 251, "the late event");
        }

        var events = collector.Batches.SelectMany(b => b).ToList();
        Assert.All(collector.Batches, b => Assert.InRange(b.Length, 1, AnalyticsUploader.BatchSize));
        Assert.Equal("ITEM_PICKED_UP__Red_box__2", events[0].GetProperty("name").GetString());
        Assert.Equal(Enumerable.Range(1, 249).Select(i => "E" + i).Append("LATE"), events.Skip(1).Select(e => e.GetProperty("name").GetString()));
        Assert.Equal("2026-12-24T12:00:05.000Z", events[5].GetProperty("time").GetString());
        Assert.All(events, e => Assert.Equal("session1", e.GetProperty("session").GetString()));
    }

    public enum Failure { NothingListening, NoAnswer, ServerError }

    [Theory]
    [InlineData(Failure.NothingListening)]
    [InlineData(Failure.NoAnswer)]
    [InlineData(Failure.ServerError)]
    public void ACollectorThatFailsLosesNothingAndTheNextStartSendsIt(Failure failure)
    {
        using var collector = new Collector { Status = 500 };
        TcpListener? silent = null;
        var url = collector.Url;
        if (failure == Failure.NothingListening) url = new Uri("http://127.0.0.1:" + FreePort() + "/analytics");
        if (failure == Failure.NoAnswer)
        {
            // Takes the connection and never says a word.
            silent = new TcpListener(IPAddress.Loopback, 0);
            silent.Start();
            url = new Uri("http://127.0.0.1:" + ((IPEndPoint)silent.LocalEndpoint).Port + "/analytics");
        }
        try
        {
            using (var log = new AnalyticsLog(folder.Path))
            using (var uploader = new AnalyticsUploader(log, url, requestTimeout: TimeSpan.FromMilliseconds(300), firstRetryDelay: TimeSpan.FromMilliseconds(50)))
            {
                uploader.Start();
                for (int i = 0; i < 30; i++) Assert.True(log.Append("E" + i, DateTime.UtcNow));
                WaitFor(() => uploader.Failures >= 2, "two failed attempts");
                for (int i = 30; i < 40; i++) Assert.True(log.Append("E" + i, DateTime.UtcNow)); // while it fails
                Assert.Equal(0, uploader.Sent);
                Assert.Equal(40, log.ReadAll().Count);
                Assert.NotNull(uploader.LastError);
            }

            // The next start, with the collector back.
            collector.Status = 200;
            using var next = new AnalyticsLog(folder.Path);
            Assert.Equal(40, next.ReadAll().Count);
            using var again = new AnalyticsUploader(next, collector.Url);
            again.Start();
            WaitFor(() => collector.Received == 40, "the kept events");
            Assert.Equal(Enumerable.Range(0, 40).Select(i => "E" + i), collector.Batches.SelectMany(b => b).Select(e => e.GetProperty("name").GetString()));
        }
        finally
        {
            silent?.Stop();
        }
    }

    [Fact]
    public void ABatchTheCollectorRefusesForGoodIsDroppedSoLaterEventsStillGo()
    {
        using var collector = new Collector { Status = 400 };
        using var log = new AnalyticsLog(null);
        using var uploader = new AnalyticsUploader(log, collector.Url);
        uploader.Start();
        log.Append("REFUSED", DateTime.UtcNow);
        WaitFor(() => uploader.Dropped == 1, "the refusal");
        collector.Status = 200;
        log.Append("TAKEN", DateTime.UtcNow);
        WaitFor(() => collector.Received == 1, "the next event");
        Assert.Equal("TAKEN", collector.Batches.Single().Single().GetProperty("name").GetString());
    }

    [Theory]
    [InlineData("http://127.0.0.1:5000/analytics", true)]
    [InlineData("https://collector.example/analytics", true)]
    [InlineData("ftp://127.0.0.1/analytics", false)]
    [InlineData("file:///x/y", false)]
    [InlineData("127.0.0.1:5000", false)]
    [InlineData("", false)]
    public void OnlyHttpAddressesAreCollectors(string address, bool ok) =>
        Assert.Equal(ok, AnalyticsSystem.TryCollector(address, out _));
}
