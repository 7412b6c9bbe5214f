/*
 * Fetches an advert list over HTTP, keeps one loaded advert of each kind and shows it on the
 * AdScreen. Initialize makes a trial request, and each load fetches the list again, picks one
 * advert of its kind and stores it under the lock. A show takes the advert out of its slot, so a
 * new load is needed before the next show. Failures of requests and parsing do not reach the
 * caller as exceptions; they come out as the matching failure events with a short description.
 */
using System.Text.Json;
using Orvik.Platform.Engine;

namespace Orvik.Game.Ads;

/// <summary>
/// The heavy network on the desktop: adverts fetched from an ad endpoint (GET {address}/ads, a list of adverts
/// with a kind, headline, text, colour and length) and shown on the <see cref="AdScreen"/>. Requests run off the
/// main thread; their notices come from the thread pool. What the endpoint sends is outside input: its size,
/// count and texts are bounded and anything malformed is skipped.
/// </summary>
public sealed class HttpAdsNetwork : IHeavyAdsNetwork, IDisposable
{
    public const string INTERSTITIAL = "interstitial";
    public const string REWARDED = "rewarded";
    public const int MAX_BODY_BYTES = 64 * 1024;
    public const int MAX_ADVERTS = 50;
    public const int MAX_TITLE = 60;
    public const int MAX_TEXT = 200;
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(4);

    private static readonly Color DefaultColour = new(0.16f, 0.18f, 0.26f);

    private readonly Uri endpoint;
    private readonly HttpClient client;
    private readonly Func<AdScreen> screen;
    /// <summary>
    /// Guards the two advert slots, which are filled from the thread pool and emptied by the show
    /// methods.
    /// </summary>
    private readonly object gate = new();
    private AdCreative? interstitial, rewarded;
    /// <summary>
    /// Shared by both kinds, so a load of one also moves the other's turn.
    /// </summary>
    private int turn;

    public HttpAdsNetwork(Uri baseAddress, Func<AdScreen> screen, HttpMessageHandler? handler = null)
    {
        // Relies on the closing slash that ParseAddress adds: a base path of /game/ gives
        // /game/ads, whereas /game would have its last part replaced and give /ads.
        endpoint = new Uri(baseAddress, "ads");
        this.screen = screen;
        // A handler passed in stays the caller's to dispose; without one, the client owns its own.
        client = handler != null ? new HttpClient(handler, disposeHandler: false) : new HttpClient();
        client.Timeout = RequestTimeout;
    }

    /// <summary>An absolute http or https address ending in a slash, or null.</summary>
    public static Uri? ParseAddress(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        string t = text.Trim();
        if (!t.EndsWith('/')) t += "/";
        // The scheme test is needed because file and other absolute addresses also parse.
        if (!Uri.TryCreate(t, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)) return null;
        return uri;
    }

    public event Action? Initialized;
    public event Action<string>? InitializationFailed;
    public event Action<string>? InterstitialLoaded;
    public event Action<string, string>? InterstitialLoadFailed;
    public event Action<string>? InterstitialHidden;
    public event Action<string, string>? InterstitialDisplayFailed;
    public event Action<string>? RewardedLoaded;
    public event Action<string, string>? RewardedLoadFailed;
    public event Action<string>? RewardedHidden;
    public event Action<string, string>? RewardedDisplayFailed;
    public event Action<string>? RewardReceived;

    /// <summary>Requests sent so far (tests and the log).</summary>
    public int Requests => requests;

    private int requests;

    /// <summary>
    /// Returns at once. The adverts of this first request are not kept; it only proves that the
    /// endpoint answers with a usable list, and an empty array also counts as success.
    /// </summary>
    public void Initialize() => _ = Task.Run(async () =>
    {
        try
        {
            await Fetch().ConfigureAwait(false);
            Initialized?.Invoke();
        }
        catch (Exception e) { InitializationFailed?.Invoke(Describe(e)); }
    });

    public void ShowTestScreen() => Log.Info("[Ads] heavy network test mode: adverts from " + endpoint);

    /// <summary>
    /// The unit name is not looked at: there is one slot for each kind, whatever the unit is
    /// called.
    /// </summary>
    public bool IsInterstitialReady(string unit) { lock (gate) return interstitial != null; }

    public bool IsRewardedReady(string unit) { lock (gate) return rewarded != null; }

    public void LoadInterstitial(string unit) => Load(unit, false);

    public void LoadRewarded(string unit) => Load(unit, true);

    /// <summary>
    /// The flag chooses the slot and the events, while the unit chooses the adverts.
    /// </summary>
    private void Load(string unit, bool clip) => _ = Task.Run(async () =>
    {
        try
        {
            var all = await Fetch().ConfigureAwait(false);
            // The unit id is compared with the advert's kind, and Parse lets through only
            // "interstitial" and "rewarded", so any other id ends in a failed load.
            var mine = all.Where(a => a.Kind == unit).ToArray();
            if (mine.Length == 0) throw new InvalidDataException("no " + unit + " advert");
            // The counter is raised before use, so with three adverts the first load picks index
            // 1, then 2, then 0. The unsigned casts keep the index in range after the counter
            // wraps to negative numbers.
            var pick = mine[(int)((uint)Interlocked.Increment(ref turn) % (uint)mine.Length)].Creative;
            // Stored before the event is raised, so a handler that asks for readiness already gets
            // true.
            lock (gate)
            {
                if (clip) rewarded = pick;
                else interstitial = pick;
            }
            (clip ? RewardedLoaded : InterstitialLoaded)?.Invoke(unit);
        }
        catch (Exception e) { (clip ? RewardedLoadFailed : InterstitialLoadFailed)?.Invoke(unit, Describe(e)); }
    });

    /// <summary>On the main thread (the components call it from the manager's request).</summary>
    public void ShowInterstitial(string unit)
    {
        AdCreative? ad;
        // Taken and cleared in one step, so two calls cannot show the same advert. It is also used
        // up when the screen refuses it.
        lock (gate) { ad = interstitial; interstitial = null; }
        if (ad == null || !screen().ShowInterstitial(ad, () => InterstitialHidden?.Invoke(unit)))
            InterstitialDisplayFailed?.Invoke(unit, ad == null ? "not loaded" : "another advert is on the screen");
    }

    public void ShowRewarded(string unit)
    {
        AdCreative? ad;
        lock (gate) { ad = rewarded; rewarded = null; }
        if (ad == null || !screen().ShowRewarded(ad, watched =>
            {
                // The reward must come before the closing notice, because HeavyRewardedAds drops
                // its pending reward when the advert is hidden.
                if (watched) RewardReceived?.Invoke(unit);
                RewardedHidden?.Invoke(unit);
            }))
            RewardedDisplayFailed?.Invoke(unit, ad == null ? "not loaded" : "another advert is on the screen");
    }

    internal sealed record Entry(string Kind, AdCreative Creative);

    /// <summary>
    /// Makes one request and returns its well-formed adverts; it throws on an error status, an
    /// oversized body or text that is not a JSON array.
    /// </summary>
    private async Task<List<Entry>> Fetch()
    {
        Interlocked.Increment(ref requests);
        // Returns once the headers are in, so the body is not buffered first and the loop below
        // can stop at the limit.
        using var response = await client.GetAsync(endpoint, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode) throw new HttpRequestException("HTTP " + (int)response.StatusCode);
        await using var stream = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
        // The one extra byte tells a full body from one that is too long: 65536 bytes are
        // accepted, 65537 are rejected. Without it, a longer body would look like one cut off at
        // the limit.
        var buffer = new byte[MAX_BODY_BYTES + 1];
        int total = 0, read;
        while (total < buffer.Length && (read = await stream.ReadAsync(buffer.AsMemory(total)).ConfigureAwait(false)) > 0) total += read;
        if (total > MAX_BODY_BYTES) throw new InvalidDataException("advert list larger than " + MAX_BODY_BYTES + " bytes");
        return Parse(buffer.AsSpan(0, total));
    }

    /// <summary>The adverts of a response body; entries that are not well-formed are skipped.</summary>
    internal static List<Entry> Parse(ReadOnlySpan<byte> json)
    {
        var list = new List<Entry>();
        // Nesting deeper than eight levels makes the parser throw, which fails the whole list and
        // not just one entry.
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = 8 });
        using var doc = JsonDocument.ParseValue(ref reader);
        if (doc.RootElement.ValueKind != JsonValueKind.Array) throw new InvalidDataException("advert list is not an array");
        foreach (var e in doc.RootElement.EnumerateArray())
        {
            // Counts accepted adverts only; skipped entries do not use up the limit.
            if (list.Count >= MAX_ADVERTS) break;
            if (e.ValueKind != JsonValueKind.Object) continue;
            string? kind = Str(e, "kind"), id = Str(e, "id"), title = Str(e, "title"), text = Str(e, "text");
            // Kind and title are required. A missing id or text becomes empty, and a missing
            // colour falls back to the default.
            if (kind is not (INTERSTITIAL or REWARDED) || string.IsNullOrWhiteSpace(title)) continue;
            // A length that is missing or not a number becomes 0.
            float seconds = e.TryGetProperty("durationSeconds", out var d) && d.ValueKind == JsonValueKind.Number && d.TryGetDouble(out double v) ? (float)v : 0f;
            var colour = AdCreative.ParseColour(Str(e, "colour"), DefaultColour);
            list.Add(new Entry(kind, new AdCreative(Cut(id ?? "", 40), Cut(title, MAX_TITLE), Cut(text ?? "", MAX_TEXT), colour, seconds)));
        }
        return list;
    }

    private static string? Str(JsonElement e, string name) =>
        e.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.String ? p.GetString() : null;

    private static string Cut(string s, int max)
    {
        // Control characters go before the length is measured, so they do not count towards the
        // limit; line feeds stay.
        var clean = new string(s.Where(c => !char.IsControl(c) || c == '\n').ToArray());
        return clean.Length <= max ? clean : clean[..max];
    }

    /// <summary>
    /// Turns an exception into the short reason carried by the failure events. HttpClient reports
    /// its timeout as a cancelled task, hence the first case, which reads "no answer within 4 s".
    /// </summary>
    private static string Describe(Exception e) => e switch
    {
        TaskCanceledException => "no answer within " + RequestTimeout.TotalSeconds + " s",
        HttpRequestException h => h.Message,
        JsonException => "advert list is not valid JSON",
        _ => e.Message,
    };

    public void Dispose() => client.Dispose();
}
