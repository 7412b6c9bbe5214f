/*
 * Sends the help event, then runs a dance that a delayed callback ends after dancingTime.
 */
using Orvik.Game.Freeride;
using Orvik.Platform.Engine;

namespace Orvik.Game.Props;

/// <summary>The street dancers: asked for help, they dance for <see cref="dancingTime"/> seconds.</summary>
public sealed class BrakersController : Behaviour
{
    public float dancingTime = 10f;
    public BoundEvent onBrakersStartDancing = new();
    public BoundEvent onBrakersStopDancing = new();

    public bool IsDancing { get; private set; }

    public void OnBrakersActivated()
    {
        FreerideServices.SendEvent("BRAKERS_HELP");
        // Set before the event fires, so start listeners already read true; the callback likewise
        // clears it before stop listeners run.
        IsDancing = true;
        onBrakersStartDancing.Invoke();
        Invoke(() =>
        {
            IsDancing = false;
            onBrakersStopDancing.Invoke();
        }, dancingTime);
    }
}
