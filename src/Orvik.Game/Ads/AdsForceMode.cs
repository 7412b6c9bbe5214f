namespace Orvik.Game.Ads;

/// <summary>Overrides the automatic choice of ad stack.</summary>
public enum AdsForceMode
{
    Auto = 0,
    ForceLite = 1,
    ForceHeavy = 2,
}
