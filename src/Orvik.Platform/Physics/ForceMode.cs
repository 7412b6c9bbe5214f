namespace Orvik.Platform.Physics;

/// <summary>How an added force is interpreted.</summary>
public enum ForceMode
{
    /// <summary>Newtons, spread over the next physics step.</summary>
    Force = 0,

    /// <summary>Metres per second squared, whatever the mass, spread over the next physics step.</summary>
    Acceleration = 1,

    /// <summary>Newton-seconds, applied at once.</summary>
    Impulse = 2,

    /// <summary>Metres per second, whatever the mass, applied at once.</summary>
    VelocityChange = 3,
}
