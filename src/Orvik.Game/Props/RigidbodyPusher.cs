/*
 * Turns a push along one of the object's own axes into a world-space force: the public methods
 * hand Push a unit axis and a size, and Push rotates the axis with the object.
 */
using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.Physics;

namespace Orvik.Game.Props;

/// <summary>Pushes the body on its object along one of the body's own axes (bound to buttons and zones).</summary>
public sealed class RigidbodyPusher : Behaviour
{
    private Rigidbody? body;

    private void Push(Vector3 localAxis, float velocity)
    {
        body ??= GetComponent<Rigidbody>();
        if (body == null)
        {
            Log.Warning(Name + " : no rigid body to push.");
            return;
        }
        // Despite its name, velocity is the size of a force: PushableProp multiplies by mass and
        // divides by the physics step first.
        body.AddForce(Vector3.Transform(localAxis, Transform.Rotation) * velocity);
    }

    public void PushUp(float velocity) => Push(Vector3.UnitY, velocity);

    public void PushDown(float velocity) => Push(-Vector3.UnitY, velocity);

    public void PushForward(float velocity) => Push(Vector3.UnitZ, velocity);

    public void PushBackward(float velocity) => Push(-Vector3.UnitZ, velocity);

    public void PushRight(float velocity) => Push(Vector3.UnitX, velocity);

    public void PushLeft(float velocity) => Push(-Vector3.UnitX, velocity);
}
