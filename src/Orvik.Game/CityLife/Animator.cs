using Orvik.Platform.Engine;

namespace Orvik.Game.CityLife;

/// <summary>
/// Parameters that drive an object's motion: whole numbers, floats and triggers by name. The integer
/// <see cref="stateParameter"/> picks which of <see cref="states"/> plays; a trigger plays the clip of its name once,
/// then the state clip returns. Floats are for whoever reads them (a walk's pace).
/// </summary>
public sealed class Animator : Behaviour
{
    public string stateParameter = "state";
    public List<AnimationClip> states = new();
    public List<AnimationClip> triggered = new();

    private readonly Dictionary<string, int> ints = new();
    private readonly Dictionary<string, float> floats = new();
    private Animation? animation;
    private AnimationClip? once;
    private float onceTime;
    private int shownState = -1;

    public int GetInteger(string name) => ints.GetValueOrDefault(name);

    public float GetFloat(string name) => floats.GetValueOrDefault(name);

    public void SetInteger(string name, int value) => ints[name] = value;

    public void SetFloat(string name, float value) => floats[name] = value;

    /// <summary>Plays the triggered clip of this name once; an unknown name is logged and ignored.</summary>
    public void SetTrigger(string name)
    {
        var clip = triggered.Find(c => c.Name == name);
        if (clip == null)
        {
            Log.Warning(Name + " : no triggered clip named " + name + ".");
            return;
        }
        once = clip;
        onceTime = 0f;
        Show(clip);
    }

    /// <summary>The clip playing now.</summary>
    public string? Current => animation?.Playing;

    protected override void OnStart() => animation = SceneObject.GetOrAddComponent<Animation>();

    protected override void OnUpdate()
    {
        if (animation == null) return;
        if (once != null)
        {
            onceTime += Time.DeltaTime;
            if (onceTime < once.Length) return;
            once = null;
            shownState = -1;
        }
        int state = GetInteger(stateParameter);
        if (state == shownState || states.Count == 0) return;
        shownState = state;
        Show(states[Math.Clamp(state, 0, states.Count - 1)]);
    }

    private void Show(AnimationClip clip)
    {
        if (animation == null) return;
        if (!animation.clips.Contains(clip)) animation.clips.Add(clip);
        animation.Play(clip.Name);
    }
}
