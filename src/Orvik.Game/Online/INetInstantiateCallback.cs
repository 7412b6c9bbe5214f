using Orvik.Platform.Net;

namespace Orvik.Game.Online;

/// <summary>A component that sets up its networked object when the service creates it, on every client.</summary>
public interface INetInstantiateCallback
{
    void OnNetInstantiate(NetView view);
}
