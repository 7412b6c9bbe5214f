using System.Net;
using System.Net.Http.Headers;
using Microsoft.Data.Sqlite;

namespace Orvik.Platform.Analytics;

/// <summary>
/// Sends the event log to the collector from a thread of its own, oldest first, in batches; a row is deleted (by the
/// game's thread, which alone writes the log) only after the collector took it. An unreachable or failing collector loses nothing: the rows stay for a later try
/// (with a growing pause, at most <see cref="MaxRetryDelay"/>) or the next start. The game only appends rows and
/// nudges this thread; it never waits for it.
/// </summary>
/// <remarks>
/// A batch the collector refuses as malformed (a 4xx answer other than 408 and 429) would be refused forever and
/// hold back every later event, so it is logged and dropped.
/// </remarks>
public sealed class AnalyticsUploader : IDisposable
{
    public const int BatchSize = 100;
    public static readonly TimeSpan MaxRetryDelay = TimeSpan.FromSeconds(60);

    private readonly AnalyticsLog log;
    private readonly Uri url;
    private readonly HttpClient client;
    private readonly AutoResetEvent wake = new(false);
    private readonly CancellationTokenSource stop = new();
    private readonly TimeSpan firstRetryDelay;
    private readonly TimeSpan gatherDelay;
    private readonly Action nudge;
    private Thread? thread;
    private int sent, dropped, failures;
    private string? lastError;

    /// <param name="gatherDelay">How long after an event the thread waits for more before it sends (default 1 s), so
    /// a burst goes out as one batch and the game's writes seldom meet the uploader's deletes.</param>
    public AnalyticsUploader(AnalyticsLog log, Uri url, TimeSpan? requestTimeout = null, TimeSpan? firstRetryDelay = null,
        TimeSpan? gatherDelay = null, HttpMessageHandler? handler = null)
    {
        this.gatherDelay = gatherDelay ?? TimeSpan.FromSeconds(1);
        if (url.Scheme is not ("http" or "https")) throw new ArgumentException("The collector address must be http or https: " + url, nameof(url));
        this.log = log;
        this.url = url;
        this.firstRetryDelay = firstRetryDelay ?? TimeSpan.FromSeconds(2);
        client = handler != null ? new HttpClient(handler) : new HttpClient();
        client.Timeout = requestTimeout ?? TimeSpan.FromSeconds(10);
        nudge = Nudge;
        log.Appended += nudge;
    }

    /// <summary>Events the collector took.</summary>
    public int Sent => Volatile.Read(ref sent);

    /// <summary>Events the collector refused for good.</summary>
    public int Dropped => Volatile.Read(ref dropped);

    /// <summary>Attempts that failed (no answer, a server error); their rows were kept.</summary>
    public int Failures => Volatile.Read(ref failures);

    public string? LastError => Volatile.Read(ref lastError);

    public void Start()
    {
        if (thread != null) return;
        thread = new Thread(Run) { IsBackground = true, Name = "Analytics upload" };
        thread.Start();
    }

    /// <summary>Asks for a send now (after an append); returns at once.</summary>
    public void Nudge() => wake.Set();

    /// <summary>Stops the thread, abandoning a request in flight (its rows stay for the next start).</summary>
    public void Dispose()
    {
        log.Appended -= nudge;
        stop.Cancel();
        wake.Set();
        thread?.Join(TimeSpan.FromSeconds(3));
        client.Dispose();
        stop.Dispose();
    }

    private void Run()
    {
        SqliteConnection? c = null;
        bool idle = false;
        long lastSentId = 0; // rows up to here are delivered; the game's thread deletes them
        long retryAt = 0; // Environment.TickCount64 before which no new attempt is made
        var retry = firstRetryDelay;
        try
        {
            while (!stop.IsCancellationRequested)
            {
                long wait = retryAt - Environment.TickCount64;
                if (idle)
                {
                    wake.WaitOne();
                    if (gatherDelay > TimeSpan.Zero && !stop.IsCancellationRequested) stop.Token.WaitHandle.WaitOne(gatherDelay);
                }
                else if (wait > 0)
                {
                    // Events during a pause wake the thread; the pause still runs out first.
                    wake.WaitOne(TimeSpan.FromMilliseconds(wait));
                    continue;
                }
                if (stop.IsCancellationRequested) break;
                idle = false;
                try
                {
                    c ??= log.OpenConnection();
                    var rows = AnalyticsLog.ReadAfter(c, lastSentId, BatchSize);
                    if (rows.Count == 0)
                    {
                        idle = true; // until the next event
                        continue;
                    }
                    var outcome = Post(rows);
                    if (outcome == Outcome.Failed)
                    {
                        Interlocked.Increment(ref failures);
                        retryAt = Environment.TickCount64 + (long)retry.TotalMilliseconds;
                        retry = TimeSpan.FromTicks(Math.Min(retry.Ticks * 2, MaxRetryDelay.Ticks));
                        continue;
                    }
                    lastSentId = rows[^1].Id;
                    log.MarkDelivered(lastSentId);
                    if (outcome == Outcome.Taken) Interlocked.Add(ref sent, rows.Count);
                    else Interlocked.Add(ref dropped, rows.Count);
                    retry = firstRetryDelay;
                }
                catch (Exception e)
                {
                    // Whatever it is, it stays on this thread: an exception leaving it would end the game's process.
                    Fail((e is SqliteException or IOException ? "the event log: " : "") + e.Message);
                    c?.Dispose();
                    c = null;
                    retryAt = Environment.TickCount64 + (long)retry.TotalMilliseconds;
                }
            }
        }
        finally
        {
            c?.Dispose();
        }
    }

    private enum Outcome { Taken, Refused, Failed }

    private Outcome Post(List<AnalyticsRecord> rows)
    {
        try
        {
            using var content = new ByteArrayContent(AnalyticsBatch.ToJson(rows));
            content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = content };
            using var response = client.Send(request, stop.Token);
            if (response.IsSuccessStatusCode) return Outcome.Taken;
            int code = (int)response.StatusCode;
            if (code is >= 400 and < 500 && response.StatusCode is not (HttpStatusCode.RequestTimeout or HttpStatusCode.TooManyRequests))
            {
                var why = "the collector refused " + rows.Count + " events (" + code + "); they are dropped";
                Engine.Log.Error("[Analytics] Upload: " + why);
                Volatile.Write(ref lastError, why);
                return Outcome.Refused;
            }
            Fail("the collector answered " + code);
            return Outcome.Failed;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException or IOException)
        {
            // Stopping abandons the request quietly: its rows stay for the next start.
            if (!stop.IsCancellationRequested) Fail("no answer from " + url.Host + ": " + e.Message);
            return Outcome.Failed;
        }
    }

    private void Fail(string why)
    {
        if (lastError != why) Engine.Log.Warning("[Analytics] Upload: " + why);
        Volatile.Write(ref lastError, why);
    }
}
