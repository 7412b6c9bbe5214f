namespace Orvik.Platform.Engine;

/// <summary>
/// An engine service living in one world (physics, audio, tweens, networking), called at fixed points of
/// the frame: FrameStart, then per physics step PhysicsStep, then Update, AfterUpdate, FrameEnd.
/// </summary>
public abstract class WorldSystem : IDisposable
{
    protected WorldSystem(World world) => World = world;

    public World World { get; }

    /// <summary>Lower runs first within a phase.</summary>
    public virtual int Order => 0;

    /// <summary>Before anything else of the frame: input, network messages.</summary>
    public virtual void FrameStart() { }

    /// <summary>After the behaviours' physics steps: the simulation itself, then its trigger and collision callbacks.</summary>
    public virtual void PhysicsStep(float dt) { }

    /// <summary>After the frame's physics steps (also when there were none), before the frame's updates.</summary>
    public virtual void AfterPhysics() { }

    /// <summary>After the behaviours' frame updates.</summary>
    public virtual void Update() { }

    /// <summary>After the behaviours' after-updates, before drawing.</summary>
    public virtual void AfterUpdate() { }

    /// <summary>After drawing and the end-of-frame routines.</summary>
    public virtual void FrameEnd() { }

    public virtual void Dispose() { }
}
