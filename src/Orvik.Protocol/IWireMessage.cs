using MessagePack;

namespace Orvik.Protocol;

/// <summary>A reliable message: its type byte, then a MessagePack array with the fields in a fixed order.</summary>
public interface IWireMessage<TSelf> where TSelf : IWireMessage<TSelf>
{
    static abstract MessageType Type { get; }

    void Write(ref MessagePackWriter writer);

    /// <summary>Reads the body; throws on any fault (the caller turns that into a dropped message).</summary>
    static abstract TSelf Read(ref MessagePackReader reader);
}
