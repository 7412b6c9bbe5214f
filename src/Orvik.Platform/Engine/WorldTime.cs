namespace Orvik.Platform.Engine;

/// <summary>The clocks of one world. Hosts advance them; nothing here reads the system clock.</summary>
public sealed class WorldTime
{
    private float timeScale = 1f;

    /// <summary>Scaled length of the current frame; inside a physics step, the step length.</summary>
    public float DeltaTime => InPhysicsStep ? PhysicsStep : FrameDelta;

    public float FrameDelta { get; internal set; }

    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Scaled time since start; inside a physics step, the physics time.</summary>
    public double GameTime => InPhysicsStep ? PhysicsTime : FrameTime;

    public double FrameTime { get; internal set; }

    public double PhysicsTime { get; internal set; }

    /// <summary>Unscaled time since start, advancing also while paused.</summary>
    public double RealTime { get; internal set; }

    public double LevelLoadTime { get; internal set; }

    public float TimeSinceLevelLoad => (float)(FrameTime - LevelLoadTime);

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Length of one physics step in game seconds.</summary>
    public float PhysicsStep { get; set; } = 0.02f;

    /// <summary>Longest frame the simulation takes in one go; longer frames slow the game down instead of piling up steps.</summary>
    public float MaximumDeltaTime { get; set; } = 0.25f;

    /// <summary>How far game time is between the last physics step and the next, 0..1; drawing blends poses by it.</summary>
    public float PhysicsInterpolation { get; internal set; }

    public long FrameCount { get; internal set; }

    public long PhysicsStepCount { get; internal set; }

    public bool InPhysicsStep { get; internal set; }
}
