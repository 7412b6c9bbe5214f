using Orvik.Platform.Engine;

namespace Orvik.Game.CityLife;

/// <summary>Lets scene events play a clip of the <see cref="Animation"/> on the same object.</summary>
public sealed class AnimationController : Behaviour
{
    public void PlayAnimation(string name) => GetComponent<Animation>()?.Play(name);
}
