/*
 * Runs the backend inside the test process and checks it over real HTTP, then reads stored events
 * back through the application's own BackendStore. xUnit creates a new instance for each test, so
 * InitializeAsync starts an application on a fresh data folder, and DisposeAsync stops it and
 * removes the folder. The app and its client belong together: a test that restarts the backend
 * must replace both, because the system may pick another port.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;

namespace Orvik.Backend.Tests;

/// <summary>The backend on a real Kestrel, on a port the system picks, with its own data folder.</summary>
public sealed class BackendTests : IAsyncLifetime
{
    /// <summary>
    /// The random suffix gives each test its own database, so event counts start at zero. The path
    /// stays the same for the life of the instance, which is what lets a restarted backend find its
    /// earlier data.
    /// </summary>
    private readonly string data = Path.Combine(Path.GetTempPath(), "orvik-backend-" + Guid.NewGuid().ToString("N"));
    private WebApplication app = null!;
    private HttpClient http = null!;

    public async Task InitializeAsync() => (app, http) = await StartAsync();

    /// <summary>
    /// Each call uses the same data folder, so a second call after the first application is
    /// disposed sees what that one stored.
    /// </summary>
    private async Task<(WebApplication, HttpClient)> StartAsync()
    {
        var a = BackendApp.Build(["--urls", "http://127.0.0.1:0", "--data", data]);
        await a.StartAsync();
        // With port 0 the real address exists only once the server has started, so it is read
        // after StartAsync. Single throws unless exactly one address is bound.
        var address = a.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        return (a, new HttpClient { BaseAddress = new Uri(address) });
    }

    public async Task DisposeAsync()
    {
        // The application is stopped before its folder is deleted, since an open database file can
        // block the deletion. An IOException there is swallowed, so a leftover folder does not
        // fail the test.
        http.Dispose();
        await app.DisposeAsync();
        try { System.IO.Directory.Delete(data, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Each argument becomes one element of the JSON array. An object[] passed alone is spread
    /// rather than nested, which the case with too many events relies on.
    /// </summary>
    private static string Batch(params object[] events) => JsonSerializer.Serialize(events);

    private Task<HttpResponseMessage> PostAsync(string body, string type = "application/json") =>
        http.PostAsync("/analytics", new StringContent(body, Encoding.UTF8, type));

    /// <summary>
    /// The default time lies a minute back, so an event is not refused for being in the future
    /// unless a test asks for that. The property names are serialized as written here.
    /// </summary>
    private static object Event(string name, string session, DateTimeOffset? time = null) =>
        new { name, time = time ?? DateTimeOffset.UtcNow.AddMinutes(-1), session };

    /// <summary>
    /// Resolves the store on each read, so after a restart it counts in the current application and
    /// not in the disposed one.
    /// </summary>
    private long Stored => app.Services.GetRequiredService<BackendStore>().EventCount();

    [Fact]
    public async Task Health_AndHouseAdverts()
    {
        Assert.Equal("ok", await http.GetStringAsync("/healthz"));
        var ads = await http.GetFromJsonAsync<JsonElement[]>("/ads");
        Assert.NotNull(ads);
        Assert.True(ads.Length >= 3);
        Assert.Contains(ads, a => a.GetProperty("kind").GetString() == "rewarded");
        Assert.Equal(ads.Length, ads.Select(a => a.GetProperty("id").GetString()).Distinct().Count());
        Assert.All(ads, a =>
        {
            Assert.Contains(a.GetProperty("kind").GetString(), new[] { "interstitial", "rewarded" });
            Assert.False(string.IsNullOrEmpty(a.GetProperty("title").GetString()));
            Assert.True(a.GetProperty("durationSeconds").GetDouble() > 0);
            // The colour is read only when the image is not a string. GetProperty throws on a
            // missing name, so the image property must be present even when it holds no picture.
            Assert.True(a.GetProperty("image").ValueKind == JsonValueKind.String || a.GetProperty("colour").GetString()!.StartsWith('#'));
        });
        Assert.True(File.Exists(Path.Combine(data, "backend", "backend.db")), "the database belongs in the data folder");
    }

    [Fact]
    public async Task ValidBatch_IsStoredInOrder_AndOutlivesTheProcess()
    {
        // Five minutes back, so the second event, 30 seconds later, is still in the past.
        var start = DateTimeOffset.UtcNow.AddMinutes(-5);
        var response = await PostAsync(Batch(Event("session_start", "s-1", start), Event("race.finish", "s-1", start.AddSeconds(30)), Event("x", "s-2")));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(3, (await response.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("accepted").GetInt32());

        await app.DisposeAsync();
        (app, http) = await StartAsync();
        // Only the two events of s-1 are expected here; the third accepted event belongs to s-2.
        var events = app.Services.GetRequiredService<BackendStore>().Events("s-1");
        Assert.Equal(["session_start", "race.finish"], events.Select(e => e.Name));
        // Compared in whole milliseconds, so a finer fraction lost on the way does not matter.
        Assert.Equal(start.AddSeconds(30).ToUnixTimeMilliseconds(), events[1].Time!.Value.ToUnixTimeMilliseconds());
        Assert.Equal(3, (await http.GetFromJsonAsync<JsonElement[]>("/ads"))!.Length); // seeded once, not again
    }

    [Fact]
    public async Task BadBatches_AreRefused_AndStoreNothing()
    {
        // Each row gives the reason shown on failure, the body, its content type and the expected
        // status. The limits are passed narrowly: one event above MaxEvents, and a body of
        // MaxBodyBytes spaces plus two brackets, so two bytes too long.
        var cases = new (string Why, string Body, string Type, HttpStatusCode Status)[]
        {
            ("not JSON", "{oops", "application/json", HttpStatusCode.BadRequest),
            ("an object, not an array", """{"name":"a","time":"2024-01-01T00:00:00Z","session":"s"}""", "application/json", HttpStatusCode.BadRequest),
            ("empty", "[]", "application/json", HttpStatusCode.BadRequest),
            ("a null event", "[null]", "application/json", HttpStatusCode.BadRequest),
            ("no name", Batch(new { time = DateTimeOffset.UtcNow, session = "s" }), "application/json", HttpStatusCode.BadRequest),
            ("SQL in the name", Batch(Event("x'); DROP TABLE analytics_events; --", "s")), "application/json", HttpStatusCode.BadRequest),
            ("session too long", Batch(Event("a", new string('s', 65))), "application/json", HttpStatusCode.BadRequest),
            ("time in the future", Batch(Event("a", "s", DateTimeOffset.UtcNow.AddDays(3))), "application/json", HttpStatusCode.BadRequest),
            ("time as a number", """[{"name":"a","time":12,"session":"s"}]""", "application/json", HttpStatusCode.BadRequest),
            ("one bad event spoils the batch", Batch(Event("good", "s"), Event("", "s")), "application/json", HttpStatusCode.BadRequest),
            ("too many events", Batch(Enumerable.Range(0, BatchValidator.MaxEvents + 1).Select(_ => Event("a", "s")).ToArray()), "application/json", HttpStatusCode.BadRequest),
            ("not JSON content", Batch(Event("a", "s")), "text/plain", HttpStatusCode.UnsupportedMediaType),
            ("over the size limit", "[" + new string(' ', (int)BatchValidator.MaxBodyBytes) + "]", "application/json", HttpStatusCode.RequestEntityTooLarge),
        };
        foreach (var (why, body, type, status) in cases)
        {
            HttpResponseMessage response;
            try
            {
                response = await PostAsync(body, type);
            }
            catch (HttpRequestException) when (status == HttpStatusCode.RequestEntityTooLarge)
            {
                // Kestrel may answer 413 and close before the client has finished sending; either way it is refused.
                continue;
            }
            // Assert.True is used for its message, which names the failing case; comparing the
            // statuses alone would not tell which row it was.
            Assert.True(status == response.StatusCode, $"{why}: {response.StatusCode}");
        }
        // Checked once after all the cases, so a single stored event from any of them fails it,
        // including the good event in the spoiled batch.
        Assert.Equal(0, Stored);
        Assert.Equal(HttpStatusCode.OK, (await PostAsync(Batch(Event("a", "s")))).StatusCode); // the table survived
        Assert.Equal(1, Stored);
    }

    [Fact]
    public async Task TheGamesUploaderIsUnderstood_EveryEventNameIncluded()
    {
        // Names of the game's table, with the texts the game appends (car and object names with spaces, long race names).
        var names = new[]
        {
            "CAR_REFILL_BY_MONEY", "CONTROL_TYPE_SELECTED__2", "ITEM_PICKED_UP__Gift box (red)", "CAR_BOUGHT__Volna 21",
            "MULTIPLAYER_RACE_START__" + new string('R', 80), "BANKOMAT_USED__500", "ANALYTICS_VISIT_Harbour_Player", "Заправка",
        };
        // Declared outside the using blocks because the stored events are looked up by session
        // after the log and uploader are disposed.
        var session = "";
        using (var log = new Orvik.Platform.Analytics.AnalyticsLog(null))
        using (var uploader = new Orvik.Platform.Analytics.AnalyticsUploader(log, new Uri(http.BaseAddress!, "/analytics")))
        {
            session = log.Session;
            foreach (var name in names) log.Append(name, DateTime.UtcNow.AddSeconds(-10));
            uploader.Start();
            // The wait ends when all names are stored, at the first drop, or after 20 seconds.
            // Running out of time is not reported here; the comparison of names below then fails.
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (Stored < names.Length && uploader.Dropped == 0 && DateTime.UtcNow < deadline) await Task.Delay(20);
            Assert.Equal(0, uploader.Dropped);
        }
        var stored = app.Services.GetRequiredService<BackendStore>().Events(session);
        // The expected names go through the same WireName conversion, so this proves order and
        // completeness, while the two literal checks below pin the conversion itself.
        Assert.Equal(names.Select(Orvik.Platform.Analytics.AnalyticsBatch.WireName), stored.Select(e => e.Name));
        // The space and each bracket become one underscore, so " (" turns into two.
        Assert.Equal("ITEM_PICKED_UP__Gift_box__red_", stored[2].Name);
        // The name is 24 characters of prefix plus 80 of R, 104 in all, and is cut to 64.
        Assert.Equal(64, stored[4].Name!.Length);
    }
}
