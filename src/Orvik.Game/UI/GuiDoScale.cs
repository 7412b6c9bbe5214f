using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.Tweening;

namespace Orvik.Game.UI;

/// <summary>A pulsing picture: grows by <see cref="scale"/> over a second and back, for ever.</summary>
public class GuiDoScale : Behaviour
{
    public Vector3 scale = new(1.15f, 1.15f, 1f);

    private Tween? pulse;

    protected override void OnStart()
    {
        var t = Transform;
        pulse = Tweens.ScaleTo(t, t.LocalScale * scale, 1f).SetLoops(-1, LoopType.Yoyo).SetUnscaled();
    }

    public void Pause() => Tweens.Pause(Transform);

    protected override void OnDestroy() => pulse?.Kill();
}
