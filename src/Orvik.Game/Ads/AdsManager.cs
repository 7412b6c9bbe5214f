/*
 * Holds the run's ad stack behind IAds and turns requests for adverts into calls on it.
 * CreateManager puts the component into the world and OnCreate registers it in AdsWorld, where
 * Instance finds it. Init, called directly or by the first show request, runs SelectStack, which
 * starts a stack, fills _impl and tells the OnVariantResolved listeners. ShowInterstitial then
 * applies its checks in order and marks an advert in flight until OnInterstitialResult comes back,
 * while OnUpdate runs the cooldown down. When a started heavy stack reports failure later,
 * OnHeavyUnavailable swaps in the light one.
 */
using System.Globalization;
using Orvik.Platform.Application;
using Orvik.Platform.Engine;
using Orvik.Platform.Storage;

namespace Orvik.Game.Ads;

/// <summary>
/// The single entry point for adverts. Chooses the light or the heavy stack once per run, from the settings and
/// what the machine is, and paces interstitials: none in the first seconds after start, one at a time, and a
/// cooldown after each one shown. Rewarded videos are the player's own request and skip the pacing.
/// </summary>
public sealed class AdsManager : Behaviour
{
    /// <summary>
    /// Disabled speaks of interstitials only: a light or heavy stack still sits in _impl and serves
    /// rewarded videos.
    /// </summary>
    public enum AdsVariant
    {
        Unknown = 0,
        Lite = 1,
        Heavy = 2,
        Disabled = 3,
    }

    public const float STARTUP_INTERSTITIAL_GRACE_SECONDS = 20f;
    public const string OBJECT_NAME = "AdsManager";

    /// <summary>The player's choice: 1 turns interstitials off (rewarded videos stay, the player asks for those).</summary>
    public const string INTERSTITIALS_OFF_PREF = "ads_interstitials_off";

    public const string LITE_NETWORK_NAME = "House";
    public const string HEAVY_NETWORK_NAME = "Ad endpoint";

    public static AdsManager? Instance => AdsWorld.Find?.Manager is { IsDestroyed: false } m ? m : null;

    public static AdsSettings? Settings => AdsSettings.Instance;

    /// <summary>
    /// The listeners live in AdsWorld, so subscribing throws when no world is running. A listener
    /// added after the choice is not told of it and has to read CurrentVariant.
    /// </summary>
    public static event Action<AdsVariant, string>? OnVariantResolved
    {
        add => Ads.VariantResolved += value;
        remove => Ads.VariantResolved -= value;
    }

    private static AdsWorld Ads => AdsWorld.Find ?? throw new InvalidOperationException("No world is running.");

    /// <summary>
    /// Shows Disabled while the player has interstitials off; stackVariant keeps Lite or Heavy
    /// underneath, so the toggle can restore it.
    /// </summary>
    public AdsVariant CurrentVariant { get; private set; } = AdsVariant.Unknown;

    public string CurrentVariantReason { get; private set; } = "";

    internal IAds? _impl;
    /// <summary>
    /// Seconds left before another interstitial is allowed; 0 means none to wait for.
    /// </summary>
    internal float _interstitialCooldown;
    internal bool _initialized;
    /// <summary>
    /// Set by the first low-memory warning, and no method here clears it: from then on both kinds
    /// of advert are refused and the cooldown stands still.
    /// </summary>
    internal bool _lowMemoryMode;
    internal bool _updateLoopInitialized;
    /// <summary>
    /// True from the call into the stack until its result arrives, so a stack must report each
    /// attempt, failed ones too, or later interstitials stay refused.
    /// </summary>
    internal bool _interstitialInFlight;
    internal float _startupTimeRealtime;

    private AdsSettings? settings;

    /// <summary>The stack's own variant, which stands whether or not the player turned interstitials off.</summary>
    private AdsVariant stackVariant = AdsVariant.Unknown;

    /// <summary>The manager, made when there is none.</summary>
    public static AdsManager CreateManager()
    {
        if (Instance is { } existing) return existing;
        var obj = new SceneObject(OBJECT_NAME);
        return obj.AddComponent<AdsManager>();
    }

    protected override void OnCreate()
    {
        var ads = World.GetSystem<AdsWorld>();
        // A second manager removes its whole scene object and leaves the registered one in place,
        // so pacing state exists once.
        if (ads.Manager is { IsDestroyed: false } other && other != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        ads.Manager = this;
        World.KeepAcrossLoads(SceneObject);
        _startupTimeRealtime = Time.RealTime;
    }

    /// <summary>
    /// Paired with OnDisable, so a disabled or destroyed manager is no longer reached through
    /// AppControl's event.
    /// </summary>
    protected override void OnEnable() => AppControl.LowMemory += OnLowMemory;

    protected override void OnDisable() => AppControl.LowMemory -= OnLowMemory;

    protected override void OnDestroy()
    {
        var ads = World.GetSystem<AdsWorld>();
        // The check matters when a duplicate is destroyed: it must not clear the entry of the
        // manager that stays.
        if (ads.Manager == this) ads.Manager = null;
    }

    private void OnLowMemory()
    {
        Log.Info("[LowMemory] Warning received");
        _lowMemoryMode = true;
    }

    public bool LowMemoryMode => _lowMemoryMode;

    public bool InterstitialInFlight => _interstitialInFlight;

    public float InterstitialCooldown => _interstitialCooldown;

    /// <summary>The player turned interstitials off in the settings.</summary>
    public static bool InterstitialsOff => Prefs.GetInt(INTERSTITIALS_OFF_PREF, 0) == 1;

    /// <summary>The settings toggle: stored at once, and the variant follows (rewarded videos stay either way).</summary>
    public static void SetInterstitialsOff(bool off)
    {
        // Written before the manager is looked at, so a choice made before Init is still found by
        // SelectStack.
        Prefs.SetInt(INTERSTITIALS_OFF_PREF, off ? 1 : 0);
        var m = Instance;
        if (m == null || !m._initialized) return;
        bool disabled = m.CurrentVariant == AdsVariant.Disabled;
        if (off == disabled) return;
        const string because = "interstitials off in the settings; ";
        if (off)
        {
            m.CurrentVariant = AdsVariant.Disabled;
            m.CurrentVariantReason = because + m.CurrentVariantReason;
        }
        else
        {
            m.CurrentVariant = m.stackVariant;
            // Takes off the prefix added when interstitials were turned off. SelectStack and
            // OnHeavyUnavailable write the same text, and all of them must match exactly or the
            // prefix stays in the reason.
            if (m.CurrentVariantReason.StartsWith(because, StringComparison.Ordinal)) m.CurrentVariantReason = m.CurrentVariantReason[because.Length..];
        }
        m.RaiseResolved(m.CurrentVariant, m.CurrentVariantReason);
    }

    // ---- choosing the stack

    public void Init()
    {
        if (_initialized) return;
        settings = Settings;
        SelectStack(settings ?? new AdsSettings());
        _updateLoopInitialized = true;
        // The first interstitial waits a full cooldown too. With the default 30 s, a first request
        // 25 s after start runs Init, passes the 20 s grace and is still refused; one at 55 s gets
        // through to the stack.
        _interstitialCooldown = CooldownSeconds;
    }

    /// <summary>
    /// Zero when there is no settings asset or its delay is not positive; the pattern covers the
    /// null case as well.
    /// </summary>
    private float CooldownSeconds => settings is { delayBetweenAds: > 0f } s ? s.delayBetweenAds : 0f;

    private void SelectStack(AdsSettings s)
    {
        AdsVariant variant;
        string reason;
        // The App Store market goes straight to the heavy stack; forceMode and the device checks
        // count only for the other markets.
        if (s.market == Market.AppStore)
        {
            TryHeavy(s, "forced (AppStore)", "[AdsManager] heavy stack is unavailable on the App Store, using the light stack: ", out variant, out reason);
        }
        else
        {
            bool lowRamFlag = DeviceProfile.IsAndroidLowRamFlag();
            bool os32 = DeviceProfile.IsAndroidOS32Bit();
            bool lowMemory = DeviceProfile.IsLowRamDeviceMb(s.heavyRamThresholdMb);
            bool go = DeviceProfile.IsAndroidGoHeuristic();
            bool blocked = DeviceProfile.IsBlocklistedForHeavy(s, out string? match);
            bool forcedLite = s.forceMode == AdsForceMode.ForceLite;
            // Under Auto any one of these signs is enough for the light stack. ForceHeavy skips
            // them all, the blocklist included.
            bool autoLite = s.forceMode == AdsForceMode.Auto &&
                            (lowRamFlag || os32 || lowMemory || (s.preferLiteOnGoHeuristic && go) || blocked);
            if (forcedLite || autoLite)
            {
                // Several signs can hold at once and the first in this order is named: a
                // blocklisted device with a 32 bit OS reports the blocklist. The Go heuristic
                // comes last, so it is named only when nothing else decided.
                reason = forcedLite ? "forced"
                    : blocked ? "blocklist (" + match + ")"
                    : os32 ? "32 bit OS"
                    : lowRamFlag ? "low-RAM flag"
                    : lowMemory ? string.Format(CultureInfo.InvariantCulture, "RAM<{0}MB", s.heavyRamThresholdMb)
                    : go ? "Go-heuristic"
                    : "auto";
                variant = AdsVariant.Lite;
                _impl = MakeLite(s);
                // Set before the stack starts, so code that runs during its Initialize already
                // sees Lite and not Unknown.
                CurrentVariant = variant;
                CurrentVariantReason = reason;
                StartStack(_impl);
            }
            else
            {
                TryHeavy(s, s.forceMode == AdsForceMode.ForceHeavy ? "forced" : "auto",
                    "[AdsManager] heavy stack is unavailable, using the light stack: ", out variant, out reason);
            }
        }

        // Taken before the player's choice is applied, because below this point variant may turn
        // into Disabled.
        stackVariant = variant;
        if (InterstitialsOff)
        {
            variant = AdsVariant.Disabled;
            reason = "interstitials off in the settings; " + reason;
        }
        CurrentVariant = variant;
        CurrentVariantReason = reason;
        _initialized = true;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[Ads] Variant = {0} ({1})\nDevice: {2}", variant, reason, DeviceProfile.GetBuildInfo()));
        RaiseResolved(variant, reason);
    }

    private bool TryHeavy(AdsSettings s, string heavyReason, string warning, out AdsVariant variant, out string reason)
    {
        // _impl is assigned only after Initialize returns, so a heavy stack that throws never
        // becomes the current one. A throwing factory ends in the same fallback.
        try
        {
            var heavy = (World.GetSystem<AdsWorld>().HeavyFactory ?? (x => new HeavyAdsAdapter(x)))(s);
            heavy.Initialize();
            _impl = heavy;
            if (heavy is ILateFailingAds late) late.Unavailable += OnHeavyUnavailable;
            variant = AdsVariant.Heavy;
            reason = heavyReason;
            return true;
        }
        catch (Exception e)
        {
            // A desktop without an ad endpoint has no heavy network by design: news, not a fault.
            if (e is HeavyNetworkMissingException) Log.Info(warning + e.Message);
            else Log.Warning(warning + e.Message);
            // FallBack writes CurrentVariantReason, which is read back below as this method's
            // result.
            FallBack(s);
            variant = AdsVariant.Lite;
            reason = CurrentVariantReason;
            return false;
        }
    }

    /// <summary>
    /// StartStack logs a failed start without throwing, so _impl is set even then, and its
    /// readiness answers decide whether anything is shown.
    /// </summary>
    private void FallBack(AdsSettings s)
    {
        CurrentVariant = stackVariant = AdsVariant.Lite;
        CurrentVariantReason = "fallback: heavy network unavailable";
        _impl = MakeLite(s);
        StartStack(_impl);
    }

    /// <summary>The heavy stack's endpoint did not answer its start: the rest of the run uses the light stack.</summary>
    private void OnHeavyUnavailable(string why)
    {
        // Unsubscribing and replacing _impl make the switch happen once.
        if (_impl is not ILateFailingAds late) return;
        late.Unavailable -= OnHeavyUnavailable;
        Log.Warning("[AdsManager] heavy stack is unavailable, using the light stack: " + why);
        // Remembered first, because FallBack overwrites CurrentVariant with Lite and the player's
        // choice would be lost.
        bool off = CurrentVariant == AdsVariant.Disabled;
        FallBack(settings ?? new AdsSettings());
        if (off)
        {
            CurrentVariant = AdsVariant.Disabled;
            CurrentVariantReason = "interstitials off in the settings; " + CurrentVariantReason;
        }
        // An advert pending on the dropped stack may never report back, and the flag would then
        // block the light stack's interstitials.
        _interstitialInFlight = false;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[Ads] Variant = {0} ({1})", CurrentVariant, CurrentVariantReason));
        RaiseResolved(CurrentVariant, CurrentVariantReason);
    }

    private IAds MakeLite(AdsSettings s) => (World.GetSystem<AdsWorld>().LiteFactory ?? (x => new LiteAdsAdapter(x)))(s);

    private static void StartStack(IAds stack)
    {
        try { stack.Initialize(); }
        catch (Exception e) { Log.Warning("[AdsManager] light stack did not start: " + e.Message); }
    }

    private void RaiseResolved(AdsVariant variant, string reason)
    {
        var listeners = World.GetSystem<AdsWorld>().VariantResolved;
        if (listeners == null) return;
        // Calls the listeners one by one, so one that throws does not keep the rest from hearing
        // the result.
        foreach (Action<AdsVariant, string> l in listeners.GetInvocationList())
        {
            try { l(variant, reason); }
            catch (Exception e) { Log.Warning("[AdsManager] variant listener failed: " + e.Message); }
        }
    }

    // ---- every frame

    protected override void OnUpdate()
    {
        // Unscaled time keeps the cooldown running while the game is paused or slowed through its
        // time scale.
        if (_updateLoopInitialized && !_lowMemoryMode && _interstitialCooldown > 0f)
            _interstitialCooldown = MathF.Max(0f, _interstitialCooldown - Time.UnscaledDeltaTime);
    }

    // ---- interstitials

    public void ShowAds() => ShowInterstitial();

    /// <summary>
    /// The checks run from the player's choice to the stack's readiness, and the first that fails
    /// ends the request with a log line; low memory ends it silently. Nothing is queued, so the
    /// caller has to ask again.
    /// </summary>
    public void ShowInterstitial()
    {
        if (!_initialized) Init();
        if (_lowMemoryMode) return;
        if (CurrentVariant == AdsVariant.Disabled || InterstitialsOff)
            Log.Info("[AdsManager] interstitials are off in the settings");
        else if (_interstitialInFlight)
            Log.Info("[AdsManager] interstitial already in flight");
        else if (Time.RealTime - _startupTimeRealtime < STARTUP_INTERSTITIAL_GRACE_SECONDS)
            Log.Info("[AdsManager] startup grace period active");
        else if (!_initialized || _interstitialCooldown > 0f)
            Log.Info("[AdsManager] cooldown " + _interstitialCooldown.ToString(CultureInfo.InvariantCulture) + " sec");
        else if (_impl == null)
            Log.Warning("[AdsManager] ad implementation is not initialized");
        else if (_impl.IsInterstitialReady())
        {
            // Raised before the call, since a stack may report its result from inside
            // ShowInterstitial; set afterwards, it would stay true with no result left to clear
            // it.
            _interstitialInFlight = true;
            _impl.ShowInterstitial(OnInterstitialResult);
        }
        else
            Log.Info("[AdsManager] interstitial is not ready");
    }

    private void OnInterstitialResult(AdShowResult result)
    {
        _interstitialInFlight = false;
        Log.Info("[AdsManager] result == " + result);
        // Other results leave the cooldown at zero, so the next request may try again at once.
        if (result == AdShowResult.ShownAndClosed) _interstitialCooldown = CooldownSeconds;
    }

    // ---- rewarded videos

    public void ShowAdsReward(Action onReward)
    {
        // Neither Disabled, the grace period, the cooldown nor an interstitial in flight is looked
        // at here. When the request is turned down, onReward is not called.
        if (!_initialized) Init();
        if (_lowMemoryMode) return;
        if (_impl == null)
        {
            Log.Warning("[AdsManager] rewarded requested but ad implementation is not initialized");
            return;
        }
        _impl.ShowRewarded(onReward);
    }

    /// <summary>
    /// Does not call Init, so the answer is false until a stack has been chosen.
    /// </summary>
    public bool HasAdsReward() => !_lowMemoryMode && _impl != null && _impl.IsRewardedReady();

    /// <summary>
    /// Tells only whether the stack has an advert; the player's choice and the pacing are checked
    /// in ShowInterstitial.
    /// </summary>
    public bool HasInterstitial() => !_lowMemoryMode && _impl != null && _impl.IsInterstitialReady();

    // ---- links and labels

    public void ShowMoreGames()
    {
        // Reads the asset anew and not the settings field, so the link works before Init.
        var s = Settings;
        if (s == null) return;
        string url = s.market switch
        {
            Market.GooglePlay => s.pubLinkGP,
            Market.Amazon => s.pubLinkAmazon,
            Market.AppStore => s.pubLinkAppStore,
            _ => "",
        };
        if (s.market is Market.GooglePlay or Market.Amazon or Market.AppStore) AppControl.OpenUrl(url);
    }

    public string GetVariantLabel(bool verbose)
    {
        string label = CurrentVariant switch
        {
            AdsVariant.Lite => "Lite (" + LITE_NETWORK_NAME + ")",
            AdsVariant.Heavy => "Heavy (" + HEAVY_NETWORK_NAME + ")",
            AdsVariant.Disabled => "Disabled",
            _ => "Unknown",
        };
        // For example "Disabled — interstitials off in the settings; RAM<3500MB" for a light stack
        // chosen by memory.
        if (verbose && !string.IsNullOrEmpty(CurrentVariantReason)) label += " — " + CurrentVariantReason;
        return label;
    }
}
