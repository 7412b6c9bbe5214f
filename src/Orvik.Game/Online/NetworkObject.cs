using Orvik.Platform.Engine;
using Orvik.Platform.Net;
using Orvik.Protocol;

namespace Orvik.Game.Online;

/// <summary>
/// A networked object's component that switches off, on copies this client does not own, the components only
/// the owner may run. Derived classes stream the object's state at the service's send rate.
/// </summary>
public class NetworkObject : NetCallbacksBehaviour
{
    /// <summary>Disabled on copies the local client does not own.</summary>
    public List<Behaviour?> componentsToDisable = new();

    private bool stripped;

    /// <summary>Whether this copy is another player's.</summary>
    public bool IsRemote => View is { } view && !view.IsMine;

    protected NetworkObjects Objects => SceneObject.World.GetSystem<NetworkObjects>();

    protected NetBounds Bounds => Objects.Bounds;

    protected override void OnStart()
    {
        // A scene object's view changes hands with the master client: nothing is switched off for good.
        if (IsRemote && View is { IsSceneView: false }) DisableOwnerOnlyParts();
    }

    /// <summary>Also called by the spawner before a remote copy first wakes up, so owner-only parts never run there.</summary>
    internal void DisableOwnerOnlyParts()
    {
        if (stripped) return;
        stripped = true;
        foreach (var c in componentsToDisable)
        {
            if (c != null && !c.IsDestroyed) c.Enabled = false;
        }
    }

    /// <summary>The owner's update into <paramref name="destination"/>; its length, 0 for nothing to send.</summary>
    public virtual int WriteState(Span<byte> destination) => 0;

    /// <summary>Another client's update; false when it was not read.</summary>
    public virtual bool ReadState(ReadOnlySpan<byte> state) => false;
}
