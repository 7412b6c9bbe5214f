using Orvik.Platform.Engine;

namespace Orvik.Game.Ads;

/// <summary>Switches its object off in builds for a market it does not belong to.</summary>
public sealed class MarketObject : Behaviour
{
    public List<Market> markets = new() { Market.GooglePlay };

    protected override void OnEnable()
    {
        var s = AdsSettings.Instance;
        if (s != null && !markets.Contains(s.market)) SceneObject.SetActive(false);
    }
}
