namespace Orvik.Platform.Physics;

/// <summary>
/// Code that acts on bodies inside the physics step, after all behaviours wrote their inputs: just before
/// the simulation advances, and just after transforms were written back.
/// </summary>
internal interface IPhysicsController
{
    void BeforeSimulate(float dt);

    void AfterSimulate(float dt);
}
