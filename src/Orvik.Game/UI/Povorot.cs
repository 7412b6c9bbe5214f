using Orvik.Platform.Engine;

namespace Orvik.Game.UI;

/// <summary>Blinks a target object: shown for <see cref="speed"/> seconds, hidden as long, starting shown.</summary>
public class Povorot : Behaviour
{
    public float speed = 0.5f;
    public SceneObject? target;

    private float timer;

    protected override void OnEnable()
    {
        target?.SetActive(true);
        timer = speed;
    }

    protected override void OnUpdate()
    {
        if (target == null) return;
        timer -= Time.DeltaTime;
        if (timer > 0f) return;
        timer += speed;
        if (timer <= 0f) timer = speed; // a frame longer than a whole period
        target.SetActive(!target.ActiveSelf);
    }
}
