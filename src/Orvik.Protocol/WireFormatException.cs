namespace Orvik.Protocol;

/// <summary>A received message broke the wire format or a protocol limit.</summary>
public sealed class WireFormatException : Exception
{
    public WireFormatException(string message) : base(message) { }
}
