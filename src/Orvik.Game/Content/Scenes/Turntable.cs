using Orvik.Platform.Engine;

namespace Orvik.Game.Content.Scenes;

/// <summary>Turns its object about the vertical axis at a steady rate (the menu's showroom disc).</summary>
public class Turntable : Behaviour
{
    /// <summary>Degrees per second; negative turns the other way.</summary>
    public float degreesPerSecond = 14f;

    protected override void OnUpdate() =>
        Transform.LocalRotation = MathUtil.Euler(0f, MathUtil.Repeat360(Transform.LocalEulerAngles.Y + degreesPerSecond * Time.DeltaTime), 0f);
}
