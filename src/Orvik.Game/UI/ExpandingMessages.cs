using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.UI;

/// <summary>A short text that grows and fades out, then removes itself.</summary>
public class ExpandingMessages : Behaviour
{
    public float speed = 100f;
    public float lifeTime = 2f;
    public Color color = Color.White;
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
        Transform.LocalScale += new Vector3(dt * speed);
        alpha -= dt * 0.5f;
        if (text != null) text.Color = new Color(color.R, color.G, color.B, MathF.Max(0f, alpha));
    }
}
