using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.Net;
using Orvik.Protocol;

namespace Orvik.Game.Online;

/// <summary>
/// The world's networked objects: creates the scene object of every view the service instantiates (from its
/// template by name), hands each view's stream to its <see cref="NetworkObject"/>, collects the owned views'
/// states at the send rate and routes remote calls. The service removes remote copies; the game never does.
/// </summary>
public sealed class NetworkObjects : WorldSystem
{
    private readonly RoomClient client;
    private readonly Dictionary<int, NetworkObject> streamers = new();
    private readonly byte[] state = new byte[ProtocolLimits.MaxStateBytesPerView];
    private SceneObject? staging;

    public NetworkObjects(World world) : base(world)
    {
        client = world.GetSystem<NetworkService>().Client;
        client.Instantiated += OnInstantiated;
        client.Destroyed += OnDestroyed;
        client.ViewStateReceived += OnState;
        client.SendTick += OnSendTick;
        client.RpcReceived += OnRpc;
    }

    /// <summary>The box positions are quantised in; the level sets it from its map.</summary>
    public NetBounds Bounds { get; set; } = NetBounds.Default;

    /// <summary>Updates read into a networked object.</summary>
    public long StatesRead { get; internal set; }

    /// <summary>Updates not read: of the wrong size, or for an object that cannot take them now.</summary>
    public long StatesRefused { get; internal set; }

    /// <summary>Values that had to be put back into their range, on the way out or in.</summary>
    public long ValuesClamped { get; internal set; }

    public RoomClient Client => client;

    /// <summary>A networked car was set up (its object and who made it); behind <see cref="MultiplayerSpawnController.onPlayerInstantiated"/>.</summary>
    public event Action<SceneObject, InstantiationInfo?>? PlayerInstantiated;

    internal bool HasPlayerInstantiatedListeners => PlayerInstantiated != null;

    internal void RaisePlayerInstantiated(SceneObject car, InstantiationInfo? info) => PlayerInstantiated?.Invoke(car, info);

    /// <summary>
    /// Networked instantiation: the local copy at once (null when the service refuses, with a log line); every
    /// other client in the room, and later joiners, get theirs from the service.
    /// </summary>
    public SceneObject? Instantiate(string templateName, Vector3 position, Quaternion rotation, byte group)
    {
        if (Resources.Load<Template>(templateName) == null)
        {
            Log.Warning("NetworkObjects : no template \"" + templateName + "\"; nothing instantiated.");
            return null;
        }
        var view = client.Instantiate(templateName, position, rotation, group);
        return view == null ? null : Spawn(view);
    }

    /// <summary>Gives a scene object a view of its own (ids 1..999, streamed by the master client).</summary>
    public NetView? Register(SceneObject obj, int sceneViewId)
    {
        var view = client.RegisterSceneView(sceneViewId);
        if (view == null) return null;
        Attach(view, obj);
        return view;
    }

    public void Unregister(int sceneViewId)
    {
        streamers.Remove(sceneViewId);
        client.UnregisterSceneView(sceneViewId);
    }

    private void OnInstantiated(NetView view)
    {
        if (view.Tag != null) return;
        World.MakeCurrent();
        Spawn(view);
    }

    private SceneObject? Spawn(NetView view)
    {
        var template = view.PrefabName == null ? null : Resources.Load<Template>(view.PrefabName);
        if (template == null)
        {
            Log.Warning("NetworkObjects : " + view + " has no template here; not shown.");
            return null;
        }
        // Built under an inactive parent so that nothing of a copy that is not ours wakes up (and reads this
        // player's preferences) before its owner-only parts are switched off.
        if (staging == null || staging.IsDestroyed)
        {
            staging = new SceneObject("NetSpawn");
            staging.SetActive(false);
        }
        var obj = template.Instantiate(view.Position, view.Rotation, staging.Transform);
        Attach(view, obj);
        if (!view.IsMine)
        {
            foreach (var n in obj.GetComponentsInChildren<NetworkObject>(true)) n.DisableOwnerOnlyParts();
        }
        obj.Transform.SetParent(null, true);
        foreach (var callback in obj.GetComponentsInChildren<INetInstantiateCallback>(true))
        {
            try { callback.OnNetInstantiate(view); }
            catch (Exception e) { Log.Error("NetworkObjects : set-up of " + obj.Name + " failed: " + e); }
        }
        return obj;
    }

    private void Attach(NetView view, SceneObject obj)
    {
        view.Tag = obj;
        foreach (var c in obj.GetComponentsInChildren<NetCallbacksBehaviour>(true)) c.View = view;
        if (obj.GetComponent<NetworkObject>() is { } streamer) streamers[view.ViewId] = streamer;
    }

    private void OnDestroyed(NetView view)
    {
        streamers.Remove(view.ViewId);
        // Another player's copy goes with its owner; this player's own object is left to the controller that made
        // it, which still needs its pose (leaving puts the offline car there).
        if (!view.IsMine && view.Tag is SceneObject { IsDestroyed: false } obj) SceneObject.Destroy(obj);
        view.Tag = null;
    }

    private void OnState(NetView view, ReadOnlySpan<byte> data)
    {
        if (!streamers.TryGetValue(view.ViewId, out var streamer) || streamer.IsDestroyed)
        {
            StatesRefused++;
            return;
        }
        World.MakeCurrent();
        if (streamer.ReadState(data)) StatesRead++;
        else StatesRefused++;
    }

    private void OnSendTick()
    {
        World.MakeCurrent();
        foreach (var (viewId, streamer) in streamers)
        {
            if (streamer.IsDestroyed || !streamer.IsActiveAndEnabled || streamer.View is not { IsMine: true } view || view.ViewId != viewId) continue;
            var length = streamer.WriteState(state);
            if (length > 0) view.SetState(state.AsSpan(0, length));
        }
    }

    private void OnRpc(RpcCall call)
    {
        if (call.View?.Tag is not SceneObject { IsDestroyed: false } obj)
        {
            Log.Warning("NetworkObjects : remote call '" + call.Method + "' for unknown view " + call.ViewId + ".");
            return;
        }
        World.MakeCurrent();
        foreach (var target in obj.GetComponents<INetRpcTarget>())
        {
            if (target.OnRpc(call)) return;
        }
        Log.Warning("NetworkObjects : " + obj.Name + " has no method '" + call.Method + "' for remote calls.");
    }

    public override void Dispose()
    {
        client.Instantiated -= OnInstantiated;
        client.Destroyed -= OnDestroyed;
        client.ViewStateReceived -= OnState;
        client.SendTick -= OnSendTick;
        client.RpcReceived -= OnRpc;
    }
}
