namespace Orvik.Platform.Net;

/// <summary>Receives a view's streamed state; <paramref name="state"/> is only valid during the call.</summary>
public delegate void ViewStateHandler(NetView view, ReadOnlySpan<byte> state);
