using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.UI;

/// <summary>A text that starts where its parent is, changes every frame and removes itself after <see cref="lifeTime"/>.</summary>
public abstract class TimedMessage : Behaviour
{
    public float speed = 100f;
    public float lifeTime = 2f;
    public float alpha = 1f;

    protected RectTransform? rect;
    protected Text? text;

    protected override void OnStart()
    {
        rect = GetComponent<RectTransform>();
        text = GetComponent<Text>() ?? GetComponentInChildren<Text>();
        if (rect != null) rect.AnchoredPosition = Vector2.Zero;
        else Transform.LocalPosition = Vector3.Zero;
        Invoke(() => SceneObject.Destroy(SceneObject), lifeTime);
    }
}
