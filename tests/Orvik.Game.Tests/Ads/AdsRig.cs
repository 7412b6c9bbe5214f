using Orvik.Game.Ads;
using Orvik.Platform.Application;
using Orvik.Platform.Engine;
using Orvik.Platform.Storage;
using Orvik.Tests.Shared;

namespace Orvik.Game.Tests.Ads;

/// <summary>A world with the ads put in as the game puts them, on a made-up machine and the shipped settings.</summary>
internal sealed class AdsRig : IDisposable
{
    public AdsRig(DeviceFacts? device = null, Action<AdsSettings>? configure = null)
    {
        Host = new HeadlessHost();
        Log = new TestLog(Host.World);
        Host.World.GetSystem<PrefsSystem>().Store = Store;
        Host.World.GetSystem<DeviceProperties>().Source = () => device ?? Desktop(16_000);
        Settings = AdsSettings.Shipped();
        configure?.Invoke(Settings);
        Resources.Register(AdsSettings.RESOURCE_NAME, Settings);
        AdsBootstrap.Register(Host.World);
    }

    public HeadlessHost Host { get; }
    public TestLog Log { get; }
    public MemoryPrefsStore Store { get; } = new();
    public AdsSettings Settings { get; }
    public AdsWorld Ads => Host.World.GetSystem<AdsWorld>();
    public AdsManager Manager => Ads.Manager!;
    public AdsDelayHost Dispatcher => Ads.DelayHost!;
    public AdScreen Screen => Ads.Screen;

    public static DeviceFacts Desktop(int memoryMb, bool is64 = true, string model = "ThinkStation P3", string maker = "LENOVO", string soc = "Intel(R) Core(TM) i7") =>
        new() { Brand = maker, Manufacturer = maker, Model = model, Device = "board", SocManufacturer = "GenuineIntel", SocModel = soc, MemoryMb = memoryMb, Is64BitOs = is64 };

    /// <summary>Frames until the condition holds, at most <paramref name="seconds"/> of game time.</summary>
    public bool StepUntil(Func<bool> condition, float seconds = 30f) => Host.RunUntil(condition, (int)(seconds * 60f));

    /// <summary>Waits, without stepping frames, for a network thread to post to the dispatcher; then runs the frame that takes it.</summary>
    public void TakePosted(int timeoutMs = 10_000)
    {
        Assert.True(SpinWait.SpinUntil(() => Dispatcher.Pending > 0, timeoutMs), "nothing was posted to the dispatcher");
        Host.Step();
    }

    public void Dispose()
    {
        try { Log.Verify(); }
        finally { Host.Dispose(); }
    }
}

/// <summary>A stack that counts what it is asked and answers when the test says.</summary>
internal sealed class FakeAds : IAds
{
    public bool InterstitialReady = true;
    public bool RewardedReady = true;
    public bool ThrowOnInitialize;
    public int Initialized, InterstitialsShown, RewardedShown;
    public Action<AdShowResult>? PendingResult;
    public Action? PendingReward;

    public void Initialize()
    {
        if (ThrowOnInitialize) throw new InvalidOperationException("not on this machine");
        Initialized++;
    }

    public bool IsInterstitialReady() => InterstitialReady;

    public void ShowInterstitial(Action<AdShowResult> onResult)
    {
        InterstitialsShown++;
        PendingResult = onResult;
    }

    public bool IsRewardedReady() => RewardedReady;

    public void ShowRewarded(Action onReward)
    {
        RewardedShown++;
        PendingReward = onReward;
    }

    public void OnConsentUpdated(bool personalized) { }
}
