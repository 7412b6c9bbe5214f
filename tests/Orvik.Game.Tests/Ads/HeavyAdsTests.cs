/*
 * Runs the heavy ad stack through real HTTP on loopback, covering start, fallback, load retries,
 * rewards and the parsing of adverts. Answers arrive on network threads and are posted to the
 * dispatcher, so a test first waits in real time for the post and then steps the frame that
 * handles it. Retry delays, by contrast, pass in stepped game time, which keeps long waits quick.
 * Endpoint scripts the HTTP status of each request, and HeldHandler keeps a request open for as
 * long as the test wants.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Orvik.Game.Ads;
using Orvik.Platform.Engine;

namespace Orvik.Game.Tests.Ads;

/// <summary>The heavy stack against a real HTTP endpoint on loopback.</summary>
public class HeavyAdsTests
{
    private const string Adverts = """
        [{"id":"a","kind":"interstitial","title":"New paint","text":"In the garage.","image":null,"colour":"#C0392B","durationSeconds":5},
         {"id":"b","kind":"rewarded","title":"Free fuel","text":"Watch to the end.","image":null,"colour":"#F39C12","durationSeconds":15}]
        """;

    /// <summary>An ad endpoint whose n-th answer (from 0) the test chooses.</summary>
    private sealed class Endpoint : IDisposable
    {
        /// <summary>
        /// Requests are served off the test thread, so the counter is raised with Interlocked and
        /// read with Volatile.
        /// </summary>
        private readonly HttpListener listener = new();
        private readonly Func<int, int> status;
        private int served;

        public Endpoint(Func<int, int> status)
        {
            this.status = status;
            Port = FreePort();
            listener.Prefixes.Add("http://127.0.0.1:" + Port + "/");
            listener.Start();
            _ = Serve();
        }

        public int Port { get; }
        public string Url => "http://127.0.0.1:" + Port;
        public int Served => Volatile.Read(ref served);

        private async Task Serve()
        {
            while (listener.IsListening)
            {
                HttpListenerContext c;
                try { c = await listener.GetContextAsync(); }
                catch (Exception) { return; }
                // The count rises before the answer is sent, so Served already includes a request
                // still being answered. Subtracting one gives the index from 0 that the status
                // function expects.
                int n = Interlocked.Increment(ref served) - 1;
                int code = status(n);
                c.Response.StatusCode = code;
                var body = Encoding.UTF8.GetBytes(code == 200 ? Adverts : "{\"error\":\"down\"}");
                await c.Response.OutputStream.WriteAsync(body);
                c.Response.Close();
            }
        }

        public void Dispose()
        {
            // Stopping the listener makes the pending GetContextAsync throw, and the catch in
            // Serve then ends the loop.
            listener.Stop();
            listener.Close();
        }
    }

    /// <summary>
    /// Binding to port 0 lets the system pick a free port, which is read and released again. An
    /// Endpoint then listens on it, or a test leaves it closed to get a refused connection.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// The 16,000 MB desktop resolves to the heavy variant. The extra settings are applied last, so
    /// a test can override the address as well.
    /// </summary>
    private static AdsRig HeavyRig(string url, Action<AdsSettings>? more = null) => new(AdsRig.Desktop(16_000), s =>
    {
        s.heavyAdsUrl = url;
        more?.Invoke(s);
    });

    [Fact]
    public void AnUnreachableEndpointFallsBackToTheLightStackAfterOneTryWithoutHoldingAFrame()
    {
        using var rig = HeavyRig("http://127.0.0.1:" + FreePort());
        rig.Log.Expect(LogLevel.Warning, "heavy stack is unavailable");
        rig.Manager.Init();
        // Init returns before the connection has failed, so the variant is still Heavy here; the
        // fallback happens only in the frame that takes the posted failure.
        Assert.Equal(AdsManager.AdsVariant.Heavy, rig.Manager.CurrentVariant);

        rig.TakePosted();
        Assert.Equal(AdsManager.AdsVariant.Lite, rig.Manager.CurrentVariant);
        Assert.Contains("fallback", rig.Manager.CurrentVariantReason);
        Assert.Single(rig.Log.Messages(LogLevel.Warning), m => m.Contains("heavy stack is unavailable"));

        // The light stack serves from here on.
        Assert.True(rig.StepUntil(rig.Manager.HasAdsReward, 3f));
        int paid = 0;
        rig.Manager.ShowAdsReward(() => paid++);
        rig.Host.StepSeconds(AdCreative.MAX_CLIP_SECONDS + 1f);
        Assert.Equal(1, paid);
    }

    /// <summary>Holds every request until the test lets it fail.</summary>
    private sealed class HeldHandler : HttpMessageHandler
    {
        /// <summary>
        /// Continuations run asynchronously so that SetResult does not run the failing request
        /// inline on the test thread.
        /// </summary>
        public readonly TaskCompletionSource Release = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public int Sent;

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Interlocked.Increment(ref Sent);
            await Release.Task.WaitAsync(cancellationToken);
            throw new HttpRequestException("connection refused");
        }
    }

    [Fact]
    public void FramesRunOnWhileTheEndpointIsSilent()
    {
        using var rig = HeavyRig("http://127.0.0.1:9");
        rig.Log.Expect(LogLevel.Warning, "heavy stack is unavailable");
        var held = new HeldHandler();
        rig.Ads.HeavyFactory = s => new HeavyAdsAdapter(s, new HttpAdsNetwork(new Uri("http://127.0.0.1:9/"), () => rig.Ads.Screen, held));
        rig.Manager.Init();
        // Waits until the request is really open; otherwise the frames below could pass without a
        // silent endpoint being involved.
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref held.Sent) == 1, 10_000));
        long before = rig.Host.World.Time.FrameCount;
        rig.Host.StepSeconds(3f);
        // Three seconds at 60 frames a second make 180 frames.
        Assert.True(rig.Host.World.Time.FrameCount - before >= 180);
        Assert.Equal(AdsManager.AdsVariant.Heavy, rig.Manager.CurrentVariant);

        held.Release.SetResult();
        rig.TakePosted();
        Assert.Equal(AdsManager.AdsVariant.Lite, rig.Manager.CurrentVariant);
        // Still one request: a failed start goes straight to the light stack without trying the
        // heavy one again.
        Assert.Equal(1, Volatile.Read(ref held.Sent));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void FailedLoadsBackOffTwoFourEightSecondsUntilTheEndpointAnswers(int failures)
    {
        // The start answers; the next loads fail, then the endpoint recovers.
        using var endpoint = new Endpoint(n => n >= 1 && n <= failures ? 500 : 200);
        // An empty rewarded id leaves the interstitial as the only unit that loads, so the request
        // numbers stay predictable. It also causes the first of the two expected warnings.
        using var rig = HeavyRig(endpoint.Url, s => s.rewardedIdGooglePlay = "");
        rig.Log.Expect(LogLevel.Warning, "ad unit id is empty");
        rig.Log.Expect(LogLevel.Warning, "interstitial failed to load: HTTP 500");
        rig.Manager.Init();
        Assert.Equal(AdsManager.AdsVariant.Heavy, rig.Manager.CurrentVariant);
        var unit = ((HeavyAdsAdapter)rig.Manager._impl!).interstitial!;

        rig.TakePosted();
        Assert.True(rig.Log.Contains(LogLevel.Info, "[Ads] heavy network initialised (interstitial)"));
        // The first load waits one second after the start, and the extra 0.05 s makes sure that
        // moment has passed.
        rig.Host.StepSeconds(1.05f);
        Assert.True(unit._loading);

        var delays = new List<float>();
        for (int k = 1; k <= failures; k++)
        {
            rig.TakePosted();
            Assert.Equal(k, unit.retryAttemp);
            float delay = HeavyUnitAds.RetryDelay(k);
            delays.Add(delay);
            Assert.True(rig.Log.Contains(LogLevel.Info, "[Ads] interstitial load retry in " + delay + " s"));
            // Stops 0.2 s short of the retry and then goes 0.2 s beyond it. For k = 1 the delay is
            // 2 s, so nothing loads at 1.8 s and loading has begun at 2.2 s.
            rig.Host.StepSeconds(delay - 0.2f);
            Assert.False(unit._loading);
            // One start request plus k failed loads have been served so far.
            Assert.Equal(k + 1, endpoint.Served);
            rig.Host.StepSeconds(0.4f);
            Assert.True(unit._loading);
        }
        Assert.Equal(new[] { 2f, 4f, 8f }.Take(failures), delays);

        rig.TakePosted();
        Assert.True(rig.Manager.HasInterstitial());
        Assert.Equal(0, unit.retryAttemp);
        // With 3 failures the total is 5: the start, three answers with 500 and the load that
        // succeeded. That success also sets the attempt count back to 0, so a later failure would
        // begin again at 2 s.
        Assert.Equal(failures + 2, endpoint.Served);

        // What the endpoint sent is what the screen shows.
        rig.Host.StepSeconds(AdsManager.STARTUP_INTERSTITIAL_GRACE_SECONDS + rig.Settings.delayBetweenAds);
        rig.Manager.ShowAds();
        Assert.Equal("New paint", rig.Screen.Creative?.Title);
    }

    [Fact]
    public void AWatchedHeavyClipPaysOnceEvenWhenItClosesRightAfterTheReward()
    {
        using var endpoint = new Endpoint(_ => 200);
        using var rig = HeavyRig(endpoint.Url);
        rig.Manager.Init();
        rig.TakePosted();
        rig.Host.StepSeconds(1.05f);
        // This wait steps no frames, so readiness has to become visible without one.
        Assert.True(SpinWait.SpinUntil(() => rig.Manager.HasAdsReward(), 10_000));
        int paid = 0;
        rig.Manager.ShowAdsReward(() => paid++);
        Assert.Equal("Free fuel", rig.Screen.Creative?.Title);
        rig.Host.StepSeconds(AdCreative.MAX_CLIP_SECONDS + 0.5f);
        Assert.Equal(1, paid);
        // The extra 5 s would expose a second payment from the close that follows the reward.
        rig.Host.StepSeconds(5f);
        Assert.Equal(1, paid);
    }

    /// <summary>
    /// Numbers in place of objects, an unknown kind and an empty title are each dropped, while a
    /// duration of the wrong type does not cost the advert its place. The last row keeps an advert
    /// whose overlong title is cut and whose control character, decoded by the JSON parser, is
    /// removed from the text.
    /// </summary>
    [Theory]
    [InlineData("[1,2,3]", 0)]
    [InlineData("""[{"kind":"popup","title":"x"},{"kind":"rewarded","title":""},{"kind":"interstitial","title":"ok","durationSeconds":"long"}]""", 1)]
    [InlineData("""[{"kind":"interstitial","title":"0123456789012345678901234567890123456789012345678901234567890123456789","text":"a\u0007b"}]""", 1)]
    public void MalformedAdvertsAreSkippedAndTextsAreBounded(string json, int kept)
    {
        var list = HttpAdsNetwork.Parse(Encoding.UTF8.GetBytes(json));
        Assert.Equal(kept, list.Count);
        foreach (var e in list)
        {
            Assert.True(e.Creative.Title.Length <= HttpAdsNetwork.MAX_TITLE);
            Assert.DoesNotContain('\u0007', e.Creative.Text);
        }
    }
}
