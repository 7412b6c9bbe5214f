using Orvik.Platform.Net;

namespace Orvik.Game.Online;

/// <summary>A component that answers remote calls on its networked object; true when it knew the method.</summary>
public interface INetRpcTarget
{
    bool OnRpc(RpcCall call);
}
