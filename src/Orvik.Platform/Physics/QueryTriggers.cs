namespace Orvik.Platform.Physics;

/// <summary>Whether a query reports trigger volumes.</summary>
public enum QueryTriggers
{
    Include = 0,
    Ignore = 1,
}
