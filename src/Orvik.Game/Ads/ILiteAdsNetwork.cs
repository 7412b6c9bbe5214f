namespace Orvik.Game.Ads;

/// <summary>How a shown advert of the light network ended.</summary>
public enum ShowCompletionState
{
    SKIPPED,
    COMPLETED,
    UNKNOWN,
}

/// <summary>The light ad network: initialise, load a placement, show it; its notices go to a listener, from any thread.</summary>
public interface ILiteAdsNetwork
{
    bool IsInitialized { get; }

    void Initialize(string gameId, bool testMode, ILiteAdsListener listener);

    void Load(string placement, ILiteAdsListener listener);

    void Show(string placement, ILiteAdsListener listener);
}

public interface ILiteAdsListener
{
    void OnInitializationComplete();

    void OnInitializationFailed(string error, string message);

    void OnAdLoaded(string placement);

    void OnAdFailedToLoad(string placement, string error, string message);

    void OnShowStart(string placement);

    void OnShowClick(string placement);

    void OnShowComplete(string placement, ShowCompletionState state);

    void OnShowFailure(string placement, string error, string message);
}
