using System.Numerics;
using Orvik.Platform.Engine;

namespace Orvik.Game.UI;

/// <summary>A short text that rises and fades out, then removes itself.</summary>
public class FloatingMessages : TimedMessage
{
    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        if (rect != null) rect.AnchoredPosition += new Vector2(0f, dt * speed);
        else Transform.LocalPosition += new Vector3(0f, dt * speed, 0f);
        alpha -= dt;
        if (text != null) text.Color = new Color(1f, 1f, 1f, MathF.Max(0f, alpha));
    }
}
