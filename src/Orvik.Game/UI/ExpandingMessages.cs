using System.Numerics;
using Orvik.Platform.Engine;

namespace Orvik.Game.UI;

/// <summary>A short text that grows and fades out, then removes itself.</summary>
public class ExpandingMessages : TimedMessage
{
    public Color color = Color.White;

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        Transform.LocalScale += new Vector3(dt * speed);
        alpha -= dt * 0.5f;
        if (text != null) text.Color = new Color(color.R, color.G, color.B, MathF.Max(0f, alpha));
    }
}
