namespace Orvik.Game.Ads;

/// <summary>The store a build is for.</summary>
public enum Market
{
    GooglePlay = 0,
    Amazon = 1,
    AppStore = 2,
}
