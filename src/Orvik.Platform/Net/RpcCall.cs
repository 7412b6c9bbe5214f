namespace Orvik.Platform.Net;

/// <summary>A received remote call.</summary>
public sealed class RpcCall
{
    internal RpcCall(int viewId, NetView? view, string method, object?[] args, NetPlayer? sender, int senderActorNumber, long serverTimestampMs)
    {
        ViewId = viewId;
        View = view;
        Method = method;
        Args = args;
        Sender = sender;
        SenderActorNumber = senderActorNumber;
        ServerTimestampMs = serverTimestampMs;
    }

    public int ViewId { get; }

    /// <summary>The view with that id, when this client knows one (instantiated or registered scene view).</summary>
    public NetView? View { get; }

    public string Method { get; }

    public object?[] Args { get; }

    /// <summary>Null for a buffered call whose sender is no longer known.</summary>
    public NetPlayer? Sender { get; }

    public int SenderActorNumber { get; }

    public long ServerTimestampMs { get; }

    public override string ToString() => $"{Method}({Args.Length} args) on view {ViewId} from #{SenderActorNumber}";
}
