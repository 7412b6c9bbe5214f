using Orvik.Platform.Engine;

namespace Orvik.Game.Freeride;

/// <summary>Places on a car where people go: the passenger's seat and where the driver steps out.</summary>
public class SpawnPlacesHolder : Behaviour
{
    public Transform? girlSitPlace;
    public Transform? playerFPSPlace;
}
