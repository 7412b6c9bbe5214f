namespace Orvik.Platform.Physics;

/// <summary>Receives every contact of one rigid body after each step (vehicles use it for impacts and scrapes).</summary>
internal interface IContactListener
{
    void OnContact(in ContactReport report);
}
