using Orvik.Platform.Engine;

namespace Orvik.Game.CityLife;

/// <summary>Lets scene events set the stage of, and fire triggers on, the <see cref="Animator"/> on the same object.</summary>
public sealed class AnimatorController : Behaviour
{
    public string animationTag = "stage";

    public void SetStage(int number) => GetComponent<Animator>()?.SetInteger(animationTag, number);

    public void InvokeTrigger(string name) => GetComponent<Animator>()?.SetTrigger(name);
}
