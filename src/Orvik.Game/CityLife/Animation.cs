using System.Numerics;
using Orvik.Platform.Engine;

namespace Orvik.Game.CityLife;

/// <summary>Plays one named clip at a time on its object, from the pose it had when the clip started.</summary>
public sealed class Animation : Behaviour
{
    public List<AnimationClip> clips = new();

    private AnimationClip? playing;
    private float time;
    private Vector3 restPosition;
    private Vector3 restEuler;
    private bool rest;

    public string? Playing => playing?.Name;

    /// <summary>Starts the named clip from its beginning and stops any other; an unknown name stops all.</summary>
    public void Play(string name)
    {
        Stop();
        playing = clips.Find(c => c.Name == name);
        if (playing == null)
        {
            Log.Warning(Name + " : no animation clip named " + name + ".");
            return;
        }
        restPosition = Transform.LocalPosition;
        restEuler = Transform.LocalEulerAngles;
        rest = true;
        time = 0f;
    }

    public void Stop()
    {
        if (playing != null && rest) Pose(restPosition, restEuler);
        playing = null;
    }

    protected override void OnUpdate()
    {
        if (playing == null) return;
        time += Time.DeltaTime;
        var (offset, euler) = playing.Sample(time);
        Pose(restPosition + offset, restEuler + euler);
    }

    private void Pose(Vector3 position, Vector3 euler)
    {
        Transform.LocalPosition = position;
        Transform.LocalEulerAngles = euler;
    }
}
