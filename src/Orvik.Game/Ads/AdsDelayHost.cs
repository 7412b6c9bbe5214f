using System.Collections;
using System.Collections.Concurrent;
using Orvik.Platform.Engine;

namespace Orvik.Game.Ads;

/// <summary>
/// The ads' dispatcher onto the main thread: the networks' notices post work here from any thread, and every
/// frame it runs what was posted, in order. Exists once for the whole run, kept across scene loads.
/// </summary>
public sealed class AdsDelayHost : Behaviour
{
    public const string OBJECT_NAME = "AdsDelayHost";

    private readonly ConcurrentQueue<Action> _queue = new();

    /// <summary>The current game's dispatcher, or null before it exists.</summary>
    public static AdsDelayHost? I => AdsWorld.Find?.DelayHost is { IsDestroyed: false } d ? d : null;

    /// <summary>Makes the dispatcher unless there is one (at application load).</summary>
    public static AdsDelayHost Create(World world)
    {
        var ads = world.GetSystem<AdsWorld>();
        if (ads.DelayHost is { IsDestroyed: false } existing) return existing;
        var obj = new SceneObject(OBJECT_NAME);
        world.KeepAcrossLoads(obj);
        var host = obj.AddComponent<AdsDelayHost>();
        ads.DelayHost = host;
        return host;
    }

    /// <summary>Safe from any thread; a missing action is ignored.</summary>
    public void Post(Action? a)
    {
        if (a != null) _queue.Enqueue(a);
    }

    /// <summary>Calls <paramref name="action"/> on the main thread after <paramref name="seconds"/> of real time (one frame for 0 or less).</summary>
    public void InvokeLater(float seconds, Action? action) => Post(() => StartRoutine(Later(seconds, action)));

    public int Pending => _queue.Count;

    /// <summary>Posts to <paramref name="host"/>, or without a dispatcher runs the step where it is.</summary>
    internal static void PostOrRun(AdsDelayHost? host, Action a)
    {
        if (host is { IsDestroyed: false }) host.Post(a);
        else a();
    }

    /// <summary>A delayed step needs the dispatcher's clock; without one it is dropped, and said so.</summary>
    internal static void LaterOrDrop(AdsDelayHost? host, float seconds, Action a)
    {
        if (host is { IsDestroyed: false }) host.InvokeLater(seconds, a);
        else Log.Warning("[Ads] no dispatcher; a step in " + seconds + " s is dropped");
    }

    private static IEnumerator Later(float seconds, Action? action)
    {
        if (seconds <= 0f) yield return null;
        else yield return new WaitRealSeconds(seconds);
        action?.Invoke();
    }

    protected override void OnUpdate()
    {
        // Work posted while emptying runs in this same frame.
        while (_queue.TryDequeue(out var a))
        {
            try { a(); }
            catch (Exception e) { Log.Warning("[AdsDelayHost] posted step failed: " + e); }
        }
    }

    protected override void OnDestroy()
    {
        var ads = World.GetSystem<AdsWorld>();
        if (ads.DelayHost == this) ads.DelayHost = null;
    }
}
