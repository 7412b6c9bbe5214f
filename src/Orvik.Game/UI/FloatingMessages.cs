using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.UI;

/// <summary>A short text that rises and fades out, then removes itself.</summary>
public class FloatingMessages : Behaviour
{
    public float speed = 100f;
    public float lifeTime = 2f;
    public float alpha = 1f;

    private RectTransform? rect;
    private Text? text;

    protected override void OnStart()
    {
        rect = GetComponent<RectTransform>();
        text = GetComponent<Text>() ?? GetComponentInChildren<Text>();
        if (rect != null) rect.AnchoredPosition = Vector2.Zero;
        else Transform.LocalPosition = Vector3.Zero;
        Invoke(() => SceneObject.Destroy(SceneObject), lifeTime);
    }

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        if (rect != null) rect.AnchoredPosition += new Vector2(0f, dt * speed);
        else Transform.LocalPosition += new Vector3(0f, dt * speed, 0f);
        alpha -= dt;
        if (text != null) text.Color = new Color(1f, 1f, 1f, MathF.Max(0f, alpha));
    }
}
